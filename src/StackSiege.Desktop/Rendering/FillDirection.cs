namespace StackSiege.Desktop.Rendering;

/// <summary>Which way a partly filled image grows as its fill amount rises.</summary>
public enum FillDirection
{
    LeftToRight,
    BottomToTop,
    RightToLeft,
    TopToBottom,
}
