using StackSiege.Desktop.Rendering;
using StackSiege.Platform.Core;
using StackSiege.Platform.Routines;
using StackSiege.Platform.Input;
using StackSiege.Platform.Gui;
using StackSiege.Platform.Logging;
using StackSiege.Platform.Scenes;

namespace StackSiege.Desktop.Hosting;

/// <summary>Fills the frame the host draws from what a world holds, at the render resolution.</summary>
public interface IFrameSource
{
    /// <summary>Clears <paramref name="frame"/> and refills it; must not allocate once warmed up.</summary>
    void Fill(World world, RenderFrame frame, int width, int height);
}
