/*
 * Plays harvesting through a simulated field and checks when strikes start, when their damage
 * lands, which source takes it, and how a source looks and refills. A test creates its own
 * PlayField, adds sources, advances time with Step, StepSeconds or RunUntil, then reads trigger
 * counts, health, logs and haptic calls. A strike shows as a rise in an animator trigger count and
 * its landing as a later drop in health, so the two moments can be timed apart. Tests about looks
 * call TakeDamage directly and read the result through ActiveLooks.
 */
using System.Numerics;
using StackSiege.Game.Economy;
using StackSiege.Game.Tests.Save;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Animation;
using StackSiege.Platform.Core;
using StackSiege.Platform.Haptics;
using StackSiege.Platform.Rendering;
using StackSiege.TestKit;

namespace StackSiege.Game.Tests.Economy;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters because SaveSystem is static
/// and shared by all fields.
/// </summary>
[Collection(SaveSystemCollection.Name)]
public sealed class HarvestingTests
{
    /// <summary>
    /// Length of one step at 60 frames per second. Time tolerances are given in frames because an
    /// event is only noticed after the step in which it happened.
    /// </summary>
    private const float Frame = 1f / 60f;

    [Fact]
    public void Standing_still_strikes_at_clip_pace_and_each_damage_lands_after_the_delay()
    {
        using var field = PlayField.Create();
        var source = field.AddSource(new Vector3(0f, 0f, 1f));
        var strikes = new List<float>();
        var landings = new List<float>();
        int seenStrikes = 0, seenHealth = source.health;

        // The loop ends on game time, so the cap bounds the number of frames should that clock
        // fail to advance.
        var cap = FrameCap.ForSeconds(3, 1.0 / 60, "3 s of game time");
        while (field.World.ElapsedSeconds < 3.0)
        {
            cap.Next();
            field.Step();
            // The count only tells how many strikes there were, so comparing it with the last seen
            // value gives one timestamp per strike.
            int count = field.Model.GetTriggerCount(AnimatorParameters.HitWood);
            if (count != seenStrikes)
            {
                seenStrikes = count;
                strikes.Add((float)field.World.ElapsedSeconds);
            }
            if (source.health != seenHealth)
            {
                seenHealth = source.health;
                landings.Add((float)field.World.ElapsedSeconds);
            }
        }

        // Clip 1.0 s at multiplier 2: at most one strike per 0.5 s, and no strikes on an empty source.
        Assert.Equal(3, strikes.Count);
        // The lower bound is strict because a strike needs more than 0.5 s since the last one; the
        // upper bound allows two frames of rounding.
        for (int i = 1; i < strikes.Count; i++)
        {
            Assert.True(strikes[i] - strikes[i - 1] > 0.5f, $"strike {i} came after {strikes[i] - strikes[i - 1]} s");
            Assert.True(strikes[i] - strikes[i - 1] <= 0.5f + 2 * Frame);
        }
        Assert.Equal(3, landings.Count);
        // The 0.3 s delay is shorter than the 0.5 s between strikes, so landing i always belongs
        // to strike i.
        for (int i = 0; i < 3; i++)
            Assert.Equal(strikes[i] + 0.3f, landings[i], 2 * Frame);

        Assert.Equal(0, source.health);
        Assert.True(source.sourceEmpty!.ActiveSelf);
        Assert.False(source.sourceLow!.ActiveSelf);
        // Emptying the source must stop the animation once and leave no strike trigger pending, or
        // the character would swing at nothing.
        Assert.Equal(1, field.Model.GetTriggerCount(AnimatorParameters.StopHitWood));
        Assert.False(field.Model.GetTrigger(AnimatorParameters.HitWood));
        Assert.Equal(3, EngineObject.FindObjectsOfType<CollectableResource>().Length);
        var heavy = field.Haptics.Calls.Where(c => c.Type == HapticTypes.HeavyImpact).ToList();
        Assert.Equal(3, heavy.Count);
        Assert.All(heavy, c => Assert.False(c.AllowFallbackVibration));

        // Refilled 10 s after the last landed strike.
        float exhausted = landings[^1];
        // Stops 0.1 s short of the refill, then crosses it. With a last landing at 1.9 s, this
        // runs to 11.8 s, and the next 0.2 s pass the refill due at 11.9 s.
        field.StepSeconds(exhausted + 10f - (float)field.World.ElapsedSeconds - 0.1f);
        Assert.Equal(0, source.health);
        field.StepSeconds(0.2f);
        Assert.Equal(3, source.health);
        Assert.True(source.sourceFull!.ActiveSelf);
        Assert.False(source.sourceEmpty.ActiveSelf);
    }

    [Fact]
    public void Last_hit_time_is_shared_so_the_next_source_waits_a_full_interval()
    {
        using var field = PlayField.Create();
        var first = field.AddSource(new Vector3(0f, 0f, 1f));
        var second = field.AddSource(new Vector3(10f, 0f, 1f));
        Assert.True(field.RunUntil(() => field.Model.GetTriggerCount(AnimatorParameters.HitWood) == 1, 120));
        float struck = (float)field.World.ElapsedSeconds;

        // The move comes right after the strike, before its 0.3 s delay is over, so damage is
        // still pending when the target changes.
        field.PlacePlayer(new Vector3(10f, 0f, 0f));
        Assert.True(field.RunUntil(() => field.Model.GetTriggerCount(AnimatorParameters.HitWood) == 2, 120));

        float wait = (float)field.World.ElapsedSeconds - struck;
        // The second source has never been struck, yet it waits the full interval, because the
        // time of the last hit belongs to the collector and not to the source.
        Assert.True(wait > 0.5f && wait <= 0.5f + 2 * Frame, $"waited {wait} s");
        // The first strike's damage came due while the second source was the target, so it landed there.
        Assert.Equal(3, first.health);
        Assert.True(second.health < 3);
    }

    [Fact]
    public void Damage_after_leaving_the_trigger_finds_no_target()
    {
        using var field = PlayField.Create();
        var source = field.AddSource(new Vector3(0f, 0f, 1f));
        Assert.True(field.RunUntil(() => field.Model.GetTriggerCount(AnimatorParameters.HitWood) == 1, 120));

        // Walk out: a teleport switches the controller off, which forgets contacts without an exit.
        field.Steer(1f, 0f).StepSeconds(0.5f);

        // The damage came due 0.3 s into the 0.5 s walk and looked up its target only then. With
        // none left, it logs once, takes no health and plays no haptic.
        Assert.Equal(1, field.LogCount("Couldnt find target"));
        Assert.Equal(3, source.health);
        Assert.DoesNotContain(field.Haptics.Calls, c => c.Type == HapticTypes.HeavyImpact);
    }

    [Fact]
    public void A_strike_still_lands_when_the_player_starts_walking_inside_the_trigger()
    {
        using var field = PlayField.Create();
        var source = field.AddSource(new Vector3(0f, 0f, 1f));
        Assert.True(field.RunUntil(() => field.Model.GetTriggerCount(AnimatorParameters.HitWood) == 1, 120));

        // Slow steering keeps the character inside the trigger. The 0.4 s are longer than the
        // damage delay but shorter than the strike interval, so one landing and no second strike
        // is expected.
        field.Steer(0.1f, 0f).StepSeconds(0.4f);

        Assert.Equal(2, source.health);
        Assert.True(field.Collector.isNear);
        Assert.Equal(1, field.Model.GetTriggerCount(AnimatorParameters.HitWood));
    }

    [Fact]
    public void The_last_matching_record_wins_and_a_gold_source_keeps_the_previous_settings()
    {
        // Appended behind the Wood record the field already has, so two records match. All its
        // values differ from the first one's, which shows which record was taken.
        var quick = new AnimationClip("QuickChop", 0.4f);
        using var field = PlayField.Create(f => f.Collector.collectConfigs.Add(new CollectConfigs
        {
            resourceType = Source.SourceType.Wood,
            animationClip = quick,
            animSpeedMultiply = 4f,
            damageDelay = 0.1f,
        }));
        field.AddSource(new Vector3(0f, 0f, 1f));
        var gold = field.AddSource(new Vector3(10f, 0f, 1f), Source.SourceType.Gold);
        field.Step(2);

        Assert.Same(quick, field.Collector.animationClip);
        Assert.Equal(4f, field.Collector.animSpeed);
        Assert.Equal(0.1f, field.Collector.damageDelay);
        Assert.Equal(AnimatorParameters.HitWood, field.Collector.hitType);

        // Moving to gold changes the target but not the strike settings: no record matches Gold,
        // so clip, delay and trigger stay those of Wood.
        field.PlacePlayer(new Vector3(10f, 0f, 0f)).Step(2);
        Assert.True(field.Collector.isNear);
        Assert.Same(gold.GameObject, field.Collector.target);
        Assert.Same(quick, field.Collector.animationClip);
        Assert.Equal(0.1f, field.Collector.damageDelay);
        Assert.Equal(AnimatorParameters.HitWood, field.Collector.hitType);
    }

    [Fact]
    public void A_source_type_without_a_record_is_never_struck()
    {
        using var field = PlayField.Create();
        var iron = field.AddSource(new Vector3(0f, 0f, 1f), Source.SourceType.Iron);

        // Two seconds would hold several strikes at the usual 0.5 s pace, so a count of zero is
        // not just a short wait.
        field.StepSeconds(2f);

        Assert.Equal(3, iron.health);
        Assert.Equal(0, field.Model.GetTriggerCount(AnimatorParameters.HitIron));
        Assert.Contains(field.GameErrors(), e => e.Contains("no strike clip configured for Iron", StringComparison.Ordinal));
    }

    /// <summary>
    /// Health 3 or more looks Full, 2 Half, 1 Low and 0 Empty. Starting at 5, the hits leave 4, 3,
    /// 2, 1 and 0, hence two Full entries first.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { "Half", "Low", "Empty" })]
    [InlineData(5, new[] { "Full", "Full", "Half", "Low", "Empty" })]
    public void Looks_follow_health_and_a_refill_always_restores_three(int startHealth, string[] looks)
    {
        using var field = PlayField.Create();
        // Placed far from the character so that only the direct TakeDamage calls below change its
        // health.
        var source = field.AddSource(new Vector3(30f, 0f, 30f), health: startHealth);
        field.Step();

        foreach (var look in looks)
        {
            source.TakeDamage();
            Assert.Equal([look], ActiveLooks(source));
        }

        // An empty source ignores strikes and spawns nothing more.
        source.TakeDamage();
        Assert.Equal(0, source.health);
        // One piece per hit that took health; the extra hit on the empty source adds none.
        Assert.Equal(looks.Length, EngineObject.FindObjectsOfType<CollectableResource>().Length);

        // Just past the 10 s refill. The source that started with 5 also comes back with 3, so the
        // refill does not restore the starting health.
        field.StepSeconds(10.1f);
        Assert.Equal(3, source.health);
        Assert.Equal(["Full"], ActiveLooks(source));
    }

    [Fact]
    public void Each_strike_plays_a_hit_effect_that_goes_away_after_its_duration()
    {
        using var field = PlayField.Create();
        var source = field.AddSource(new Vector3(30f, 0f, 30f));
        field.Step();

        source.TakeDamage();
        var effects = EngineObject.FindObjectsOfType<ParticleSystem>();
        Assert.Single(effects);
        Assert.True(effects[0].IsPlaying);
        Assert.Equal(source.Transform.Position, effects[0].Transform.Position);

        field.StepSeconds(0.6f);
        Assert.Empty(EngineObject.FindObjectsOfType<ParticleSystem>());
    }

    /// <summary>
    /// Returns the names of all active looks, from full to empty. A list rather than one name makes
    /// a comparison fail when two looks are on at once or none is.
    /// </summary>
    private static List<string> ActiveLooks(Source source)
    {
        var active = new List<string>();
        foreach (var look in new[] { source.sourceFull!, source.sourceHalf!, source.sourceLow!, source.sourceEmpty! })
        {
            if (look.ActiveSelf)
                active.Add(look.Name);
        }
        return active;
    }
}
