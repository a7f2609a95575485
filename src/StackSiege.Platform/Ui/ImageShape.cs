namespace StackSiege.Platform.Ui;

/// <summary>The flat shapes an image widget can paint; the looks are scene data.</summary>
public enum ImageShape
{
    Rectangle,
    Circle,
    Ring,
    Diamond,
    Triangle,
}
