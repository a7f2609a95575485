/*
 * Checks the program's command line at two depths. Some tests call ProgramCommandLine.Parse
 * directly and look at the options it returns or the CommandLineException it throws; the others go
 * through RunProgram, which runs the whole program in this process and captures its exit code and
 * both output streams. The refused runs must end with exit 2 and their message on stderr, while
 * help ends with exit 0 and its usage on stdout. The data folder tests build their paths under a
 * fresh temp folder and remove it afterwards.
 */
using StackSiege.CommandLine;

namespace StackSiege.EndToEnd.Tests;

public class CommandLineTests
{
    [Fact]
    public void Parses_every_option()
    {
        // Mixes the two ways to give a value, the next argument ("--frames", "12") and an equals
        // sign ("--seed=-3"), so both must parse. A name with a colon is a setting: it lands in
        // Settings under its name without the dashes.
        var options = ProgramCommandLine.Parse([
            "--headless", "--frames", "12", "--seed=-3", "--data-dir", "/tmp/ss", "--window", "800x600",
            "--fullscreen", "--offline", "--debug-keys", "--Gm:TrackerUrl=https://127.0.0.1:5001/tracker",
        ]);
        Assert.True(options.Headless);
        Assert.Equal(12, options.Frames);
        Assert.Equal(-3, options.Seed);
        Assert.Equal("/tmp/ss", options.DataDir);
        Assert.Equal((800, 600), (options.WindowWidth, options.WindowHeight));
        Assert.True(options.FullScreen);
        Assert.Equal("shot.png", ProgramCommandLine.Parse(["--screenshot", "shot.png"]).ScreenshotPath);
        Assert.True(options.Offline);
        Assert.False(options.Demo);
        Assert.True(options.DebugKeys);
        Assert.False(ProgramCommandLine.Parse([]).DebugKeys);
        Assert.True(ProgramCommandLine.Parse(["--demo", "--window=640x480"]).Demo);
        // Zero and absent must stay distinct: "--fps 0" gives 0, no option gives null.
        Assert.Equal((0, null), (ProgramCommandLine.Parse(["--fps", "0"]).FixedFrameRate, ProgramCommandLine.Parse([]).FixedFrameRate));
        Assert.Equal(144, ProgramCommandLine.Parse(["--fps=144"]).FixedFrameRate);
        Assert.True(ProgramCommandLine.Parse(["--verbose"]).Verbose);
        // Autoplay without a strategy falls back to Balanced.
        Assert.Equal((Autopilot.Strategy.Archers, Autopilot.Strategy.Balanced),
            (ProgramCommandLine.Parse(["--autoplay", "--strategy", "archers"]).Strategy, ProgramCommandLine.Parse(["--autoplay"]).Strategy));
        Assert.False(options.Verbose);
        Assert.Equal("https://127.0.0.1:5001/tracker", options.Settings["Gm:TrackerUrl"]);
    }

    /// <summary>
    /// Besides malformed values, the rows cover arguments that are refused only for their company:
    /// --demo, --screenshot or --fps together with --headless, and --strategy without --autoplay. A
    /// flag takes no value, so both "--headless=yes" and a following "true" are errors.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "ten")]
    [InlineData("--seed", "1.5")]
    [InlineData("--window", "800")]
    [InlineData("--window", "0x600")]
    [InlineData("--window", "20000x600")]
    [InlineData("--demo", "--headless")]
    [InlineData("--data-dir", "")]
    [InlineData("--headless=yes")]
    [InlineData("--debug-keys=on")]
    [InlineData("--bogus")]
    [InlineData("stray")]
    [InlineData("--Gm:Key")]
    [InlineData("--Game:DebugKeys=")]
    [InlineData("--Gm:TrackerUrl= ")]
    [InlineData("--headless", "--screenshot", "shot.png")]
    [InlineData("--fps", "-1")]
    [InlineData("--fps", "sixty")]
    [InlineData("--fps", "30", "--headless")]
    [InlineData("--verbose=yes")]
    [InlineData("--headless", "true")]
    [InlineData("save")]
    [InlineData("--autoplay", "--strategy", "wizards")]
    [InlineData("--strategy", "lone")]
    [InlineData("--autoplay", "--strategy", "lone", "--strategy", "archers")]
    public void Rejects_bad_arguments(params string[] args) =>
        Assert.Throws<CommandLineException>(() => ProgramCommandLine.Parse(args));

    /// <summary>
    /// The first value is a key that the test's switch turns into a path, because the real path
    /// depends on a temp folder made at run time. A new kind needs its own arm there, or it falls
    /// through to the over-long path.
    /// </summary>
    public static TheoryData<string, string> BadDataFolders() => new()
    {
        { "an existing file", "is a file, not a folder" },
        { "below a file", "cannot be created: " },
        { "an over-long path", "cannot be created: " },
    };

    [Theory]
    [MemberData(nameof(BadDataFolders))]
    public void A_bad_data_folder_is_one_line_and_exit_2(string kind, string message)
    {
        var root = Path.Combine(Path.GetTempPath(), "stacksiege-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            var file = Path.Combine(root, "file");
            File.WriteAllText(file, "x");
            // "Below a file" fails because a file cannot be a parent folder; 300 characters exceed
            // the 255 that common file systems allow for one name.
            var dataDir = kind switch
            {
                "an existing file" => file,
                "below a file" => Path.Combine(file, "data"),
                _ => Path.Combine(root, new string('d', 300)),
            };

            var (code, stdout, stderr) = RunProgram("--headless", "--frames", "1", "--data-dir", dataDir);

            Assert.Equal(2, code);
            Assert.Empty(stdout);
            // Dropping empty entries removes the piece after the final newline, so Single proves
            // that exactly one line was written, with no usage text after it.
            var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("stacksiege: --data-dir '" + dataDir + "' ", line);
            Assert.Contains(message, line);
            // The refused run must leave the file it was pointed at as it was.
            Assert.Equal("x", File.ReadAllText(file));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// These folders exist but refuse new files, so the failure comes from writing and not from
    /// creating the folder. Rows that do not apply to the machine are skipped, not failed.
    /// </summary>
    [SkippableTheory]
    [InlineData("/proc")]
    [InlineData("/proc/self")]
    [InlineData("/sys/kernel")]
    [InlineData("no write permission")]
    public void A_data_folder_that_cannot_hold_files_is_one_line_and_exit_2(string dataDir)
    {
        var root = Path.Combine(Path.GetTempPath(), "stacksiege-cli-" + Guid.NewGuid().ToString("N"));
        if (dataDir == "no write permission")
        {
            // A privileged process ignores permission bits, so the locked folder would accept
            // files and the case would prove nothing.
            Skip.If(Environment.IsPrivilegedProcess || OperatingSystem.IsWindows(), "root writes into read-only folders");
            // The marker text is replaced by a real folder. Read and execute without write lets it
            // be opened and listed, but nothing can be created inside.
            dataDir = Path.Combine(root, "locked");
            Directory.CreateDirectory(dataDir);
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(dataDir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        // Covers systems without /proc or /sys. It runs outside the try, which is harmless for the
        // locked case because that folder was just created.
        Skip.IfNot(Directory.Exists(dataDir), $"no {dataDir} here");
        try
        {
            var (code, stdout, stderr) = RunProgram("--headless", "--frames", "1", "--offline", "--data-dir", dataDir);

            Assert.Equal(2, code);
            Assert.Empty(stdout);
            var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("stacksiege: --data-dir '" + dataDir + "' cannot hold files (", line);
        }
        finally
        {
            // Only the locked case creates root. Its write permission comes back before the
            // recursive delete, which could not remove entries from a read-only folder.
            if (Directory.Exists(root))
            {
                if (!OperatingSystem.IsWindows())
                    File.SetUnixFileMode(Path.Combine(root, "locked"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                Directory.Delete(root, recursive: true);
            }
        }
    }

    [Fact]
    public void An_empty_setting_value_is_bad_usage_naming_the_setting()
    {
        var (code, stdout, stderr) = RunProgram("--headless", "--frames", "1", "--offline", "--Game:DebugKeys=");

        Assert.Equal(2, code);
        Assert.Empty(stdout);
        Assert.StartsWith("stacksiege: --Game:DebugKeys needs a value after '='." + Environment.NewLine, stderr);
    }

    [Fact]
    public void A_bad_setting_names_the_setting_not_a_scene()
    {
        // The test only names this folder. Directory.Delete throws on a missing one, so the
        // cleanup also relies on the run creating the folder before it refuses the setting.
        var dataDir = Path.Combine(Path.GetTempPath(), "stacksiege-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, _, stderr) = RunProgram("--headless", "--frames", "1", "--offline", "--data-dir", dataDir, "--Gm:GameId=abc");

            Assert.Equal(2, code);
            // Equality on the whole trimmed text means that no usage and no scene name may follow
            // this message, unlike the mistakes that Parse finds.
            Assert.Equal("stacksiege: --Gm:GameId: setting 'Gm:GameId' is not a valid Int32", stderr.Trim());
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Theory]
    [InlineData("check", "--help")]
    [InlineData("save", "show", "--help")]
    [InlineData("save", "reset", "-h")]
    [InlineData("save", "--help")]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_after_a_command_prints_its_usage(params string[] args)
    {
        var (code, stdout, stderr) = RunProgram(args);

        Assert.Equal(0, code);
        // UsageOf stops at the first word that is no command: "save --help" expects "stacksiege
        // save [" and "-h" alone expects "stacksiege [".
        Assert.Contains(UsageOf(args), stdout);
        Assert.Empty(stderr);
    }

    /// <summary>
    /// The first value is the exact first line of stderr, the rest are the arguments. Setting names
    /// are compared without regard to case, and the message repeats the spelling given second. The
    /// prefix names the command, "stacksiege save:" for example.
    /// </summary>
    [Theory]
    [InlineData("stacksiege: --frames given twice.", "--frames", "1", "--frames", "2")]
    [InlineData("stacksiege: --offline given twice.", "--offline", "--offline")]
    [InlineData("stacksiege: --gm:trackerurl given twice.", "--Gm:TrackerUrl=a", "--gm:trackerurl=b")]
    [InlineData("stacksiege save: --data-dir given twice.", "save", "show", "--data-dir", "a", "--data-dir", "b")]
    [InlineData("stacksiege: Unknown argument 'stray'.", "stray")]
    [InlineData("stacksiege save: Unknown argument '--Gm:Key=1'.", "save", "show", "--Gm:Key=1")]
    [InlineData("stacksiege check: --content needs a value.", "check", "--content")]
    public void A_mistake_is_one_line_then_the_commands_usage_and_exit_2(string line, params string[] args)
    {
        var (code, stdout, stderr) = RunProgram(args);

        Assert.Equal(2, code);
        Assert.Empty(stdout);
        var lines = stderr.Split('\n');
        Assert.Equal(line, lines[0]);
        Assert.Contains(UsageOf(args), stderr);
    }

    // The usage line of the command the words name: "stacksiege save show [options]".
    private static string UsageOf(string[] args) =>
        string.Join(' ', args.TakeWhile(a => a is "save" or "show" or "reset" or "check").Prepend("stacksiege")) + " [";

    /// <summary>
    /// Runs the program in this process with its own pair of writers, so the streams can be checked
    /// separately.
    /// </summary>
    private static (int Code, string Stdout, string Stderr) RunProgram(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }
}
