namespace StackSiege.Platform.Ui;

/// <summary>Which way an image's painted part grows as its fill amount rises.</summary>
public enum FillDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}
