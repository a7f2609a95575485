using StackSiege.Game.Flow;
using StackSiege.Game.Tests.Save;
using StackSiege.Platform.Core;
using StackSiege.TestKit;

namespace StackSiege.Game.Tests.Flow;

/// <summary>
/// A build list made in code: the loader, a number of level scenes and optionally the demonstration scene
/// after them, each with the level flow; the levels also have a boss camera. Runs without the GM client.
/// </summary>
internal sealed class LevelFlowField : IDisposable
{
    public LevelFlowField(int levels, bool withDemo = false, Action<SaveFolder>? saved = null)
    {
        Save = new SaveFolder();
        saved?.Invoke(Save);
        Harness = GameHarness.Create();
        Harness.AddScene("loader", _ => new GameObject("GameManager").AddComponent<GameManager>());
        for (int i = 1; i <= levels; i++)
            Harness.AddScene("level" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture), BuildLevel);
        if (withDemo)
            Harness.AddScene("demo", BuildLevel);
    }

    public SaveFolder Save { get; }

    public GameHarness Harness { get; }

    public World World => Harness.World;

    public int ActiveIndex => World.Scenes.Active.BuildIndex;

    public GameManager Manager => EngineObject.FindObjectOfType<GameManager>()!;

    /// <summary>Loads a build index directly, as if the run had got there, and starts it.</summary>
    public LevelFlowField Open(int buildIndex)
    {
        Harness.LoadScene(buildIndex);
        return this;
    }

    public LevelFlowField Step(int frames = 1)
    {
        Harness.Step(frames);
        return this;
    }

    public LevelFlowField Press(string key)
    {
        World.Input.PressKey(key);
        return Step();
    }

    private static void BuildLevel(World world)
    {
        var camera = new GameObject("CM boss");
        new GameObject("GameManager").AddComponent<GameManager>().bossCamera = camera;
    }

    public void Dispose()
    {
        Harness.Dispose();
        Save.Dispose();
    }
}
