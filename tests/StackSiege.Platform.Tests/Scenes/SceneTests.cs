/*
 * Checks how a scene change is timed and what survives it. Scenes are registered with the harness
 * in build order, and a request made during a frame takes effect at the start of the next one.
 * Recorder components share one journal list, so its order shows old objects being torn down
 * before new ones wake.
 */
using StackSiege.Platform.Core;
using StackSiege.Platform.Scenes;
using StackSiege.Platform.Tests.Core;
using StackSiege.TestKit;

namespace StackSiege.Platform.Tests.Scenes;

public class SceneTests
{
    private sealed class Loader : Behaviour
    {
        /// <summary>
        /// Negative means no request, because 0 is a valid build index.
        /// </summary>
        public int Target = -1;
        public int Updates;

        protected override void Update()
        {
            Updates++;
            if (Target >= 0)
                SceneManager.LoadScene(Target);
        }
    }

    [Fact]
    public void A_scene_load_replaces_all_but_persistent_objects_before_the_next_frame()
    {
        using var h = GameHarness.Create();
        var journal = new List<string>();
        Loader? loader = null;
        h.AddScene("first", w =>
        {
            loader = new GameObject("Loader").AddComponent<Loader>();
            var r = new GameObject("Doomed").AddComponent<Recorder>();
            r.Journal = journal;
            r.Label = "old";
        });
        h.AddScene("second", w =>
        {
            var r = new GameObject("Fresh").AddComponent<Recorder>();
            r.Journal = journal;
            r.Label = "new";
        });
        var keeper = new GameObject("Keeper");
        var keeperChild = new GameObject("KeeperChild", keeper.Transform);
        // Marking the child must also keep its parent, as the later lookup by the full path
        // Keeper/KeeperChild shows.
        EngineObject.DontDestroyOnLoad(keeperChild);

        // Loads the scene and runs one full frame, hence Start, Update and LateUpdate in the
        // journal and a first count in Updates.
        h.LoadScene(0);
        Assert.Equal(0, SceneManager.GetActiveScene().BuildIndex);
        Assert.Equal(2, SceneManager.SceneCountInBuildSettings);
        Assert.Equal(["old:Awake", "old:OnEnable", "old:Start", "old:Update", "old:LateUpdate"], journal);

        journal.Clear();
        loader!.Target = 1;
        // Loader asks for scene 1 in this frame's Update, yet scene 0 stays active to the end of
        // the frame.
        h.Step();
        Assert.Equal(0, SceneManager.GetActiveScene().BuildIndex);
        Assert.NotNull(GameObject.Find("Doomed"));

        journal.Clear();
        h.Step();
        Assert.Equal(1, SceneManager.GetActiveScene().BuildIndex);
        Assert.Equal(["old:OnDisable", "old:OnDestroy", "new:Awake", "new:OnEnable", "new:Start", "new:Update", "new:LateUpdate"], journal);
        Assert.Null(GameObject.Find("Doomed"));
        Assert.True(loader.IsDestroyed);
        // One Update came with the first load and one with the requesting frame; the third step
        // destroyed the loader before it could update.
        Assert.Equal(2, loader.Updates);
        Assert.False(keeper.IsDestroyed);
        Assert.Same(keeperChild, GameObject.Find("Keeper/KeeperChild"));
    }

    [Fact]
    public void Loading_an_unknown_build_index_fails_clearly()
    {
        using var h = GameHarness.Create();
        // With no scenes registered the error differs from that for an index past the end, which
        // needs at least one scene.
        Assert.Throws<InvalidOperationException>(() => SceneManager.LoadScene(0));
        h.AddScene("only", _ => { });
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadScene(1));
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("missing"));
    }
}
