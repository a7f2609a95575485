/*
 * Drives DesktopHost frame by frame without a real window or wall clock. ScriptedWindow runs a
 * test's script after each presented frame, the probe notes what the game sees during its update,
 * and RecordingDrawer copies what would have been drawn. A change scripted after frame n therefore
 * shows in the game and the drawing at frame n + 1, which is how the expected lists have to be
 * read. xUnit builds a new instance for each test, so the fields carry nothing from one test to
 * the next.
 */
using System.Numerics;
using Raylib_cs;
using StackSiege.Desktop.FrameBuilding;
using StackSiege.Desktop.Hosting;
using StackSiege.Desktop.Rendering;
using StackSiege.Platform.Core;
using StackSiege.Platform.Gui;
using StackSiege.TestKit;
using Color = StackSiege.Platform.Core.Color;
using EngineInput = StackSiege.Platform.Input.Input;

namespace StackSiege.Desktop.Tests.Hosting;

public sealed class DesktopHostTests : IDisposable
{
    private readonly GameHarness _game = GameHarness.Create();
    private readonly ScriptedWindow _window = new(1024, 600);
    private readonly RecordingDrawer _drawer = new();
    private readonly ManualClock _clock = new();
    private readonly Probe _probe;
    private readonly DesktopHost _host;

    /// <summary>
    /// The screenshot path never reaches the disk, because ScriptedWindow only records it.
    /// </summary>
    public DesktopHostTests()
    {
        _probe = _game.Spawn<Probe>("Probe");
        _host = new DesktopHost(_game.World, _window, _drawer, new WorldFrameBuilder(), _clock, Path.Combine("shots", "last.png"));
    }

    /// <summary>
    /// The host goes first because it was given the game's world to work on.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _game.Dispose();
    }

    [Fact]
    public void Haptics_on_the_desktop_shake_the_camera()
    {
        // No frame is run, so the service has to be in place once the host is constructed.
        Assert.IsType<StackSiege.Platform.Haptics.CameraShakeHaptics>(StackSiege.Platform.Haptics.HapticFeedback.ServiceFor(_game.World));
    }

    [Fact]
    public void Frames_are_stepped_by_the_wall_clock_and_a_stall_is_cut_to_a_quarter_second()
    {
        // The entry at frame - 1 is added after that frame and measured by the next: 3.0 follows
        // frame 3 and is cut in frame 4. The sixth entry is never measured.
        double[] waits = [1 / 60.0, 0.05, 3.0, 0.25001, 0, 0];
        _window.OnEndFrame = frame => _clock.Advance(waits[frame - 1]);

        Assert.Equal(0, _host.Run(6));

        // The first frame starts the clock; each later one lasts as long as the wall clock moved.
        Assert.Equal([0f, 1 / 60f, 0.05f, DesktopHost.MaxFrameSeconds, DesktopHost.MaxFrameSeconds, 0f], _probe.FrameSeconds, new ToleranceComparer(1e-5f));
        Assert.Equal(6, _host.FramesRun);
        Assert.Equal(6, _window.Frames);
        Assert.Equal(6, _drawer.Frames.Count);
    }

    [Fact]
    public void Window_events_reach_the_world_between_frames_and_closing_quits_once_then_saves_the_screenshot()
    {
        _window.OnEndFrame = frame =>
        {
            if (frame == 2)
            {
                _window.Focus(false);
                _window.Minimize(true);
            }
            else if (frame == 3)
            {
                _window.Minimize(false);
                _window.Focus(true);
            }
            else if (frame == 4)
            {
                _window.Close();
            }
        };

        // With no frame limit, only the close request after frame 4 ends this loop.
        Assert.Equal(0, _host.Run(null));

        // The whole list is compared, so a second quit or a swapped pair of events fails too.
        Assert.Equal(
            ["focus False after 2", "pause True after 2", "pause False after 3", "focus True after 3", "quit after 4"],
            _probe.Heard);
        Assert.Equal(4, _host.FramesRun);
        Assert.Equal([Path.Combine("shots", "last.png")], _window.Screenshots);
    }

    [Fact]
    public void A_game_that_quits_ends_the_run_and_no_screenshot_is_written_when_no_frame_was_drawn()
    {
        _probe.OnUpdate = frame =>
        {
            if (frame == 3)
                Application.Quit();
        };
        Assert.Equal(0, _host.Run(100));
        // Quitting inside the update of frame 3 still lets that frame count, and the other 97 are
        // not run.
        Assert.Equal(3, _host.FramesRun);
        Assert.Contains("quit after 3", _probe.Heard);

        // A separate harness keeps this log apart from that of the game which has just quit.
        using var idle = GameHarness.Create();
        var window = new ScriptedWindow();
        using var host = new DesktopHost(idle.World, window, _drawer, new WorldFrameBuilder(), _clock, "never.png");
        Assert.Equal(0, host.Run(0));
        Assert.Empty(window.Screenshots);
        Assert.Contains(idle.Log.Warnings, w => w.Contains("no screenshot", StringComparison.Ordinal));
    }

    [Fact]
    public void The_screen_starts_as_the_window_and_follows_its_resizes_until_the_game_sets_a_resolution()
    {
        var seenByGame = new List<int>();
        _probe.OnUpdate = frame =>
        {
            // Read before SetResolution runs, so frame 3 notes 800 although that same frame is
            // drawn at 640.
            seenByGame.Add(Screen.Width);
            Assert.Equal(600, Screen.Height);
            if (frame == 3)
            {
                Application.TargetFrameRate = 30;
                QualitySettings.VSyncCount = 0;
                Screen.SetResolution(640, 360, true);
            }
        };
        _window.OnEndFrame = frame =>
        {
            if (frame == 1)
                _window.Width = 800;
            else if (frame == 4)
                _window.Width = 1500;
        };

        _host.Run(5);

        // The user's resize to 1500 after frame 4 leaves frame 5 at 640, since a requested size
        // outranks the window's own.
        Assert.Equal([1024, 800, 640, 640, 640], _drawer.Frames.Select(f => f.Width));
        // Vsync on at the monitor's rate (unknown here, so 60) until the game asks for 30 without vsync.
        Assert.Equal(["vsync 1", "fps 60", "vsync 0", "fps 30", "render 640x360"], _window.Calls);
        // The game sees the window's size until it picks its own, which then stands through the user's resize.
        Assert.Equal([1024, 800, 800, 640, 640], seenByGame);
        Assert.Equal((1500, 600), (_window.Width, _window.Height));
    }

    [Fact]
    public void Keys_pressed_this_frame_reach_the_game_once_and_held_keys_stay_down()
    {
        var held = new List<bool>();
        _probe.OnUpdate = _ => held.Add(EngineInput.GetKey("w"));
        // EndFrame clears Pressed before it runs this script, so these presses last for frame 2
        // alone. Held stays until the script removes a key, so W reads down in frames 2 and 3 and
        // up in frame 4. Space is never in Held, which makes its press visible only through
        // IsKeyPressed.
        _window.OnEndFrame = frame =>
        {
            if (frame == 1)
            {
                // A tap between two polls: down and up again before the host looks.
                _window.Pressed.Add(KeyboardKey.Space);
                _window.Pressed.Add(KeyboardKey.One);
                _window.Pressed.Add(KeyboardKey.W);
                _window.Held.Add(KeyboardKey.W);
            }
            else if (frame == 3)
            {
                _window.Held.Remove(KeyboardKey.W);
            }
        };

        _host.Run(4);

        Assert.Equal(["space down 2", "1 down 2", "quit after 4"], _probe.Heard);
        Assert.Equal([false, true, true, false], held);
    }

    [Fact]
    public void A_press_shows_the_stick_where_it_began_drags_deflect_up_to_one_and_release_gives_exactly_zero()
    {
        var seen = new List<(float H, float V)>();
        _probe.OnUpdate = _ => seen.Add((_game.World.Input.JoystickHorizontal, _game.World.Input.JoystickVertical));
        // The first press fixes the centre at (300, 300) and deflects nothing. Moving 45 pixels
        // right then gives 0.5, so full deflection is 90 pixels here. The drag to y = 1000 is far
        // beyond that and is held at one, negative because window y grows downwards while the
        // stick's vertical axis grows upwards.
        _window.OnEndFrame = frame =>
        {
            switch (frame)
            {
                case 1: _window.Press(new Vector2(300, 300)); break;
                case 2: _window.Press(new Vector2(345, 300)); break;
                case 3: _window.Press(new Vector2(300, 1000)); break;
                case 4: _window.Release(); break;
            }
        };

        _host.Run(5);

        Assert.Equal((0f, 0f), seen[0]);
        Assert.Equal((0f, 0f), seen[1]);
        Assert.Equal(0.5f, seen[2].H, 1e-5f);
        Assert.Equal(0f, seen[2].V);
        Assert.Equal((0f, -1f), seen[3]);
        // Negative zero equals zero in a float comparison, so the sign is checked separately.
        Assert.True(seen[4].H == 0f && seen[4].V == 0f && !float.IsNegative(seen[4].H) && !float.IsNegative(seen[4].V));
        Assert.Equal([false, true, true, true, false], _drawer.Frames.Select(f => f.StickVisible));
        Assert.Equal(new Vector2(300, 300), _drawer.Frames[3].StickCenter);
        // The knob stops at 300 + 90, although the pointer is 700 pixels from the centre.
        Assert.Equal(new Vector2(300, 390), _drawer.Frames[3].StickKnob);
    }

    [Fact]
    public void Losing_focus_lets_go_of_a_held_stick()
    {
        var seen = new List<float>();
        _probe.OnUpdate = _ => seen.Add(_game.World.Input.JoystickHorizontal);
        // The 100 pixel drag gives full deflection in frame 3. After the focus loss the pointer
        // still reads down and 150 pixels from the start, so frame 4 would stay at 1 if the host
        // went by the pointer alone.
        _window.OnEndFrame = frame =>
        {
            if (frame == 1)
            {
                _window.Press(new Vector2(100, 100));
            }
            else if (frame == 2)
            {
                _window.Press(new Vector2(200, 100));
            }
            else if (frame == 3)
            {
                _window.Focus(false);
                // The pointer still reads down: the release went to another window.
                _window.Joystick.PointerPosition = new Vector2(250, 100);
            }
        };

        _host.Run(4);

        Assert.Equal([0f, 0f, 1f, 0f], seen);
    }

    [Fact]
    public void Labels_from_the_gui_pass_are_drawn_over_the_scene_at_their_rectangle_in_their_size_and_colour_scaled_to_the_window()
    {
        var style = new GuiStyle { FontSize = 24, TextColor = new Color(1, 0, 0), Alignment = TextAnchor.LowerCenter };
        _probe.OnGuiPass = () =>
        {
            GUI.Label(new Rect(35, Screen.Height - 130, 300, 80), "Zorvat Debug", style);
            // Empty text must yield no label, or the Single check below fails.
            GUI.Label(new Rect(0, 0, 10, 10), string.Empty, style);
        };

        _host.Run(1);

        var label = Assert.Single(_drawer.Frames[0].Labels);
        Assert.Equal("Zorvat Debug", label.Text);
        // 1024 x 600 is 0.8 of the 1280 x 720 the label is laid out for; it keeps its margins to the bottom left.
        Assert.Equal((28f, 240f, 19.2f), (label.X, label.Width, label.FontSize));
        // The rectangle's top is 600 - 104 = 496 and its bottom 496 + 64 = 560; lower alignment
        // then lifts the text by its own 19.2, to 540.8.
        Assert.Equal(600 - 130 * 0.8f + 80 * 0.8f - 19.2f, label.Y, 3);
        Assert.Equal(TextAlignment.Center, label.Alignment);
        Assert.Equal(new Vector4(1, 0, 0, 1), label.Color);
    }

    [Fact]
    public void A_frame_rate_fixed_on_the_command_line_holds_whatever_the_game_asks()
    {
        _probe.OnUpdate = frame =>
        {
            if (frame == 2)
            {
                Application.TargetFrameRate = 30;
                QualitySettings.VSyncCount = 1;
            }
        };
        var window = new ScriptedWindow { RefreshRate = 144 };
        // This second host drives the same world, so the probe hears its frames, while the one
        // from the constructor is never run. A fixed rate of 0 means no cap, and the game's wishes
        // in frame 2 must add no further window calls.
        using var host = new DesktopHost(_game.World, window, _drawer, new WorldFrameBuilder(), _clock, null, fixedFrameRate: 0);

        host.Run(3);

        Assert.Equal(["vsync 0", "fps 0"], window.Calls);
        Assert.Equal(new StackSiege.Desktop.Window.FramePacing(false, 0), host.Pacing);
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) <= tolerance;

        /// <summary>
        /// Closeness within a tolerance is not transitive, so no finer hash would agree with
        /// Equals; one shared value keeps the two consistent.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
