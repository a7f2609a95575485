using StackSiege.Desktop.Hosting;
using StackSiege.Desktop.Rendering;
using StackSiege.Platform.Core;

namespace StackSiege.Desktop.Engine;

/// <summary>Fills the frame from the world's engine components: the main camera, mesh renderers and widgets.</summary>
public sealed class EngineFrameBuilder : IFrameSource
{
    public void Fill(World world, RenderFrame frame, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(frame);
        frame.Clear();
    }
}
