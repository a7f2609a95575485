using System.Numerics;
using StackSiege.Desktop.Rendering;

namespace StackSiege.Desktop.Tests.Hosting;

/// <summary>Keeps what each drawn frame held, since the host refills the same frame every time.</summary>
internal sealed class RecordingDrawer : IFrameDrawer
{
    public List<Drawn> Frames { get; } = new();

    public void Draw(RenderFrame frame, int width, int height)
    {
        var labels = new List<ScreenLabel>();
        foreach (var label in frame.Labels.AsSpan())
        {
            labels.Add(label);
        }

        Frames.Add(new Drawn(width, height, frame.Meshes.Count, labels, frame.StickVisible, frame.StickCenter, frame.StickKnob));
    }

    internal sealed record Drawn(int Width, int Height, int Meshes, List<ScreenLabel> Labels, bool StickVisible, Vector2 StickCenter, Vector2 StickKnob);
}
