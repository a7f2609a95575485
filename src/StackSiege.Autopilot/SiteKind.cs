namespace StackSiege.Autopilot;

/// <summary>The three kinds of construction site, in the order a player raises them.</summary>
public enum SiteKind
{
    Barracks,
    Windmill,
    Archery,
}
