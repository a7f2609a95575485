/*
 * Summarises a recording as labelled text lines without playing it back. Create nests the info
 * action under replay and hands its file argument to Info, which loads the recording, compares its
 * content hash with the content found here and prints the rest from the loaded data.
 */
using System.CommandLine;
using System.Globalization;
using StackSiege.CommandLine;
using StackSiege.Platform.Replay;
using StackSiege.Platform.Scenes;

namespace StackSiege.Commands;

/// <summary><c>stacksiege replay info FILE</c>: what a recording holds.</summary>
public static class ReplayCommand
{
    public static Command Create()
    {
        var file = new Argument<string>("FILE") { Description = "a recording (--record, or last.replay beside Player.log)" };
        var info = new Command("info", "print what a recording holds: its content hash, length, frames and start level") { file };
        info.SetAction(parse => Info(parse.GetValue(file)!, parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        var replay = new Command("replay", "look into a recording (play one back with --replay FILE)");
        replay.Subcommands.Add(info);
        replay.SetAction(MissingAction);
        return replay;
    }

    /// <summary>
    /// Run in ProgramCommandLine catches this, prints "stacksiege replay: missing action: info"
    /// with the command's help and returns 2.
    /// </summary>
    private static int MissingAction(ParseResult parse) => throw new CommandLineException("missing action: info");

    /// <returns>0, or 1 when the file cannot be read as a recording.</returns>
    public static int Info(string path, TextWriter stdout, TextWriter stderr)
    {
        Recording recording;
        try
        {
            // I/O, access and format failures become one line on stderr and exit code 1; other
            // exceptions pass through.
            recording = Recording.Load(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ReplayFormatException)
        {
            stderr.WriteLine($"stacksiege replay info: cannot read '{path}': {e.Message}");
            return 1;
        }

        var start = recording.Start;
        // Keeps dates and decimal points the same under every system language.
        var c = CultureInfo.InvariantCulture;
        // Null means no content folder was found, which the next line reports separately from a
        // hash that differs.
        var here = ContentPaths.TryFind(out var content) ? ContentHash.Of(ContentPaths.ScenesFolder(content)) : null;
        var matches = here is null ? "no content here to compare" : here == start.ContentHash ? "the same as this game's" : $"not this game's ({here}): it will not replay here";
        // Used for the size rate: 30720 bytes over 90 s is 1.5 minutes, so 20.0 KB a minute. A
        // recording of zero length leaves the rate out rather than divide by zero.
        var minutes = recording.Seconds / 60.0;
        stdout.WriteLine($"recording    {path}");
        stdout.WriteLine($"content      {start.ContentHash} ({matches})");
        stdout.WriteLine($"made         {(start.Windowed ? "in the window" : "headless")}, {start.UtcStart.ToString("yyyy-MM-dd HH:mm:ss", c)} UTC, seed {start.Seed}{(start.DebugKeys ? ", developer keys on" : "")}");
        stdout.WriteLine($"start level  {start.StartLevel} (levels won before it)");
        stdout.WriteLine($"length       {recording.Seconds.ToString("0.00", c)} s, {recording.Frames.Count} frames, {recording.HashedSeconds} seconds hashed{(recording.CutShort ? ", cut short (the run did not end cleanly)" : "")}");
        stdout.WriteLine($"size         {recording.Bytes} bytes{(minutes > 0 ? $", {(recording.Bytes / minutes / 1024).ToString("0.0", c)} KB a minute" : "")}");
        // Counted independently: a frame with both stick and pointer adds to both, an idle frame
        // to neither.
        int steered = 0, pointer = 0;
        foreach (var frame in recording.Frames)
        {
            if (frame.StickHorizontal != 0 || frame.StickVertical != 0)
                steered++;
            if (frame.Pointer)
                pointer++;
        }
        stdout.WriteLine($"input        the stick held in {steered} frames, the pointer pressed in {pointer}");
        var files = new List<string>();
        foreach (var file in start.Files)
            files.Add($"{file.Name} ({file.Data.Length} bytes)");
        stdout.WriteLine($"start files  {(files.Count == 0 ? "none (a fresh start)" : string.Join(", ", files))}");
        return 0;
    }
}
