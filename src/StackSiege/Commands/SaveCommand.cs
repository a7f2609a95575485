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
    public const string Usage =
        """
        usage: stacksiege save show [--data-dir DIR]
               stacksiege save reset [--data-dir DIR]

          show    print the saved level, gold and buildings of the current level,
                  and the reports the tracker refused for good
          reset   set them back to level 0, no gold and no buildings
          --data-dir DIR   the data folder holding level.dat and levelData.dat
        """;

    /// <summary>Runs the command; <paramref name="args"/> are the words after "save".</summary>
    /// <returns>0 on success, 1 when a save file was damaged (show) or could not be written (reset), 2 on bad arguments.</returns>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Count == 1 && args[0] == "help" || args.Contains("-h") || args.Contains("--help"))
        {
            stdout.WriteLine(Usage);
            return 0;
        }

        if (!TryParse(args, out var action, out var dataDir, out var error))
        {
            stderr.WriteLine("stacksiege save: " + error);
            stderr.WriteLine(Usage);
            return 2;
        }

        if (dataDir is not null)
        {
            if (DataFolder.Problem(dataDir, create: false) is { } problem)
            {
                stderr.WriteLine("stacksiege save: --data-dir " + problem);
                return 2;
            }
            Application.PersistentDataPath = dataDir;
        }

        // Showing the save must change nothing on disk, not even set a damaged file aside.
        SaveSystem.ReadOnly = action == "show";
        SaveFaultSwitch.Install(SaveSystem.Store);

        // The save system reports through the platform log; route it to our error stream for this run.
        var previousSink = Debug.ThreadSink;
        Debug.ThreadSink = new WriterSink(stderr);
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

    private static bool ReportDamage(SaveFileStatus file, TextWriter stderr)
    {
        switch (file.Load)
        {
            case SaveFileLoad.Damaged:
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

    private static bool TryParse(IReadOnlyList<string> args, out string action, out string? dataDir, out string error)
    {
        action = "";
        dataDir = null;
        error = "";
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == "--data-dir")
            {
                if (i + 1 >= args.Count || args[i + 1].Length == 0)
                {
                    error = "--data-dir needs a folder";
                    return false;
                }
                if (dataDir is not null)
                {
                    error = "--data-dir given twice";
                    return false;
                }
                dataDir = args[++i];
            }
            else if (arg.StartsWith("--data-dir=", StringComparison.Ordinal))
            {
                if (dataDir is not null || arg.Length == "--data-dir=".Length)
                {
                    error = dataDir is null ? "--data-dir needs a folder" : "--data-dir given twice";
                    return false;
                }
                dataDir = arg["--data-dir=".Length..];
            }
            else if (arg is "show" or "reset" && action.Length == 0)
            {
                action = arg;
            }
            else
            {
                error = "unexpected argument \"" + arg + "\"";
                return false;
            }
        }

        if (action.Length == 0)
        {
            error = "missing action: show or reset";
            return false;
        }
        return true;
    }

    private sealed class WriterSink(TextWriter writer) : ILogSink
    {
        public void Write(LogLevel level, string text) => writer.WriteLine(text);
    }
}
