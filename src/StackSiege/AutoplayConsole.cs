using System.Diagnostics;
using System.Globalization;
using StackSiege.Platform.Core;
using StackSiege.Platform.Input;

namespace StackSiege;

/// <summary>
/// The autopilot as the command line shows it: a table line per won level on standard output, a progress
/// line every few seconds on standard error while a long headless run goes on, and the reason when a level is given up.
/// When the autopilot is done the run goes on, hands off, until the GM client has handed every finished progress
/// record to the tracker or <see cref="DeliveryWait"/> has passed on the clock, so the last win's record goes out too.
/// </summary>
public sealed class AutoplayConsole : IInputDriver
{
    private const double ProgressEverySeconds = 5;
    private const int FramesBetweenClockReads = 600;

    /// <summary>How long a headless autoplay run lets a save change wait for the next write of its file.</summary>
    public static readonly TimeSpan SaveWriteBehind = TimeSpan.FromMilliseconds(100);

    /// <summary>How long a finished run waits on the clock for the tracker to take the last progress records.</summary>
    public static readonly TimeSpan DefaultDeliveryWait = TimeSpan.FromSeconds(10);

    private readonly Autopilot.Autopilot _pilot;
    private readonly TextWriter _stdout;
    private readonly TextWriter _stderr;
    private readonly bool _showProgress;
    private readonly Func<int> _undelivered;
    private readonly Stopwatch _clock = new();
    private readonly Stopwatch _waiting = new();
    private double _lastProgress;
    private int _frames;
    private double _gameStart = double.NaN;
    private double _gameEnd = double.NaN;
    private bool _done;

    /// <param name="undelivered">Finished progress records the tracker has not taken yet.</param>
    /// <param name="deliveryWait">How long to wait for them once the autopilot is done; zero ends the run at once.</param>
    public AutoplayConsole(Autopilot.Autopilot pilot, TextWriter stdout, TextWriter stderr, bool showProgress,
        Func<int>? undelivered = null, TimeSpan deliveryWait = default)
    {
        _pilot = pilot ?? throw new ArgumentNullException(nameof(pilot));
        _stdout = stdout ?? throw new ArgumentNullException(nameof(stdout));
        _stderr = stderr ?? throw new ArgumentNullException(nameof(stderr));
        _showProgress = showProgress;
        _undelivered = undelivered ?? (() => 0);
        DeliveryWait = deliveryWait < TimeSpan.Zero ? TimeSpan.Zero : deliveryWait;
        _pilot.LevelWon += result =>
        {
            _stdout.WriteLine(result.Line());
            _stdout.Flush();
        };
    }

    public TimeSpan DeliveryWait { get; }

    /// <summary>Raised once when the autopilot is done and the progress records are delivered or the wait is over.</summary>
    public event Action? Done;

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
        // Changes a headless run held back reach their files once their time has come, even in a quiet spell.
        Game.Save.SaveSystem.WriteHeld();
        if (_pilot.Finished)
        {
            WaitForDelivery(world);
            return;
        }
        if (!_showProgress || ++_frames % FramesBetweenClockReads != 0)
            return;
        double wall = _clock.Elapsed.TotalSeconds;
        if (wall - _lastProgress < ProgressEverySeconds)
            return;
        _lastProgress = wall;
        _stderr.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"autoplay: {_pilot.Results.Count} won; level {_pilot.Level}, {_pilot.LevelSeconds(world):0} s into it: {_pilot.Doing}"));
    }

    private void WaitForDelivery(World world)
    {
        if (_done)
            return;
        if (!_waiting.IsRunning)
        {
            // The figures are the play's; the wait after it is the tracker's.
            _clock.Stop();
            _gameEnd = world.ElapsedSeconds;
            _waiting.Start();
        }
        if (_undelivered() > 0 && _waiting.Elapsed < DeliveryWait)
        {
            // Nothing left to play: let the network have the time rather than spinning frames.
            Thread.Sleep(1);
            return;
        }
        _done = true;
        Done?.Invoke();
    }

    /// <summary>Prints how the run ended; 1 when a level was given up, else 0.</summary>
    public int Finish(World world)
    {
        _clock.Stop();
        double end = double.IsNaN(_gameEnd) ? world.ElapsedSeconds : _gameEnd;
        double game = double.IsNaN(_gameStart) ? 0 : end - _gameStart;
        double wall = _clock.Elapsed.TotalSeconds;
        if (_undelivered() is > 0 and var left && DeliveryWait > TimeSpan.Zero)
        {
            _stderr.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"autoplay: the tracker has not taken {left} progress record{(left == 1 ? "" : "s")} within {DeliveryWait.TotalSeconds:0} s; they are kept and sent at the next launch"));
        }
        if (_pilot.Failure is { } failure)
        {
            _stdout.WriteLine($"gave up: {failure}");
            _stderr.WriteLine($"stacksiege: autoplay gave up: {failure}");
            return 1;
        }
        string wanted = _pilot.LevelsWanted is { } n ? $" of {n}" : "";
        _stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"won {_pilot.Results.Count}{wanted} levels in {game:0.0} s of game time, {wall:0.0} s on the clock ({SpeedText(game, wall)} real time)"));
        return 0;
    }

    /// <summary>Game time over wall time, as "800x"; a run slower than ten times real time (a window) keeps a decimal.</summary>
    public static string SpeedText(double gameSeconds, double wallSeconds)
    {
        double speed = wallSeconds > 0 ? gameSeconds / wallSeconds : 0;
        return speed.ToString(speed < 10 ? "0.0" : "0", CultureInfo.InvariantCulture) + "x";
    }
}
