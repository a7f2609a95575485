/*
 * Checks how the animator stores parameters by name and turns them into playing clips. Most tests
 * build the same model through the helper, write parameters, step the harness and then read the
 * clip state, because a write only records a value and the clip changes during a step. A bound
 * trigger plays its clip once and a bound bool loops its clip while held. The rest covers speed,
 * playback mode, bad data and copies.
 */
using StackSiege.Platform.Animation;
using StackSiege.TestKit;

namespace StackSiege.Platform.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// The bindings decide which parameter starts which clip: HitWood plays Chop and isRun plays
    /// Run. Other names used in the tests, such as StopHitWood or Death, have no binding and so
    /// only hold a value.
    /// </summary>
    private static Animator Model(GameHarness h, float speed = 1f) => h.Spawn<Animator>("model", a =>
    {
        a.Speed = speed;
        a.Clips.Add(new AnimationClip("Run", 0.8f));
        a.Clips.Add(new AnimationClip("Chop", 0.5f));
        a.Bindings.Add(new AnimatorBinding("HitWood", "Chop"));
        a.Bindings.Add(new AnimatorBinding("isRun", "Run"));
    });

    [Fact]
    public void Many_parameters_asked_for_by_the_same_names_over_and_over_each_keep_their_own_value()
    {
        using var h = GameHarness.Create();
        var a = Model(h);
        // More names than the animator remembers between calls, read and written in turns, some by equal but distinct strings.
        var names = Enumerable.Range(0, 9).Select(i => "p" + i).ToArray();
        for (int round = 0; round < 5; round++)
        {
            for (int i = 0; i < names.Length; i++)
                a.SetFloat(names[i], round * 10 + i);
            // Reading in reverse means that the last name written is the first one read. In round
            // 3, name p4 must give 3 * 10 + 4 = 34.
            for (int i = names.Length - 1; i >= 0; i--)
            {
                Assert.Equal(round * 10 + i, a.GetFloat(names[i]));
                // The new string has equal text but is another object, so a lookup that compares
                // references alone would fail here.
                Assert.Equal(round * 10 + i, a.GetFloat(new string(names[i].AsSpan())));
                // Asking for a float as a bool gives false and must leave the stored float alone
                // for the next round.
                Assert.False(a.GetBool(names[i]));
            }
        }
        Assert.Equal(0f, a.GetFloat("p9"));
        a.SetFloat("p9", 1f);
        Assert.Equal(1f, a.GetFloat("p9"));
    }

    [Fact]
    public void Parameters_of_every_kind_read_back_what_was_written_and_default_when_never_written()
    {
        using var h = GameHarness.Create();
        var a = Model(h);

        Assert.False(a.GetBool("isRun"));
        Assert.Equal(0f, a.GetFloat("Forward"));
        Assert.Equal(0, a.GetInteger("Level"));
        Assert.False(a.GetTrigger("StopHitWood"));

        a.SetBool("isRun", true);
        a.SetFloat("Forward", 0.75f);
        a.SetInteger("Level", -3);
        a.SetTrigger("StopHitWood");
        Assert.True(a.GetBool("isRun"));
        Assert.Equal(0.75f, a.GetFloat("Forward"));
        Assert.Equal(-3, a.GetInteger("Level"));
        Assert.True(a.GetTrigger("StopHitWood"));

        a.SetBool("isRun", false);
        a.ResetTrigger("StopHitWood");
        Assert.False(a.GetBool("isRun"));
        Assert.False(a.GetTrigger("StopHitWood"));
        // The count records how often the trigger was set, so a reset clears the trigger but not
        // the count.
        Assert.Equal(1, a.GetTriggerCount("StopHitWood"));
        // Reading names that were never written is no mistake and logs nothing.
        Assert.Empty(h.Log.Lines);

        // Every write of true counts, also onto a bool that already was true; false and other kinds do not.
        a.SetBool("Attack", true);
        a.SetBool("Attack", true);
        a.SetBool("Attack", false);
        // StopHitWood was set as a trigger, so its bool count stays 0, as does that of a name
        // never written.
        Assert.Equal((2, 0, 0), (a.GetBoolSetCount("Attack"), a.GetBoolSetCount("StopHitWood"), a.GetBoolSetCount("Never")));
    }

    [Fact]
    public void Writing_a_parameter_with_another_kind_is_ignored_with_one_warning()
    {
        using var h = GameHarness.Create();
        var a = Model(h);
        a.SetBool("Death", true);

        // The first write fixed the kind as Bool. Three writes of two other kinds follow, yet they
        // share a single warning for the name.
        a.SetFloat("Death", 2f);
        a.SetTrigger("Death");
        a.SetFloat("Death", 3f);

        Assert.True(a.GetBool("Death"));
        Assert.Equal(0f, a.GetFloat("Death"));
        Assert.False(a.GetTrigger("Death"));
        Assert.Single(h.Log.Warnings);
        Assert.True(a.TryGetParameterType("Death", out var type));
        Assert.Equal(AnimatorParameterType.Bool, type);
    }

    [Fact]
    public void A_bound_trigger_is_consumed_when_its_clip_starts_and_an_unbound_one_stays_set_until_reset()
    {
        using var h = GameHarness.Create();
        var a = Model(h);
        a.SetTrigger("HitWood");
        a.SetTrigger("StopHitWood");
        // Setting the trigger does not start the clip by itself; that happens in the next step.
        Assert.Null(a.CurrentClip);

        h.Step();

        Assert.False(a.GetTrigger("HitWood"));
        Assert.Equal("Chop", a.CurrentClip?.Name);
        Assert.True(a.IsPlayingOnce);
        Assert.True(a.GetTrigger("StopHitWood"));
        // Consuming the trigger clears its value but keeps its count, so a set can still be seen
        // after the step.
        Assert.Equal(1, a.GetTriggerCount("HitWood"));

        h.Step(10);
        Assert.True(a.GetTrigger("StopHitWood"));
        a.ResetTrigger("StopHitWood");
        Assert.False(a.GetTrigger("StopHitWood"));
    }

    [Fact]
    public void A_triggered_clip_plays_once_for_its_length_from_data_then_the_held_bool_clip_loops()
    {
        using var h = GameHarness.Create();
        var a = Model(h);
        // The length is changed after the model was spawned, so the animator has to read it from
        // the clip. With the 0.5 s it was built with, Chop would still be playing at 0.3 s.
        a.FindClip("Chop")!.Length = 0.25f;
        a.SetBool("isRun", true);
        // Run is already asked for by the held bool, so this also shows that a trigger goes first.
        a.SetTrigger("HitWood");
        h.StepSeconds(0.1f);
        float started = a.ClipStartTime;

        h.StepSeconds(0.1f);
        Assert.Equal("Chop", a.CurrentClip?.Name);
        Assert.Equal(0.1f, a.ClipTime, 4);
        // 0.1 s into a clip of 0.25 s is 0.1 / 0.25 = 0.4.
        Assert.Equal(0.4f, a.NormalizedTime, 3);

        // These two steps bring Chop to 0.2 s and then 0.3 s, past its end at 0.25 s, so Run takes
        // over in the second.
        h.StepSeconds(0.1f);
        h.StepSeconds(0.1f);
        Assert.Equal("Run", a.CurrentClip?.Name);
        Assert.False(a.IsPlayingOnce);
        Assert.True(a.ClipStartTime > started);

        // 0.8 s loop: after 1 s of running it has wrapped once.
        for (int i = 0; i < 10; i++)
            h.StepSeconds(0.1f);
        Assert.Equal("Run", a.CurrentClip?.Name);
        // Run began at 0 in the step that ended Chop, without the 0.05 s overshoot: 1.0 - 0.8 =
        // 0.2.
        Assert.Equal(0.2f, a.ClipTime, 3);

        a.SetBool("isRun", false);
        h.Step();
        Assert.Null(a.CurrentClip);
    }

    [Theory]
    [InlineData(1f, 0.2f)]
    [InlineData(2f, 0.4f)]
    [InlineData(0.5f, 0.1f)]
    [InlineData(0f, 0f)]
    public void Playback_speed_scales_clip_time(float speed, float expected)
    {
        using var h = GameHarness.Create();
        var a = Model(h, speed);
        a.SetBool("isRun", true);
        h.Step();
        // The step that starts a clip leaves its time at 0, so the speed first shows in the step
        // after it.
        Assert.Equal(0f, a.ClipTime);

        h.StepSeconds(0.2f);

        Assert.Equal(expected, a.ClipTime, 4);
    }

    [Fact]
    public void Stopping_playback_is_recorded_but_keeps_live_animation_while_recorded_playback_holds_the_pose()
    {
        using var h = GameHarness.Create();
        var a = Model(h);
        a.SetBool("isRun", true);
        h.StepSeconds(0.1f);

        // Without recorded playback running, this only sets the flag, and the clip goes on from 0
        // to 0.1 s.
        a.StopPlayback();
        h.StepSeconds(0.1f);
        Assert.True(a.IsPlaybackStopped);
        Assert.Equal(0.1f, a.ClipTime, 4);

        a.StartPlayback();
        h.StepSeconds(0.1f);
        Assert.True(a.IsInPlaybackMode);
        Assert.False(a.IsPlaybackStopped);
        Assert.Equal(0.1f, a.ClipTime, 4);

        a.StopPlayback();
        h.StepSeconds(0.1f);
        // Only live steps count: the 0.1 s spent in playback mode is left out, so the time is 0.2
        // and not 0.3.
        Assert.Equal(0.2f, a.ClipTime, 4);
    }

    [Fact]
    public void Bad_clip_data_is_refused_or_reported()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("Chop", -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("Chop", float.NaN));

        using var h = GameHarness.Create();
        var a = h.Spawn<Animator>("model", a => a.Bindings.Add(new AnimatorBinding("HitWood", "Chopp")));
        // A binding to a clip that does not exist is reported at spawn, before any parameter is
        // set.
        Assert.Contains(h.Log.Errors, e => e.Contains("'Chopp'", StringComparison.Ordinal));
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Speed = float.NaN);

        a.SetTrigger("HitWood");
        h.Step();
        Assert.Null(a.CurrentClip);
        // No clip started, so nothing consumed the trigger.
        Assert.True(a.GetTrigger("HitWood"));
    }

    [Fact]
    public void Copies_start_with_fresh_parameters_and_share_the_clips()
    {
        using var h = GameHarness.Create();
        var a = Model(h);
        a.SetBool("isRun", true);
        h.Step();

        var copy = Platform.Core.EngineObject.Instantiate(a);
        // This step gives the copy its chance to start a clip, which it must not do with isRun
        // unset.
        h.Step();

        Assert.False(copy.GetBool("isRun"));
        Assert.Null(copy.CurrentClip);
        // The clips are the same objects, so changing a length through one animator changes it for
        // the other, while each has its own binding list.
        Assert.Same(a.FindClip("Chop"), copy.FindClip("Chop"));
        Assert.NotSame(a.Bindings, copy.Bindings);
    }
}
