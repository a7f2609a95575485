namespace StackSiege.Desktop.Rendering;

/// <summary>Draws a filled <see cref="RenderFrame"/> into the bound target; the seam tests replace.</summary>
public interface IFrameDrawer
{
    void Render(RenderFrame frame, int width, int height);
}
