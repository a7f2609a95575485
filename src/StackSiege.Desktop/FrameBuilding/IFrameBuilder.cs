using StackSiege.Desktop.Rendering;
using StackSiege.Platform.Core;

namespace StackSiege.Desktop.FrameBuilding;

/// <summary>Builds the render frame the host draws from what a world holds, at the render resolution.</summary>
public interface IFrameBuilder
{
    /// <summary>Clears <paramref name="frame"/> and refills it; must not allocate once warmed up.</summary>
    void Fill(World world, RenderFrame frame, int width, int height);
}
