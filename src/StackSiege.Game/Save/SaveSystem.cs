namespace StackSiege.Game.Save;

/// <summary>
/// The save operations as the game's behaviours call them. Each reaches the <see cref="SaveStore"/> of the current
/// world (<see cref="SaveStore.AttachTo"/>); without a world, or in a world that has none, the process's own store
/// in the application's data folder (tools and tests).
/// </summary>
public static class SaveSystem
{
    internal const int MaxFileBytes = SaveStore.MaxFileBytes;

    // The one process-wide store, for code that runs without a world of its own (the save command, tests).
    private static readonly SaveStore Detached = new();

    /// <summary>The store the operations reach from here.</summary>
    public static SaveStore Store => World.Current?.Services.Get<SaveStore>() ?? Detached;

    internal static TimeProvider Clock
    {
        get => Store.Clock;
        set => Store.Clock = value;
    }

    /// <inheritdoc cref="SaveStore.SyncWrites"/>
    public static bool SyncWrites
    {
        get => Store.SyncWrites;
        set => Store.SyncWrites = value;
    }

    /// <inheritdoc cref="SaveStore.WriteBehind"/>
    public static TimeSpan WriteBehind
    {
        get => Store.WriteBehind;
        set => Store.WriteBehind = value;
    }

    internal static Action<string>? InterruptWriteForTests
    {
        get => Store.InterruptWriteForTests;
        set => Store.InterruptWriteForTests = value;
    }

    /// <inheritdoc cref="SaveStore.ReadOnly"/>
    public static bool ReadOnly
    {
        get => Store.ReadOnly;
        set => Store.ReadOnly = value;
    }

    public static SaveFileStatus LevelFile => Store.LevelFile;

    public static SaveFileStatus LevelDataFile => Store.LevelDataFile;

    public static int GetLevel() => Store.GetLevel();

    public static void SetLevel(int i) => Store.SetLevel(i);

    public static int GetGolds() => Store.GetGolds();

    /// <summary>Stores <paramref name="amount"/> as the new gold total; callers pass the total, not a change.</summary>
    public static void AddCoins(int amount) => Store.AddCoins(amount);

    public static void SetBarracks(bool value) => Store.SetBarracks(value);

    public static void SetArchery(bool value) => Store.SetArchery(value);

    public static void SetGate(bool value) => Store.SetGate(value);

    public static void SetWindmill(bool value) => Store.SetWindmill(value);

    public static bool GetBarracks() => Store.GetBarracks();

    public static bool GetArchery() => Store.GetArchery();

    public static bool GetGate() => Store.GetGate();

    public static bool GetWindmill() => Store.GetWindmill();

    /// <inheritdoc cref="SaveStore.BeginChange"/>
    public static SaveChange BeginChange() => Store.BeginChange();

    /// <inheritdoc cref="SaveStore.DeleteFiles"/>
    public static void DeleteFiles() => Store.DeleteFiles();

    /// <inheritdoc cref="SaveStore.WriteHeld"/>
    public static void WriteHeld(bool all = false) => Store.WriteHeld(all);

    /// <summary>Forgets what was loaded, so the next operation loads from the data folder again.</summary>
    internal static void ResetForTests() => Store.ResetForTests();
}
