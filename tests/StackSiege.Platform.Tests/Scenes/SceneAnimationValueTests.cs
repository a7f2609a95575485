/*
 * Checks that animation clips written as scene JSON end up both in a behaviour's own fields and in
 * an Animator, and that malformed clips are refused. Each test makes a temporary SceneFolder and a
 * GameHarness, then passes inline JSON to the folder's loader, which fills the harness world. The
 * good case reads the built components back through GameObject.Find, while the bad cases inspect
 * the SceneDataException instead.
 */
using StackSiege.Platform.Animation;
using StackSiege.Platform.Core;
using StackSiege.Platform.Scenes;
using StackSiege.TestKit;

namespace StackSiege.Platform.Tests.Scenes;

public class SceneAnimationValueTests
{
    /// <summary>
    /// The JSON names this class by its short name "Striker", so a private nested behaviour must
    /// stay reachable by the loader's type lookup; renaming it means changing the scene text too.
    /// </summary>
    private sealed class Striker : Behaviour
    {
        public AnimationClip? strike = null;
        public List<AnimationClip> clips = new();
    }

    [Fact]
    public void Animation_clips_and_animator_bindings_load_side_by_side()
    {
        using var folder = new SceneFolder();
        using var h = GameHarness.Create();
        folder.Loader().LoadSceneText(h.World, """
            { "objects": [ { "name": "Hero", "components": [
              { "type": "Striker", "strike": { "clip": "Chop", "length": 0.9 }, "clips": [ { "clip": "Run", "length": 0.5 } ] },
              { "type": "Animator", "clips": [ { "clip": "Chop", "length": 0.9 } ], "bindings": [ { "parameter": "HitWood", "clip": "Chop" } ] } ] } ] }
            """, "scene.json");

        var hero = GameObject.Find("Hero")!;
        var striker = hero.GetComponent<Striker>()!;
        Assert.Equal(("Chop", 0.9f), (striker.strike!.Name, striker.strike.Length));
        Assert.Equal("Run", Assert.Single(striker.clips).Name);
        var animator = hero.GetComponent<Animator>()!;
        Assert.Equal(0.9f, animator.FindClip("Chop")!.Length);
        var binding = Assert.Single(animator.Bindings);
        Assert.Equal(("HitWood", "Chop"), (binding.Parameter, binding.Clip));
    }

    /// <summary>
    /// The path points at the closest thing that exists: a missing length has no member to blame,
    /// so the clip object itself is reported, while a negative length or a stray "loop" is reported
    /// at that member.
    /// </summary>
    [Theory]
    [InlineData("""{ "clip": "Chop" }""", "$.objects[0].components[0].strike", "missing \"length\"")]
    [InlineData("""{ "clip": "Chop", "length": -1 }""", "$.objects[0].components[0].strike.length", "cannot be negative")]
    [InlineData("""{ "clip": "Chop", "length": 1, "loop": true }""", "$.objects[0].components[0].strike.loop", "unknown member 'loop'")]
    public void Bad_clip_values_fail_with_their_path(string clip, string path, string reason)
    {
        using var folder = new SceneFolder();
        using var h = GameHarness.Create();

        var e = Assert.Throws<SceneDataException>(() => folder.Loader().LoadSceneText(h.World,
            $$"""{ "objects": [ { "name": "Hero", "components": [ { "type": "Striker", "strike": {{clip}} } ] } ] }""", "scene.json"));

        Assert.Equal(path, e.JsonPath);
        Assert.Contains(reason, e.Reason);
    }
}
