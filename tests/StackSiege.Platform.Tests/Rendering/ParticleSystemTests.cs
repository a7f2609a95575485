/*
 * Checks a ParticleSystem's playback clock against the seconds a GameHarness steps: whether it is
 * playing, how far its time has run and what its particles look like at that moment. One test
 * starts the effect by hand, the other relies on the default start and compares a one-shot effect
 * with a looping one.
 */
using System.Numerics;
using StackSiege.Platform.Rendering;
using StackSiege.TestKit;

namespace StackSiege.Platform.Tests.Rendering;

public class ParticleSystemTests
{
    [Fact]
    public void An_effect_plays_for_its_duration_and_its_particles_fly_fall_and_fade()
    {
        using var h = GameHarness.Create();
        var effect = h.Spawn<ParticleSystem>("hit", p =>
        {
            p.PlayOnAwake = false;
            p.Duration = 0.5f;
            p.Count = 4;
        });
        Assert.False(effect.IsPlaying);
        Assert.False(effect.GetParticle(0, out _, out _, out _));

        effect.Play();
        h.StepSeconds(0.25f);
        Assert.True(effect.IsPlaying);
        Assert.Equal(0.25f, effect.Time, 4);
        // Half of the 0.5 s duration has passed, so alpha has dropped to 0.5. Indices run from 0
        // to Count - 1, which makes 3 the last valid one.
        Assert.True(effect.GetParticle(3, out var position, out var size, out var tint));
        Assert.NotEqual(Vector3.Zero, position);
        Assert.Equal(0.1f, size, 4);
        Assert.Equal(0.5f, tint.A, 4);
        Assert.False(effect.GetParticle(4, out _, out _, out _));

        h.StepSeconds(0.25f);
        Assert.False(effect.IsPlaying);
    }

    [Fact]
    public void Effects_play_on_awake_by_default_and_a_looping_one_keeps_going_until_stopped()
    {
        using var h = GameHarness.Create();
        var once = h.Spawn<ParticleSystem>("once");
        var loop = h.Spawn<ParticleSystem>("loop", p => { p.Looping = true; p.Duration = 0.4f; });
        Assert.True(once.IsPlaying);

        h.StepSeconds(0.5f);
        h.StepSeconds(0.5f);
        Assert.False(once.IsPlaying);
        Assert.True(loop.IsPlaying);
        // 1.0 s holds two full rounds of 0.4 s and 0.2 s of a third.
        Assert.Equal(0.2f, loop.Time, 3);

        loop.Stop();
        Assert.False(loop.IsPlaying);
        Assert.Throws<ArgumentOutOfRangeException>(() => loop.Duration = 0f);
    }
}
