using StackSiege.Platform.Core;

namespace StackSiege.Game.Scene;

/// <summary>
/// Where the player controller reports a level start to the GM client's progress tracker
/// (<c>ZorGm.PlayerProgress.StartProgress()</c>). The tracker is not part of the build yet, so the report
/// cannot reach anyone: it logs the error line a level without the GM client gives, and the level plays on.
/// </summary>
public static class LevelStartReporter
{
    public const string MissingTrackerMessage = "Level start not reported: the GM client's progress tracker is not available.";

    public static void StartProgress()
    {
        Debug.LogError(MissingTrackerMessage);
    }
}
