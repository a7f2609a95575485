namespace StackSiege.Platform.Navigation;

public enum NavPathStatus
{
    /// <summary>No path: none requested, or there is no walkable ground to stand on.</summary>
    Invalid = 0,

    /// <summary>The path ends at the destination.</summary>
    Complete = 1,

    /// <summary>The destination is off the grid or cut off; the path ends at the nearest reachable point.</summary>
    Partial = 2,
}
