/*
 * Checks the frame rate sampler in two layers: its static statistics on plain numbers, and its
 * sampling routine on frames stepped by hand. TakeSample starts a routine that reads one rate per
 * wait, and once enough are taken it drops outliers and hands the mean to the callback. The first
 * frame after a start only launches the routine, so tests step one frame more than the samples
 * they expect. Frame lengths that are powers of two make the rates exact, which allows equality
 * checks on floats.
 */
using StackSiege.Sdk.Gm.Reporting;
using StackSiege.TestKit;

namespace StackSiege.Sdk.Tests.Gm.Reporting;

public sealed class ZorGmFpsSamplerTests : IDisposable
{
    private readonly GmTestContext _gm = new();

    public void Dispose() => _gm.Dispose();

    /// <summary>
    /// In the first case the mean is 47.5 and the deviation about 21.65, so 25.85 to 69.15 stays
    /// and 10 goes. In the fourth the mean is 5 and the deviation about 2.53, so both 9 and 1 fall
    /// outside.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 60, 60, 60, 10 }, new double[] { 60, 60, 60 })]
    [InlineData(new double[] { 0, 2 }, new double[] { 0, 2 })]              // exactly one deviation out stays in
    [InlineData(new double[] { 5, 5, 5 }, new double[] { 5, 5, 5 })]        // no spread, nothing dropped
    [InlineData(new double[] { 9, 1, 5, 5, 5 }, new double[] { 5, 5, 5 })]  // both tails go, order kept
    [InlineData(new double[] { 42 }, new double[] { 42 })]
    [InlineData(new double[0], new double[0])]
    public void SkipOutliers_keeps_what_lies_within_one_population_deviation_in_sequence_order(double[] samples, double[] kept)
    {
        // The 1.0 is the number of deviations allowed on either side of the mean.
        Assert.Equal(kept, ZorGmFpsSampler.SkipOutliers(samples, 1.0, x => x));
        // A sequence that is not an array gives the same answer.
        Assert.Equal(kept, ZorGmFpsSampler.SkipOutliers(samples.Select(x => x), 1.0, x => x));
    }

    [Fact]
    public void StandardDeviation_is_the_population_deviation_and_0_for_nothing()
    {
        // The squared distances sum to 1875; divided by 4 that is 468.75, whose root is 21.65.
        // Dividing by 3, as for a sample deviation, would give 25.
        Assert.Equal(21.650635, ZorGmFpsSampler.StandardDeviation(new[] { 60f, 60f, 60f, 10f }, x => x), 5);
        Assert.Equal(0, ZorGmFpsSampler.StandardDeviation(Array.Empty<float>(), x => x));
        Assert.Equal(1, ZorGmFpsSampler.StandardDeviation(new[] { ("a", 0.0), ("b", 2.0) }, p => p.Item2));
    }

    [Fact]
    public void A_hitch_frame_is_dropped_and_the_mean_of_the_steady_frames_is_handed_back()
    {
        var sampler = new ZorGmFpsSampler();
        float? mean = null;
        // At 1000 samples a second every frame of these lengths is sampled once; the scheduler starts
        // the routine on the frame after the start, whose length is not sampled.
        sampler.TakeSample(4, 1000, m => mean = m);
        // The half-second frame starts the routine. The rest give 64, 64, 8 and 64, with mean 50
        // and deviation about 24.2, so 8 lies below the limit of about 25.8.
        foreach (var frame in new[] { 1f / 2, 1f / 64, 1f / 64, 1f / 8, 1f / 64 })
            _gm.Harness.StepSeconds(frame);

        // The list keeps the hitch; only the mean leaves it out.
        Assert.Equal([64f, 64f, 8f, 64f], sampler.Samples);
        Assert.Equal(64f, mean);
    }

    [Fact]
    public void Samples_are_taken_at_the_rate_asked_whatever_the_frame_rate()
    {
        var sampler = new ZorGmFpsSampler();
        float? mean = null;
        // Ten samples a second means waits of 0.1 s. At 1/64 s a frame, 6 frames fall short and
        // the 7th ends the wait at about 0.109 s.
        sampler.TakeSample(5, 10, m => mean = m);
        var start = _gm.Now;
        var cap = FrameCap.ForSeconds(5, 1.0 / 64, "the sample's mean");
        while (mean is null && _gm.Now - start < 5)
        {
            cap.Next();
            _gm.Harness.StepSeconds(1f / 64);
        }

        Assert.Equal(64f, mean);
        // Five waits of a tenth of a second, each ending on the first frame past it.
        Assert.InRange(_gm.Now - start, 0.5, 0.5 + 5.0 / 64);
    }

    [Fact]
    public void A_second_sample_while_one_runs_is_refused_and_leaves_the_first_intact()
    {
        var sampler = new ZorGmFpsSampler();
        var first = new List<float>();
        var second = new List<float>();
        // Three samples need four frames: one to start and three to measure.
        sampler.TakeSample(3, 1000, first.Add);
        _gm.Harness.StepSeconds(1f / 32);
        _gm.Harness.StepSeconds(1f / 32);
        // One sample has been taken by now, so a refused call that cleared the list or replaced
        // the callback would show in the first result.
        sampler.TakeSample(3, 1000, second.Add);
        _gm.Harness.StepSeconds(1f / 32);
        _gm.Harness.StepSeconds(1f / 32);
        _gm.Harness.StepSeconds(1f / 32);

        // The fifth frame is spare, so a callback raised twice would show as a second entry.
        Assert.Equal([32f], first);
        Assert.Empty(second);
        Assert.Contains("[ZorGmFpsSampler] [TakeSample]: A sample is ALREADY being taken. Sample will NOT be taken", _gm.Log.Warnings);

        // Once the first has finished a new one starts from an empty list.
        sampler.TakeSample(1, 1000, second.Add);
        // The first of these two frames starts the routine and the second is the one sample, 16 a
        // second.
        _gm.Harness.StepSeconds(1f / 16);
        _gm.Harness.StepSeconds(1f / 16);
        Assert.Equal([16f], second);
        Assert.Equal([16f], sampler.Samples);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(5, 0)]
    [InlineData(-1, 10)]
    public void A_sample_of_nothing_or_at_no_rate_is_refused_with_an_error(int count, int rate)
    {
        var sampler = new ZorGmFpsSampler();
        var called = false;
        sampler.TakeSample(count, rate, _ => called = true);
        // Gives a routine started by mistake a frame in which to reach the callback.
        _gm.Harness.StepSeconds(1f / 8);

        Assert.False(called);
        Assert.Contains(_gm.Log.Errors, e => e.StartsWith("[ZorGmFpsSampler] [TakeSample]: Sample count and sample rate must be at least 1!", StringComparison.Ordinal));
    }

    [Fact]
    public void A_frame_of_no_length_is_not_sampled()
    {
        var sampler = new ZorGmFpsSampler();
        float? mean = null;
        sampler.TakeSample(2, 1000, m => mean = m);
        _gm.Harness.StepSeconds(1f / 32);
        _gm.Harness.StepSeconds(1f / 32);
        // A length of zero has no finite rate. The frame is passed over without using up one of
        // the two samples, so the next frame supplies the second.
        _gm.Harness.StepSeconds(0f);
        _gm.Harness.StepSeconds(1f / 32);

        Assert.Equal([32f, 32f], sampler.Samples);
        Assert.Equal(32f, mean);
    }
}
