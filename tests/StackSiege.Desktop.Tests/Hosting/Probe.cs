/*
 * Sits inside the game as a behaviour and turns the engine's callbacks into lists and
 * test-supplied delegates, with input, focus, pause and quit sharing one list so that their
 * relative order can be checked.
 */
using StackSiege.Platform.Core;
using EngineInput = StackSiege.Platform.Input.Input;

namespace StackSiege.Desktop.Tests.Hosting;

/// <summary>Writes what the engine tells it, with the frame it heard it in, and can act on a given frame.</summary>
internal sealed class Probe : Behaviour
{
    public List<string> Heard { get; } = new();

    public List<float> FrameSeconds { get; } = new();

    public Action<int>? OnUpdate { get; set; }

    public Action? OnGuiPass { get; set; }

    protected override void Update()
    {
        // Recorded before OnUpdate runs, so a frame's length is kept even when the delegate quits
        // the game or throws.
        FrameSeconds.Add(Time.UnscaledDeltaTime);
        if (EngineInput.GetKeyDown("space"))
            Heard.Add($"space down {Time.FrameCount}");
        if (EngineInput.GetKeyDown("1"))
            Heard.Add($"1 down {Time.FrameCount}");
        OnUpdate?.Invoke(Time.FrameCount);
    }

    protected override void OnGUI() => OnGuiPass?.Invoke();

    protected override void OnApplicationFocus(bool focused) => Heard.Add($"focus {focused} after {Time.FrameCount}");

    protected override void OnApplicationPause(bool paused) => Heard.Add($"pause {paused} after {Time.FrameCount}");

    protected override void OnApplicationQuit() => Heard.Add($"quit after {Time.FrameCount}");
}
