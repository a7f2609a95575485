using System.CommandLine;
using StackSiege.CommandLine;
using StackSiege.Game.Save;
using StackSiege.Platform.Core;
using StackSiege.Platform.Logging;
using Microsoft.Data.Sqlite;
using StackSiege.Platform.Storage;
using StackSiege.Sdk.Gm.SetAside;

namespace StackSiege.Commands;

/// <summary>The "save" command: shows or resets the player's save files.</summary>
public static class SaveCommand
{
    /// <summary>"save show" and "save reset", with --data-dir before or after the action.</summary>
    public static Command Create()
    {
        var dataDir = GameOptions.DataDirOption();
        dataDir.Description = "the data folder holding level.dat and levelData.dat";
        dataDir.Recursive = true;
        var save = new Command("save", "show or reset the player's save files") { dataDir };
        save.Subcommands.Add(Action("show", "print the saved level, gold and buildings of the current level, and the reports the tracker refused for good", dataDir));
        save.Subcommands.Add(Action("reset", "set them back to level 0, no gold and no buildings", dataDir));
        save.SetAction(MissingAction);
        return save;
    }

    private static int MissingAction(ParseResult parse) => throw new CommandLineException("missing action: show or reset");

    private static Command Action(string name, string description, Option<string?> dataDir)
    {
        var command = new Command(name, description);
        command.SetAction(parse =>
            Run(name, parse.GetValue(dataDir), parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        return command;
    }

    /// <summary>Shows or resets the saves in <paramref name="dataDir"/> (the default data folder when null).</summary>
    /// <returns>0 on success, 1 when a save file was damaged (show) or could not be written (reset), 2 on a bad folder.</returns>
    public static int Run(string action, string? dataDir, TextWriter stdout, TextWriter stderr)
    {
        if (dataDir is not null)
        {
            if (DataFolder.Problem(dataDir, create: false) is { } problem)
            {
                stderr.WriteLine("stacksiege save: --data-dir " + problem);
                return 2;
            }
            Application.PersistentDataPath = dataDir;
        }

        // A running game would write its own state over the reset: wait until it is closed. A folder no game has
        // run on has no lock file, and a reset makes none.
        var heldElsewhere = false;
        using var folderLock = action == "reset" && File.Exists(Path.Combine(Application.PersistentDataPath, DataFolderLock.FileName))
            ? DataFolderLock.Take(Application.PersistentDataPath, out heldElsewhere) : null;
        if (heldElsewhere)
        {
            stderr.WriteLine("stacksiege save: the game is running on the data folder '" + Application.PersistentDataPath
                + "'; close it first, then reset.");
            return 1;
        }

        // Showing the save must change nothing on disk, not even set a damaged file aside.
        SaveSystem.ReadOnly = action == "show";
        SaveFaultSwitch.Install(SaveSystem.Store);

        // The save system reports through the platform log; route it to our error stream for this run.
        var previousSink = Debug.ThreadSink;
        Debug.ThreadSink = new WriterSink(stderr, quietWhenMissing: action == "show");
        try
        {
            return action == "show" ? Show(stdout, stderr) : Reset(stdout, stderr);
        }
        finally
        {
            Debug.ThreadSink = previousSink;
            // The process may go on to play (tests run the program in-process): it must be able to save again.
            SaveSystem.ReadOnly = false;
        }
    }

    private static int Show(TextWriter stdout, TextWriter stderr)
    {
        var level = SaveSystem.GetLevel();
        var damaged = ReportDamage(SaveSystem.LevelFile, stderr) | ReportDamage(SaveSystem.LevelDataFile, stderr);
        stdout.WriteLine("data folder: " + Application.PersistentDataPath);
        if (SaveSystem.LevelFile.Load == SaveFileLoad.Missing && SaveSystem.LevelDataFile.Load == SaveFileLoad.Missing)
            stdout.WriteLine("no save yet: a first start opens level 1 with no gold and nothing built");
        stdout.WriteLine("level: " + level);
        stdout.WriteLine("gold: " + SaveSystem.GetGolds());
        stdout.WriteLine("barracks: " + YesNo(SaveSystem.GetBarracks()));
        stdout.WriteLine("archery: " + YesNo(SaveSystem.GetArchery()));
        stdout.WriteLine("gate: " + YesNo(SaveSystem.GetGate()));
        stdout.WriteLine("windmill: " + YesNo(SaveSystem.GetWindmill()));
        damaged |= ShowSetAside(stdout, stderr);
        return damaged ? 1 : 0;
    }

    // Reports the tracker refused for good are kept in the preferences; the player may want to see them.
    private static bool ShowSetAside(TextWriter stdout, TextWriter stderr)
    {
        IReadOnlyList<string> lines;
        try
        {
            lines = SetAsideRecords.Describe(PreferencesSnapshot.ReadTexts(Application.PersistentDataPath));
        }
        catch (SqliteException e)
        {
            stderr.WriteLine("stacksiege save: the preferences in " + Application.PersistentDataPath + " are unreadable (" + e.Message + ")");
            return true;
        }
        // Only when there are any: most players never meet a refusal.
        if (lines.Count == 0)
            return false;
        stdout.WriteLine("reports set aside (refused by the tracker, not sent again): " + lines.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var line in lines)
            stdout.WriteLine("  " + line);
        return false;
    }

    private static int Reset(TextWriter stdout, TextWriter stderr)
    {
        ReportDamage(SaveSystem.LevelFile, stderr);
        ReportDamage(SaveSystem.LevelDataFile, stderr);

        // One change, as the game's own reset: a crash midway leaves the old save or the fresh one.
        using (SaveSystem.BeginChange())
        {
            SaveSystem.SetLevel(0);
            SaveSystem.AddCoins(0);
            SaveSystem.SetBarracks(false);
            SaveSystem.SetArchery(false);
            SaveSystem.SetGate(false);
            SaveSystem.SetWindmill(false);
        }

        // Every write rewrites the whole record, so the last one decides what is on disk.
        var failed = false;
        foreach (var file in new[] { SaveSystem.LevelFile, SaveSystem.LevelDataFile })
        {
            if (file.WriteError is null)
                continue;
            stderr.WriteLine("stacksiege save: could not reset " + file.Path + ": " + file.WriteError);
            failed = true;
        }
        if (failed)
            return 1;

        stdout.WriteLine("save reset in " + Application.PersistentDataPath + ": level 0, gold 0, no buildings");
        return 0;
    }

    /// <summary>
    /// Returns true when the file's values are defaults because it could not be used, after writing
    /// the reason. Other load states write nothing and return false.
    /// </summary>
    private static bool ReportDamage(SaveFileStatus file, TextWriter stderr)
    {
        switch (file.Load)
        {
            case SaveFileLoad.Damaged:
                // Read-only is tested first because show moves nothing; only otherwise does a null
                // KeptAsPath mean that setting the file aside failed.
                var kept = SaveSystem.ReadOnly ? "it was left as it is"
                    : file.KeptAsPath is null ? "it could not be moved aside" : "it was kept as " + file.KeptAsPath;
                stderr.WriteLine("stacksiege save: " + file.Path + " was damaged (" + file.Problem + "); " + kept
                    + "; its values are the defaults");
                return true;
            case SaveFileLoad.Unreadable:
                stderr.WriteLine("stacksiege save: " + file.Path + " is unreadable (" + file.Problem
                    + "); it was left where it is; its values are the defaults");
                return true;
            case SaveFileLoad.NotAFile:
                stderr.WriteLine("stacksiege save: " + file.Path + " is a folder, not a save file; its values are the defaults");
                return true;
            default:
                return false;
        }
    }

    private static string YesNo(bool built) => built ? "built" : "not built";

    // Showing a fresh folder is no error: the game's "Save file not found" lines would read as one.
    private sealed class WriterSink(TextWriter writer, bool quietWhenMissing) : ILogSink
    {
        private const string MissingFile = "Save file not found in";

        public void Write(LogLevel level, string text)
        {
            if (quietWhenMissing && text.StartsWith(MissingFile, StringComparison.Ordinal))
                return;
            writer.WriteLine(text);
        }
    }
}
