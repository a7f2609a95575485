using System.Diagnostics;
using System.Globalization;
using StackSiege.Platform.Core;
using StackSiege.Platform.Input;

namespace StackSiege;

/// <summary>
/// The autopilot as the command line shows it: a table line per won level on standard output, a progress
/// line every few seconds on standard error while a long headless run goes on, and the reason when a level is given up.
/// </summary>
public sealed class AutoplayConsole : IInputDriver
{
    private const double ProgressEverySeconds = 5;
    private const int FramesBetweenClockReads = 600;

    private readonly Autopilot.Autopilot _pilot;
    private readonly TextWriter _stdout;
    private readonly TextWriter _stderr;
    private readonly bool _showProgress;
    private readonly Stopwatch _clock = new();
    private double _lastProgress;
    private int _frames;
    private double _gameStart = double.NaN;

    public AutoplayConsole(Autopilot.Autopilot pilot, TextWriter stdout, TextWriter stderr, bool showProgress)
    {
        _pilot = pilot ?? throw new ArgumentNullException(nameof(pilot));
        _stdout = stdout ?? throw new ArgumentNullException(nameof(stdout));
        _stderr = stderr ?? throw new ArgumentNullException(nameof(stderr));
        _showProgress = showProgress;
        _pilot.LevelWon += result =>
        {
            _stdout.WriteLine(result.Line());
            _stdout.Flush();
        };
    }

    public void Start()
    {
        _stdout.WriteLine(Autopilot.LevelResult.Header);
        _stdout.Flush();
        _clock.Start();
    }

    public void Drive(World world)
    {
        if (double.IsNaN(_gameStart))
            _gameStart = world.ElapsedSeconds;
        _pilot.Drive(world);
        if (!_showProgress || ++_frames % FramesBetweenClockReads != 0)
            return;
        double wall = _clock.Elapsed.TotalSeconds;
        if (wall - _lastProgress < ProgressEverySeconds)
            return;
        _lastProgress = wall;
        _stderr.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"autoplay: {_pilot.Results.Count} won; level {_pilot.Level}, {_pilot.LevelSeconds(world):0} s into it: {_pilot.Doing}"));
    }

    /// <summary>Prints how the run ended; 1 when a level was given up, else 0.</summary>
    public int Finish(World world)
    {
        _clock.Stop();
        double game = double.IsNaN(_gameStart) ? 0 : world.ElapsedSeconds - _gameStart;
        double wall = _clock.Elapsed.TotalSeconds;
        if (_pilot.Failure is { } failure)
        {
            _stdout.WriteLine($"gave up: {failure}");
            _stderr.WriteLine($"stacksiege: autoplay gave up: {failure}");
            return 1;
        }
        string wanted = _pilot.LevelsWanted is { } n ? $" of {n}" : "";
        _stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"won {_pilot.Results.Count}{wanted} levels in {game:0.0} s of game time, {wall:0.0} s on the clock ({(wall > 0 ? game / wall : 0):0}x real time)"));
        return 0;
    }
}
