namespace StackSiege.Desktop.Rendering;

/// <summary>Draws a built <see cref="RenderFrame"/> into the bound target; the seam tests replace.</summary>
public interface IFrameDrawer
{
    void Draw(RenderFrame frame, int width, int height);
}
