/*
 * Turns the argument words into one LaunchOptions. Parse walks the words once, splits off an
 * inline value, and hands each option's text to a small checker (Flag, Integer, NonEmpty, Size)
 * that returns the value or throws. Rules about combinations run after the walk, so the order of
 * the options does not matter. A repeated option keeps its last value.
 */
using System.Globalization;

namespace StackSiege;

/// <summary>Parses the command line; any mistake is reported as a <see cref="CommandLineException"/>.</summary>
public static class CommandLine
{
    public const string Usage = """
        Usage: stacksiege [options]
               stacksiege save show|reset [--data-dir DIR]
               stacksiege check [--content DIR]

          --headless            run without a window on a virtual clock
          --frames N            run N frames, then exit (N >= 0)
          --seed N              seed the random numbers (reproducible runs)
          --data-dir DIR        folder for save files and preferences
          --window WxH          window size, e.g. 1280x720
          --fullscreen          start in full screen
          --screenshot FILE     save a screenshot of the last frame (PNG)
          --demo                show the demonstration scene (every look) in the window
          --offline             do not contact the tracker
          --debug-keys          let the developer keys act (space deletes the saves, 1 skips a level)
          --fps N               hold the window at N frames per second, vsync off (0 = uncapped)
          --autoplay            let the autopilot play (headless, or in the window as a demo)
          --levels N            with --autoplay: stop after N won levels (N >= 1); one line per win
          --verbose             print the whole log to the terminal, not only warnings and errors
          --Section:Key=Value   override a setting, e.g. --Gm:TrackerUrl=https://127.0.0.1:5001
          -h, --help            show this help
        """;

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        bool headless = false, fullScreen = false, offline = false, help = false, demo = false, debugKeys = false, verbose = false, autoplay = false;
        // Null means the option was not given, which keeps an explicit 0, as in --frames 0,
        // distinct from no limit at all.
        int? frames = null, seed = null, width = null, height = null, fps = null, levels = null;
        string? dataDir = null, screenshot = null;
        // Keys ignore case, so --gm:x=1 followed by --Gm:X=2 leaves one entry with the value 2.
        var settings = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inlineValue = null;
            var name = arg;
            int eq = arg.IndexOf('=');
            // Splits at the first equals sign: --frames=10 has it at index 8 and gives --frames
            // and 10, while later equals signs stay in the value. Requiring more than 2 leaves
            // --=x whole, and it is then refused as unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            // Fetches the current option's value, inline or from the next word. Taking the next
            // word advances i, so the loop does not read it again as an option; call it once per
            // option at most.
            string Value()
            {
                if (inlineValue is not null)
                    return inlineValue;
                // A following word with two dashes counts as a missing value, but a single dash
                // passes, so --seed -5 works. A value that starts with two dashes has to be given
                // inline.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException($"{name} needs a value.");
                return args[++i];
            }

            switch (name)
            {
                case "--headless": headless = Flag(name, inlineValue); break;
                case "--fullscreen": fullScreen = Flag(name, inlineValue); break;
                case "--offline": offline = Flag(name, inlineValue); break;
                case "--demo": demo = Flag(name, inlineValue); break;
                case "--debug-keys": debugKeys = Flag(name, inlineValue); break;
                case "--verbose": verbose = Flag(name, inlineValue); break;
                case "--autoplay": autoplay = Flag(name, inlineValue); break;
                case "--levels": levels = Integer(name, Value(), min: 1); break;
                case "--fps": fps = Integer(name, Value(), min: 0); break;
                // Parsing goes on after a help request, so a later mistake still throws.
                case "-h" or "--help": help = true; break;
                case "--frames": frames = Integer(name, Value(), min: 0); break;
                case "--seed": seed = Integer(name, Value(), min: int.MinValue); break;
                case "--data-dir": dataDir = NonEmpty(name, Value()); break;
                case "--screenshot": screenshot = NonEmpty(name, Value()); break;
                case "--window": (width, height) = Size(name, Value()); break;
                default:
                    // A setting needs a colon and an inline value: --Gm:TrackerUrl=x is stored
                    // under Gm:TrackerUrl. The length check refuses a lone colon as the name.
                    // Known options are matched first, by the cases above.
                    if (name.StartsWith("--", StringComparison.Ordinal) && name.Contains(':') && inlineValue is not null && name.Length > 3)
                    {
                        settings[name[2..]] = inlineValue;
                        break;
                    }
                    throw new CommandLineException($"Unknown argument '{arg}'.");
            }
        }

        // These checks compare the final values, so they hold whichever option came first on the
        // line.
        if (demo && headless)
            throw new CommandLineException("--demo shows a scene in the window; it cannot be combined with --headless.");
        if (screenshot is not null && headless)
            throw new CommandLineException("--screenshot needs the window; a --headless run draws nothing to save.");
        if (levels is not null && !autoplay)
            throw new CommandLineException("--levels counts the autopilot's wins; add --autoplay.");
        if (autoplay && demo)
            throw new CommandLineException("--autoplay plays the levels; it cannot be combined with --demo.");
        if (fps is not null && headless)
            throw new CommandLineException("--fps paces the window; a --headless run has none and runs as fast as it can.");

        return new LaunchOptions
        {
            Headless = headless,
            Frames = frames,
            Seed = seed,
            DataDir = dataDir,
            WindowWidth = width,
            WindowHeight = height,
            FullScreen = fullScreen,
            ScreenshotPath = screenshot,
            Offline = offline,
            ShowHelp = help,
            Demo = demo,
            DebugKeys = debugKeys,
            FixedFrameRate = fps,
            Verbose = verbose,
            Autoplay = autoplay,
            Levels = levels,
            Settings = settings,
        };
    }

    /// <summary>
    /// A flag is switched on by its presence only; --headless=false is an error rather than a way
    /// to turn it off.
    /// </summary>
    private static bool Flag(string name, string? inlineValue) =>
        inlineValue is null ? true : throw new CommandLineException($"{name} takes no value.");

    /// <summary>
    /// Parses a whole number no smaller than min. Only digits and a leading sign are accepted, so
    /// spaces, separators and decimals fail, and so does a number too large for an int.
    /// </summary>
    private static int Integer(string name, string text, int min)
    {
        // The limit is named only when it is 0 or 1; for --seed, whose minimum is int.MinValue, it
        // would tell the user nothing.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || value < min)
            throw new CommandLineException(min is 0 or 1 ? $"{name} needs a whole number of at least {min}, not '{text}'." : $"{name} needs a whole number, not '{text}'.");
        return value;
    }

    /// <summary>
    /// Catches what Value lets through: --data-dir= gives an empty inline value, and a quoted blank
    /// word is a value too.
    /// </summary>
    private static string NonEmpty(string name, string text) =>
        string.IsNullOrWhiteSpace(text) ? throw new CommandLineException($"{name} needs a non-empty value.") : text;

    /// <summary>Largest window side accepted, as the window itself accepts.</summary>
    public const int MaxWindowSide = 16384;

    /// <summary>
    /// Reads a width and height: 1280x720 splits into 1280 and 720. A missing side, a third part, a
    /// sign, a space, a zero or a side above MaxWindowSide ends in the one error below.
    /// </summary>
    private static (int, int) Size(string name, string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) && w > 0 && w <= MaxWindowSide
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && h > 0 && h <= MaxWindowSide)
        {
            return (w, h);
        }
        throw new CommandLineException($"{name} needs a size such as 1280x720, not '{text}'.");
    }
}
