namespace StackSiege.Desktop.Rendering;

/// <summary>The looks a world-space widget can take.</summary>
public enum WorldWidgetKind
{
    /// <summary>Panel with an icon, a text such as "3/10" and a progress bar along its bottom.</summary>
    RequirementPanel,

    /// <summary>Panel with an icon and a price text.</summary>
    PriceOverlay,

    /// <summary>Bar filled by <see cref="WorldWidget.Fill"/>.</summary>
    HealthBar,

    /// <summary>Bare outlined text, fading with the colour's alpha.</summary>
    DamageNumber,

    /// <summary>A plain rectangle of <see cref="WorldWidget.Size"/>: back colour, then the fill in the colour.</summary>
    Image,

    /// <summary>The <see cref="WorldWidget.Icon"/> shape, <see cref="WorldWidget.Size"/> wide, in the colour.</summary>
    Icon,
}
