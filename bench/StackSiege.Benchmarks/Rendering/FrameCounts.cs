namespace StackSiege.Benchmarks.Rendering;

/// <summary>What the last drawn frame asked of the GPU, for the benchmark's log and the screenshots' notes.</summary>
internal static class FrameCounts
{
    public static string Describe(WindowedGameFrame game)
    {
        var frame = game.Frame;
        return $"{frame.Meshes.Count} meshes, {game.Renderer.DrawCalls} scene draw calls, "
            + $"{frame.WorldWidgets.Count} world widgets, {frame.Texts.Count} HUD texts, {frame.Labels.Count} labels, "
            + $"{game.Renderer.TextDraws} text draws";
    }
}
