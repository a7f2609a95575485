/*
 * Runs the host with a hand-moved clock, scripted input and a probe in the world to check what the
 * pause menu does to the game beneath it. Input set in the window's end-of-frame callback takes
 * effect in the following frame, so the frame numbers in these tests are one ahead of their
 * effects. The world's side is read from the probe and the world's clock, the menu's side from the
 * host's menu stack, the overlay of the last frame and the recorded actions.
 */
using System.Numerics;
using Raylib_cs;
using StackSiege.Desktop.FrameBuilding;
using StackSiege.Desktop.Hosting;
using StackSiege.Desktop.Menus;
using StackSiege.Desktop.Tests.Hosting;
using StackSiege.Platform.Core;
using StackSiege.Sdk.Gm;
using StackSiege.Sdk.Gm.Reporting;
using StackSiege.TestKit;

namespace StackSiege.Desktop.Tests.Menus;

public sealed class PauseMenuTests : IDisposable
{
    private readonly GameHarness _game = GameHarness.Create();
    private readonly ScriptedWindow _window = new(1280, 720);
    private readonly RecordingDrawer _drawer = new();
    private readonly ManualClock _clock = new();
    private readonly RecordingActions _actions = new();
    private readonly Probe _probe;
    private readonly DesktopHost _host;

    public PauseMenuTests()
    {
        // Spawned before the host runs a frame, so the probe's counts begin with frame 1.
        _probe = _game.Spawn<Probe>("Probe");
        _host = new DesktopHost(_game.World, _window, _drawer, new WorldFrameBuilder(), _clock, null, actions: _actions);
    }

    public void Dispose()
    {
        _host.Dispose();
        _game.Dispose();
    }

    [Theory]
    [InlineData(KeyboardKey.Escape, null)]
    [InlineData(KeyboardKey.P, null)]
    [InlineData(KeyboardKey.Null, GamepadButton.MiddleRight)]
    public void The_menu_stops_the_worlds_clocks_and_the_world_hears_one_pause_and_one_resume(KeyboardKey key, GamepadButton? button)
    {
        // Taken at the end of frame 4, the first under the menu. The clock moves only at a frame's
        // end, so frame 1 sees no time and frames 2 and 3 see 0.1 each: 0.2. Frames 10 to 12 bring
        // it to 0.5.
        double elapsedAtOpen = 0;
        _window.OnEndFrame = frame =>
        {
            _clock.Advance(0.1);
            // The press at the end of frame 3 opens the menu in frame 4, and the one at the end of
            // frame 9 closes it in frame 10. Six updates remain: frames 1 to 3 and 10 to 12.
            if (frame == 3 || frame == 9)
            {
                if (button is { } b)
                    _window.PressedButtons.Add(b);
                else
                    _window.Tap(key);
            }

            if (frame == 4)
                elapsedAtOpen = _game.World.ElapsedSeconds;
            // Minimising is a second reason to pause while the menu already holds the world, and
            // restoring must not resume it early.
            if (frame == 6)
                _window.Minimize(true);
            if (frame == 7)
                _window.Minimize(false);
        };

        _host.Run(12);

        // Frames 4 to 9 ran under the menu: no update, no time, and the minimise inside them changed nothing.
        Assert.Equal(6, _probe.FrameSeconds.Count);
        Assert.Equal(0.2, elapsedAtOpen, 5);
        Assert.Equal(0.5, _game.World.ElapsedSeconds, 5);
        Assert.Equal(["pause True after 3", "pause False after 3", "quit after 6"], _probe.Heard);
        Assert.False(_host.Menus.IsOpen);
    }

    [Fact]
    public void The_open_menu_dims_the_scene_and_is_drawn_over_everything()
    {
        _window.OnEndFrame = frame =>
        {
            if (frame == 1)
                _window.Tap(KeyboardKey.Escape);
        };

        // The first frame ends with the tap, and the second opens the menu and draws it.
        _host.Run(2);

        var overlay = _host.Frame.OverlayImages.AsSpan();
        Assert.True(overlay.Length >= 3);
        // First the dimming over the whole window, then the panel.
        Assert.Equal((Vector2.Zero, new Vector2(1280, 720)), (overlay[0].Position, overlay[0].Size));
        Assert.True(overlay[0].Color.W is > 0.3f and < 1f);
        var texts = _host.Frame.OverlayTexts.AsSpan().ToArray().Select(t => t.Text).ToList();
        Assert.Equal(["Paused", "Resume", "Settings", "Reset progress", "Quit"], texts.Take(5));
    }

    [Fact]
    public void Reset_progress_asks_first_and_only_a_confirmation_reaches_the_game()
    {
        KeyboardKey[][] script =
        [
            [KeyboardKey.Escape],
            [KeyboardKey.Down], [KeyboardKey.Down], [KeyboardKey.Enter], // Reset progress: the question
            [KeyboardKey.Enter],                                          // Cancel is chosen first
            [KeyboardKey.Enter], [KeyboardKey.Down], [KeyboardKey.Escape], // asked again, then Escape leaves it
        ];
        // The host is fresh, so frames count from 1 and frame n taps script[n - 1].
        _window.OnEndFrame = frame =>
        {
            if (frame <= script.Length)
                script[frame - 1].ToList().ForEach(_window.Tap);
        };

        _host.Run(script.Length + 1);

        // The second time the Down had moved off Cancel, so this also shows that Escape does not
        // confirm the chosen line.
        Assert.Equal(0, _actions.Resets);
        Assert.IsType<PauseMenu>(_host.Menus.Stack.Top);

        // The selection is still on Reset progress, so the first Enter asks the question again.
        KeyboardKey[][] confirm = [[KeyboardKey.Enter], [KeyboardKey.Down], [KeyboardKey.Enter]];
        _window.OnEndFrame = frame =>
        {
            // The pattern only names the value. The first run took 9 frames for 8 entries, so
            // frame 10 gives i = 1 and taps confirm[0].
            if (frame - script.Length - 1 is var i && i >= 1 && i <= confirm.Length)
                confirm[i - 1].ToList().ForEach(_window.Tap);
        };
        _host.Run(confirm.Length + 1);

        Assert.Equal(1, _actions.Resets);
        Assert.False(_host.Menus.IsOpen);
    }

    [Fact]
    public void Quit_from_the_menu_ends_the_run_through_the_quit_path()
    {
        // Up from Resume, the first line, wraps round to Quit, the last.
        KeyboardKey[][] script = [[KeyboardKey.Escape], [KeyboardKey.Up], [KeyboardKey.Enter]];
        _window.OnEndFrame = frame =>
        {
            if (frame <= script.Length)
                script[frame - 1].ToList().ForEach(_window.Tap);
        };

        _host.Run(100);

        // The Enter tapped at the end of frame 3 ends the run with three frames counted, far short
        // of the 100 allowed. The probe had updated only in frame 1, before the menu opened.
        Assert.Equal(3, _host.FramesRun);
        Assert.Equal("quit after 1", _probe.Heard[^1]);
    }

    [Fact]
    public void A_click_on_a_line_chooses_it()
    {
        _window.OnEndFrame = frame =>
        {
            if (frame == 1)
                _window.Tap(KeyboardKey.Escape);
        };
        _host.Run(2);
        // The position comes from the frame just drawn, so the click follows the menu's layout
        // instead of fixed coordinates.
        var resume = _host.Frame.OverlayTexts.AsSpan().ToArray().First(t => t.Text == "Resume");

        _window.OnEndFrame = frame =>
        {
            // Frames 1 and 2 belong to the first run. Press and release fall in separate frames,
            // so the host sees the button go down and then up.
            if (frame == 3)
                _window.Press(resume.Position + new Vector2(20, 10));
            if (frame == 4)
                _window.Release();
        };
        _host.Run(4);

        Assert.False(_host.Menus.IsOpen);
        // The click that resumed is no press of the stick.
        Assert.Equal(0f, _game.World.Input.JoystickHorizontal);
    }

    [Fact]
    public void The_gm_session_clock_stops_under_the_menu_and_runs_again_after()
    {
        // This state is static and outlives the test, so it is cleared before use and again in the
        // finally block, even when an assertion fails.
        GmClientState.Reset();
        try
        {
            _game.Spawn<ZorGmController>("GM");
            var session = new ZorGmSessionReporting();
            session.OnControllerInitialized();
            var running = new List<bool>();
            _window.OnEndFrame = frame =>
            {
                _clock.Advance(0.05);
                if (frame == 10 || frame == 14)
                    _window.Tap(KeyboardKey.Escape);
                // Entry i belongs to frame i + 1. The tap at the end of frame 10 shows first in
                // running[10], and the one at the end of frame 14 in running[14].
                running.Add(session.IsClockRunning);
            };

            _host.Run(16);
            session.Destroy();

            Assert.True(running[9]);
            Assert.False(running[10]);
            Assert.False(running[13]);
            Assert.True(running[14]);
        }
        finally
        {
            GmClientState.Reset();
        }
    }

    /// <summary>
    /// Counts the calls and does nothing else, so a test can tell whether the menu asked for a
    /// reset without any progress being touched.
    /// </summary>
    private sealed class RecordingActions : IMenuActions
    {
        public int Resets { get; private set; }

        public int Changes { get; private set; }

        public void ResetProgress(World world) => Resets++;

        public void SettingsChanged(World world, PlayerSettings settings) => Changes++;
    }
}
