/*
 * Declares the options of the command that plays, attaches them to it and turns a finished parse
 * into LaunchOptions. The option objects themselves are the lookup keys, so AddTo and Read must be
 * called on the same instance. ProgramCommandLine makes one per parse, calls AddTo while building
 * the command tree, throws if the parse holds errors and only then calls Read. A single value is
 * checked by its parser from OptionKinds; CheckCombinations covers the rules that involve two
 * options.
 */
using System.CommandLine;
using System.CommandLine.Parsing;

namespace StackSiege.CommandLine;

/// <summary>
/// The game's own options: the one place where an option is declared, checked against the others and read
/// into <see cref="LaunchOptions"/>. A new option is a field here, a line in <see cref="All"/> and a line in
/// <see cref="Read"/> (and its property on <see cref="LaunchOptions"/>).
/// </summary>
public sealed class GameOptions
{
    /// <summary>
    /// A flag reads as false when absent and accepts no value, so "--headless true" is refused.
    /// </summary>
    private readonly Option<bool> _headless = OptionKinds.Flag("--headless", "run without a window on a virtual clock");
    /// <summary>
    /// Nullable, so that an absent option (null) stays distinct from "--frames 0", which the
    /// minimum lets through.
    /// </summary>
    private readonly Option<int?> _frames = OptionKinds.WholeNumber("--frames", "run N frames, then exit (N >= 0)", min: 0);
    /// <summary>
    /// No minimum is passed, so negative seeds are accepted too.
    /// </summary>
    private readonly Option<int?> _seed = OptionKinds.WholeNumber("--seed", "seed the random numbers (reproducible runs)");
    /// <summary>
    /// Each call makes a new option object. SaveCommand changes the description and Recursive on
    /// its own one, which would leak into this command if the object were shared.
    /// </summary>
    private readonly Option<string?> _dataDir = DataDirOption();
    /// <summary>
    /// One option fills two properties: 1280x720 gives WindowWidth 1280 and WindowHeight 720, and
    /// without the option both are null.
    /// </summary>
    private readonly Option<WindowSize?> _window = OptionKinds.Size("--window", "window size, e.g. 1280x720");
    private readonly Option<bool> _fullScreen = OptionKinds.Flag("--fullscreen", "start in full screen");
    private readonly Option<string?> _screenshot = OptionKinds.Text("--screenshot", "FILE", "save a screenshot of the last frame (PNG)");
    private readonly Option<bool> _demo = OptionKinds.Flag("--demo", "show the demonstration scene (every look) in the window");
    private readonly Option<bool> _offline = OptionKinds.Flag("--offline", "do not contact the tracker");
    private readonly Option<bool> _debugKeys = OptionKinds.Flag("--debug-keys", "let the developer keys act (space deletes the saves, 1 skips a level)");
    private readonly Option<int?> _fps = OptionKinds.WholeNumber("--fps", "hold the window at N frames per second, vsync off (0 = uncapped)", min: 0);
    private readonly Option<bool> _autoplay = OptionKinds.Flag("--autoplay", "let the autopilot play (headless, or in the window as a demo)");
    /// <summary>
    /// "--levels 0" already fails in the value parser; the need for --autoplay is checked in
    /// CheckCombinations.
    /// </summary>
    private readonly Option<int?> _levels = OptionKinds.WholeNumber("--levels", "with --autoplay: stop after N won levels (N >= 1); one line per win", min: 1);
    /// <summary>
    /// Null means not given, and Read then falls back to Balanced.
    /// </summary>
    private readonly Option<Autopilot.Strategy?> _strategy = OptionKinds.Strategy("--strategy",
        "with --autoplay: the army the autopilot raises (balanced is its own play; lone raises none); a level lost that way ends the run");
    private readonly Option<bool> _verbose = OptionKinds.Flag("--verbose", "print the whole log to the terminal, not only warnings and errors");
    private readonly Option<bool> _mute = OptionKinds.Flag("--mute", "play no sound (the mixer still runs; a recording is silent)");
    private readonly Option<string?> _audioWav = OptionKinds.Text("--audio-wav", "FILE", "record everything the mixer played as a 16-bit stereo WAV file");
    /// <summary>
    /// May be combined with --headless and --autoplay, but not with --replay or --demo.
    /// </summary>
    private readonly Option<string?> _record = OptionKinds.Text("--record", "FILE", "record the run's input and start state to FILE, to be played back with --replay");
    private readonly Option<string?> _replay = OptionKinds.Text("--replay", "FILE",
        "play a recording back (headless as fast as it goes, or in the window), into --data-dir DIR (new or empty) or a temporary folder");

    /// <summary>The data folder option, shared with the commands that read or reset the saves.</summary>
    public static Option<string?> DataDirOption() =>
        OptionKinds.Text("--data-dir", "DIR", "folder for save files and preferences");

    /// <summary>Every option, in the order the help lists them.</summary>
    public IEnumerable<Option> All =>
    [
        _headless, _frames, _seed, _dataDir, _window, _fullScreen, _screenshot, _demo, _offline, _debugKeys, _fps,
        _autoplay, _levels, _strategy, _verbose, _mute, _audioWav, _record, _replay,
    ];

    /// <summary>Adds the options and the rules between them to the command that plays.</summary>
    public void AddTo(Command command)
    {
        // The help lists options in the order they are added here. A field missing from All is
        // unknown to the parser, so its name on the command line ends as an unknown argument.
        foreach (var option in All)
            command.Options.Add(option);
        // Runs as part of the parse, so its message lands in the parse errors beside those for bad
        // values.
        command.Validators.Add(CheckCombinations);
    }

    /// <summary>What a parse without errors asked for; <paramref name="settings"/> are its --Section:Key=Value words.</summary>
    public LaunchOptions Read(ParseResult parse, IReadOnlyDictionary<string, string> settings) => new()
    {
        Headless = parse.GetValue(_headless),
        Frames = parse.GetValue(_frames),
        Seed = parse.GetValue(_seed),
        DataDir = parse.GetValue(_dataDir),
        WindowWidth = parse.GetValue(_window)?.Width,
        WindowHeight = parse.GetValue(_window)?.Height,
        FullScreen = parse.GetValue(_fullScreen),
        ScreenshotPath = parse.GetValue(_screenshot),
        Demo = parse.GetValue(_demo),
        Offline = parse.GetValue(_offline),
        DebugKeys = parse.GetValue(_debugKeys),
        FixedFrameRate = parse.GetValue(_fps),
        Autoplay = parse.GetValue(_autoplay),
        Levels = parse.GetValue(_levels),
        Strategy = parse.GetValue(_strategy) ?? Autopilot.Strategy.Balanced,
        Verbose = parse.GetValue(_verbose),
        Mute = parse.GetValue(_mute),
        AudioWavPath = parse.GetValue(_audioWav),
        RecordPath = parse.GetValue(_record),
        ReplayPath = parse.GetValue(_replay),
        Settings = settings,
    };

    /// <summary>
    /// Adds one error at most, since the first matching branch ends the chain. Order therefore
    /// decides the message: "--replay FILE --autoplay --demo" is told that --autoplay and --demo do
    /// not mix, not that --replay stands alone.
    /// </summary>
    private void CheckCombinations(CommandResult result)
    {
        // True when the option was typed, whatever its value: "--fps 0" counts as given. An absent
        // option has no result, and one filled from a default is marked implicit; neither matches.
        bool Given(Option option) => result.GetResult(option) is { Implicit: false };

        if (Given(_demo) && Given(_headless))
            result.AddError("--demo shows a scene in the window; it cannot be combined with --headless.");
        else if (Given(_screenshot) && Given(_headless))
            result.AddError("--screenshot needs the window; a --headless run draws nothing to save.");
        else if (Given(_levels) && !Given(_autoplay))
            result.AddError("--levels counts the autopilot's wins; add --autoplay.");
        else if (Given(_strategy) && !Given(_autoplay))
            result.AddError("--strategy is how the autopilot plays; add --autoplay.");
        else if (Given(_autoplay) && Given(_demo))
            result.AddError("--autoplay plays the levels; it cannot be combined with --demo.");
        else if (Given(_fps) && Given(_headless))
            result.AddError("--fps paces the window; a --headless run has none and runs as fast as it can.");
        else if (Given(_replay) && (Given(_record) || Given(_autoplay) || Given(_demo) || Given(_seed) || Given(_debugKeys)))
            result.AddError("--replay plays what was recorded, with its own seed and keys; it cannot be combined with --record, --autoplay, --demo, --seed or --debug-keys.");
        else if (Given(_record) && Given(_demo))
            result.AddError("--record records a game; the demonstration scene has none.");
    }
}
