namespace StackSiege.Game.Flow;

/// <summary>
/// Which build index a level is played in. Levels are the scenes named "level…" at build indices 1, 2, …
/// without a gap, at most <see cref="MaxLevels"/> of them; anything after (the demonstration scene) is not a
/// level, so the order wraps before it.
/// </summary>
public static class LevelOrder
{
    public const int MaxLevels = 20;

    public const string LevelScenePrefix = "level";

    /// <summary>The number of level scenes in the build list: 0 when there are none.</summary>
    public static int LevelCount(ISceneSource? scenes)
    {
        if (scenes is null)
            return 0;

        int count = 0;
        while (count < MaxLevels && count + 1 < scenes.SceneCount
            && scenes.GetSceneName(count + 1).StartsWith(LevelScenePrefix, StringComparison.Ordinal))
        {
            count++;
        }
        return count;
    }

    /// <summary>The build index for a saved level (levels won so far), which keeps counting past the last scene.</summary>
    public static int SceneForSavedLevel(int savedLevel, int levelCount)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(levelCount, 1);
        // A negative level can only come from a tampered save; wrap it like any other rather than load the loader.
        int wrapped = savedLevel % levelCount;
        if (wrapped < 0)
            wrapped += levelCount;
        return wrapped + 1;
    }

    /// <summary>The saved level after one more win: the count stops at its top instead of turning negative.</summary>
    public static int AfterWin(int savedLevel) => savedLevel == int.MaxValue ? savedLevel : savedLevel + 1;

    /// <summary>The build index played after the one at <paramref name="activeIndex"/>: the last level goes back to the first.</summary>
    public static int NextScene(int activeIndex, int levelCount)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(levelCount, 1);
        return activeIndex >= 1 && activeIndex < levelCount ? activeIndex + 1 : 1;
    }
}
