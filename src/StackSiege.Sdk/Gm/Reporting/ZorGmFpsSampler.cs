using System.Collections;
using StackSiege.Sdk.Log;
using StackSiege.Sdk.Routines;

namespace StackSiege.Sdk.Gm.Reporting;

/// <summary>
/// Samples the frame rate at a fixed rate of real time, drops outliers and hands back the mean.
/// A sampling run allocates when it starts and when it ends, never on the frames in between.
/// </summary>
public sealed class ZorGmFpsSampler
{
    private static readonly Func<float, double> ToDouble = static sample => sample;

    private readonly List<float> _snapshots = new();
    private readonly ZorLog _log = new("ZorGmFpsSampler", DebugLevels.Info);
    private WaitForSecondsRealtime? _wait;
    private int _waitRate;

    /// <summary>The samples of the current or last run.</summary>
    internal IReadOnlyList<float> Samples => _snapshots;

    public void TakeSample(int sampleCount, int sampleRate, Action<float> onComplete)
    {
        if (sampleCount < 1 || sampleRate < 1)
        {
            // A mean of no samples, or a wait of infinite length, would never give a frame rate.
            _log.Error("Sample count and sample rate must be at least 1! sampleCount: " + sampleCount + ", sampleRate: " + sampleRate, "TakeSample");
            return;
        }
        if (onComplete is null)
        {
            _log.Error("Nothing to call with the sample!", "TakeSample");
            return;
        }
        var routine = FpsSampler(sampleCount, sampleRate, onComplete);
        if (CoroutineController.IsCoroutineRunning(CoroutineController.GenerateKey(routine)))
        {
            // Emptying the list now would throw away the running measurement's samples.
            _log.Warning("A sample is ALREADY being taken. Sample will NOT be taken", "TakeSample");
            return;
        }
        _snapshots.Clear();
        _snapshots.EnsureCapacity(sampleCount);
        CoroutineController.StartCoroutine(routine, false, null);
    }

    public static double StandardDeviation<T>(IEnumerable<T> sequence, Func<T, double> selector)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        ArgumentNullException.ThrowIfNull(selector);
        var items = sequence as T[] ?? sequence.ToArray();
        return Deviation(items, selector, out _);
    }

    /// <summary>Every element within <paramref name="k"/> population standard deviations of the mean, in sequence order.</summary>
    public static IEnumerable<T> SkipOutliers<T>(IEnumerable<T> sequence, double k, Func<T, double> selector)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        ArgumentNullException.ThrowIfNull(selector);
        return SkipOutliersIterator(sequence, k, selector);
    }

    private static IEnumerable<T> SkipOutliersIterator<T>(IEnumerable<T> sequence, double k, Func<T, double> selector)
    {
        var items = sequence as T[] ?? sequence.ToArray();
        var sigma = Deviation(items, selector, out var mean);
        var limit = k * sigma;
        foreach (var item in items)
        {
            if (Math.Abs(selector(item) - mean) <= limit)
                yield return item;
        }
    }

    private static double Deviation<T>(T[] items, Func<T, double> selector, out double mean)
    {
        mean = 0;
        if (items.Length == 0)
            return 0;
        var sum = 0d;
        foreach (var item in items)
            sum += selector(item);
        mean = sum / items.Length;
        var squares = 0d;
        foreach (var item in items)
        {
            var d = selector(item) - mean;
            squares += d * d;
        }
        return Math.Sqrt(squares / items.Length);
    }

    private IEnumerator FpsSampler(int targetSampleCount, int sampleRate, Action<float> onComplete)
    {
        var wait = WaitFor(sampleRate);
        while (_snapshots.Count < targetSampleCount)
        {
            yield return wait;
            var frame = Time.UnscaledDeltaTime;
            // A frame of no length has no rate; the next one is sampled instead.
            if (frame > 0f && float.IsFinite(1f / frame))
                _snapshots.Add(1f / frame);
        }
        onComplete(Mean(SkipOutliers(_snapshots, 1.0, ToDouble)));
    }

    private static float Mean(IEnumerable<float> samples)
    {
        var sum = 0d;
        var count = 0;
        foreach (var sample in samples)
        {
            sum += sample;
            count++;
        }
        return count == 0 ? 0f : (float)(sum / count);
    }

    // One wait object per rate, reused by every step and every run at that rate.
    private WaitForSecondsRealtime WaitFor(int sampleRate)
    {
        if (_wait is null || _waitRate != sampleRate)
        {
            _wait = new WaitForSecondsRealtime(1f / sampleRate);
            _waitRate = sampleRate;
        }
        return _wait;
    }
}
