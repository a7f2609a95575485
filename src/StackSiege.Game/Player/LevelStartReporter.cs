using StackSiege.Sdk.Gm;

namespace StackSiege.Game.Player;

/// <summary>
/// Reports a level start to the GM client's progress tracker (<c>ZorGm.PlayerProgress.StartProgress()</c>).
/// Without the GM client in the run there is no tracker: the start is not reported, an error line says
/// so, and the level plays on.
/// </summary>
public static class LevelStartReporter
{
    public const string MissingTrackerMessage = "Level start not reported: the GM client's progress tracker is not available.";

    public static void StartProgress()
    {
        var tracker = ZorGm.PlayerProgress;
        if (tracker is null)
        {
            Debug.LogError(MissingTrackerMessage);
            return;
        }

        tracker.StartProgress();
    }
}
