using Raylib_cs;
using StackSiege.Desktop.Audio;
using StackSiege.Desktop.Demo;
using StackSiege.Desktop.FrameBuilding;
using StackSiege.Desktop.Input;
using StackSiege.Desktop.Menus;
using StackSiege.Desktop.Rendering;
using StackSiege.Desktop.Window;
using StackSiege.Platform.Audio;
using StackSiege.Platform.Core;
using StackSiege.Platform.Haptics;
using StackSiege.Platform.Hosting;
using StackSiege.Platform.Input;
using StackSiege.Platform.Logging;
using StackSiege.Platform.Replay;

namespace StackSiege.Desktop.Hosting;

/// <summary>
/// Runs a world in the desktop window on the wall clock. One frame, in <see cref="Run"/>'s loop: input in,
/// the world's step, the GUI pass and the render frame, drawn and shown, the world's end of frame, then the
/// window's events out to the world. The game's display requests are applied inside the window: a resolution
/// it sets becomes the render resolution, scaled to fit, and never resizes the window or makes it full screen.
/// </summary>
public sealed class DesktopHost : IHost, IDisposable
{
    /// <summary>Longest frame the world is stepped by; a stall (a drag of the window, a breakpoint) is cut to this.</summary>
    public const float MaxFrameSeconds = 0.25f;

    /// <summary>Rest between frames while minimised: nothing is seen, and a swap that no longer waits would spin a core.</summary>
    public const int MinimizedRestMilliseconds = 20;

    public const string MenuOpenedMessage = "Menu opened; the game is paused.";
    public const string MenuClosedMessage = "Menu closed; the game goes on.";

    private readonly IHostWindow _window;
    private readonly IFrameDrawer _drawer;
    private readonly IFrameBuilder _builder;
    private readonly TimeProvider _clock;
    private readonly IDisposable? _ownedDrawer;
    private readonly bool _opensSound;
    private RaylibAudioOutput? _sound;
    private readonly string? _screenshotPath;
    private readonly RenderFrame _frame = new();
    private readonly JoystickInput _joystick = new();
    private readonly KeyValuePair<string, KeyboardKey>[] _keys;
    private readonly List<WindowEvent> _events = new(8);
    private readonly int? _fixedFrameRate;
    private readonly IInputDriver? _driver;
    private readonly IFrameTape? _tape;
    private readonly PlayerSettings _settings;
    private readonly IMenuActions? _actions;
    private readonly ColorSubstitutes? _safeColors;
    private readonly GameMenus _menus;
    private readonly FpsCounter _fps = new();
    private bool _pointerWasDown;
    private System.Numerics.Vector2 _lastPointer;
    // The full-screen setting last applied; the window opens as its options say and changes only when this does.
    private bool _fullScreen;
    private bool _worldPaused;
    private bool _windowPaused;
    private bool _menuResetAsked;
    private bool _pointerHeldFromMenu;
    private int _seenDisplayVersion;
    private FramePacing _pacing;
    private int _reportedWidth;
    private int _reportedHeight;
    private bool _fixedResolution;
    private bool _minimized;
    private bool _disposed;
    private volatile bool _stopRequested;

    /// <summary>Opens the window and the renderer for <paramref name="world"/>.</summary>
    public DesktopHost(World world, DesktopHostOptions options)
        : this(world, DesktopScreen.Open((options ?? throw new ArgumentNullException(nameof(options))).Window), options)
    {
    }

    /// <summary>
    /// Runs <paramref name="world"/> in a window opened before it, which this host takes over: brought into sight
    /// (full screen if <paramref name="options"/>' window asks) and closed with the host.
    /// </summary>
    public DesktopHost(World world, DesktopScreen screen, DesktopHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(screen);
        ArgumentNullException.ThrowIfNull(options);
        screen.TakeOver();
        try
        {
            screen.Window.Show(options.Window.Fullscreen);
        }
        catch
        {
            screen.Renderer.Dispose();
            screen.Window.Dispose();
            throw;
        }

        _window = screen.Window;
        _drawer = screen.Renderer;
        _ownedDrawer = screen.Renderer;
        _builder = options.Demo ? new DemoFrameBuilder() : new WorldFrameBuilder();
        _clock = TimeProvider.System;
        _screenshotPath = options.ScreenshotPath;
        _fixedFrameRate = options.FixedFrameRate;
        _driver = options.InputDriver;
        _tape = options.Tape;
        World = world;
        _keys = GameKeys();
        _settings = options.Settings ?? new PlayerSettings();
        _actions = options.MenuActions;
        _safeColors = options.ColorBlindColors;
        _fullScreen = _settings.FullScreen;
        _menus = NewMenus();
        Attach();
        _opensSound = true;
    }

    /// <summary>For tests: a scripted window, drawer and clock.</summary>
    internal DesktopHost(World world, IHostWindow window, IFrameDrawer drawer, IFrameBuilder builder, TimeProvider clock, string? screenshotPath, int? fixedFrameRate = null, IInputDriver? driver = null,
        PlayerSettings? settings = null, IMenuActions? actions = null, ColorSubstitutes? safeColors = null, IFrameTape? tape = null)
    {
        _tape = tape;
        _settings = settings ?? new PlayerSettings();
        _actions = actions;
        _safeColors = safeColors;
        _fullScreen = _settings.FullScreen;
        _driver = driver;
        World = world ?? throw new ArgumentNullException(nameof(world));
        _window = window ?? throw new ArgumentNullException(nameof(window));
        _drawer = drawer ?? throw new ArgumentNullException(nameof(drawer));
        _builder = builder ?? throw new ArgumentNullException(nameof(builder));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _screenshotPath = screenshotPath;
        _fixedFrameRate = fixedFrameRate;
        _keys = GameKeys();
        _menus = NewMenus();
        Attach();
    }

    private enum WindowEventKind
    {
        Focus,
        Pause,
    }

    public World World { get; }

    /// <summary>Frames stepped and shown so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>How the window paces frames now.</summary>
    public FramePacing Pacing => _pacing;

    /// <summary>The pause menu and the screens above it; open while the world is paused.</summary>
    public GameMenus Menus => _menus;

    /// <summary>The player's settings as the menu leaves them.</summary>
    public PlayerSettings Settings => _settings;

    /// <summary>The frame as last drawn (for inspection; refilled every frame).</summary>
    public RenderFrame Frame => _frame;

    /// <summary>Ends the run after the current frame; safe to set from another thread (Ctrl+C).</summary>
    public bool StopRequested
    {
        get => _stopRequested;
        set => _stopRequested = value;
    }

    /// <summary>
    /// Runs until <paramref name="maxFrames"/> frames, the game quits, the window is closed or a stop is
    /// requested; then the quit notification and the screenshot, if one was asked for.
    /// </summary>
    public int Run(int? maxFrames)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (maxFrames is < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(maxFrames), maxFrames, "The frame count cannot be negative.");
        }

        // Opened here, not with the window: the program gives the world its sound while the window opens.
        if (_opensSound && _sound is null)
        {
            _sound = OpenSound(World);
        }

        var run = 0;
        var last = _clock.GetTimestamp();
        while ((maxFrames is null || run < maxFrames) && !World.QuitRequested && !_window.IsCloseRequested && !_stopRequested && _tape is not { Finished: true })
        {
            var seconds = SecondsSince(ref last);

            if (!_fixedResolution)
            {
                ReportWindowSize();
            }

            _fps.Add(seconds);
            UpdateMenus();
            if (_stopRequested)
            {
                break;
            }

            // While the menu is open the world stands still: no clocks, no input, no frame of its own.
            var stepped = !_menus.IsOpen;
            if (stepped)
            {
                PollInput();
                if (_tape is not null)
                {
                    seconds = _tape.BeginFrame(World, seconds);
                }

                World.Step(seconds);
                World.RunGui();
            }

            ApplyDisplay();
            _window.BeginFrame();
            var width = _window.RenderWidth;
            var height = _window.RenderHeight;
            BuildFrame(width, height);
            _drawer.Draw(_frame, width, height);
            _window.EndFrame();

            if (stepped)
            {
                World.EndFrame();
                _tape?.EndFrame(World);
            }

            FramesRun++;
            run++;

            // Window events reach the world between frames, never in the middle of one.
            DispatchEvents();
            if (_minimized)
            {
                Thread.Sleep(MinimizedRestMilliseconds);
            }
        }

        World.RaiseQuit();
        if (_screenshotPath is not null)
        {
            if (FramesRun > 0)
            {
                _window.SaveScreenshot(_screenshotPath);
            }
            else
            {
                Debug.LogWarning($"No frame was drawn, so no screenshot was written to {_screenshotPath}.");
            }
        }

        return 0;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_sound is not null)
        {
            AudioSystem.Of(World)?.RemoveSink(_sound);
            _sound.Dispose();
        }
        // GPU objects first, while the window's context still exists.
        _ownedDrawer?.Dispose();
        _window.FocusChanged -= OnFocusChanged;
        _window.MinimizedChanged -= OnMinimizedChanged;
        _window.Dispose();
    }

    /// <summary>The world's sound on the machine's device; without a device the game plays on silent, said once.</summary>
    private static RaylibAudioOutput? OpenSound(World world)
    {
        if (AudioSystem.Of(world) is not { } audio)
            return null;
        var output = RaylibAudioOutput.TryOpen(audio.SampleRate, out var problem);
        if (output is null)
        {
            Debug.LogWarning($"Sound is off: {problem}; the game plays on without it.");
            return null;
        }
        audio.AddSink(output);
        return output;
    }

    private static KeyValuePair<string, KeyboardKey>[] GameKeys()
    {
        // Only the names the engine's input accepts; the window knows a few more keys than the game can ask for.
        var all = KeyNames.All;
        var keys = new List<KeyValuePair<string, KeyboardKey>>(all.Length);
        foreach (var pair in all)
        {
            if (InputState.IsKnownKey(pair.Key))
            {
                keys.Add(pair);
            }
        }

        return keys.ToArray();
    }

    private void Attach()
    {
        // The game starts out seeing the window's own size as its screen.
        ReportWindowSize();
        _seenDisplayVersion = World.Display.Version;
        ApplyPacing(force: true);
        // A desktop has no vibration motor: haptics shake the camera instead.
        if (World.Services.Get<IHaptics>() is null)
        {
            World.Services.Set<IHaptics>(new CameraShakeHaptics(World));
        }
        _window.FocusChanged += OnFocusChanged;
        _window.MinimizedChanged += OnMinimizedChanged;
        ApplySettings();
    }

    private GameMenus NewMenus()
    {
        var menus = new GameMenus(_settings, OnSettingsChanged, () => _stopRequested = true, _actions is null ? null : () => _menuResetAsked = true);
        menus.Stack.OpenChanged += open =>
        {
            Debug.Log(open ? MenuOpenedMessage : MenuClosedMessage);
            SyncPause();
        };
        return menus;
    }

    /// <summary>Menu input from the keys, the pointer and the gamepad; the open menu (or Escape, P, Start) takes it.</summary>
    private void UpdateMenus()
    {
        var input = default(MenuInput);
        input.Up = _window.IsKeyPressed(KeyboardKey.Up) || _window.IsGamepadButtonPressed(GamepadButton.LeftFaceUp) || BoundPressed(MoveDirection.Up);
        input.Down = _window.IsKeyPressed(KeyboardKey.Down) || _window.IsGamepadButtonPressed(GamepadButton.LeftFaceDown) || BoundPressed(MoveDirection.Down);
        input.Left = _window.IsKeyPressed(KeyboardKey.Left) || _window.IsGamepadButtonPressed(GamepadButton.LeftFaceLeft) || BoundPressed(MoveDirection.Left);
        input.Right = _window.IsKeyPressed(KeyboardKey.Right) || _window.IsGamepadButtonPressed(GamepadButton.LeftFaceRight) || BoundPressed(MoveDirection.Right);
        input.Accept = _window.IsKeyPressed(KeyboardKey.Enter) || _window.IsKeyPressed(KeyboardKey.KpEnter) || _window.IsKeyPressed(KeyboardKey.Space)
            || _window.IsGamepadButtonPressed(GamepadButton.RightFaceDown);
        input.Back = _window.IsKeyPressed(KeyboardKey.Escape) || (_menus.IsOpen && _window.IsGamepadButtonPressed(GamepadButton.RightFaceRight));
        input.Toggle = _window.IsKeyPressed(KeyboardKey.P) || _window.IsGamepadButtonPressed(GamepadButton.MiddleRight);
        input.KeyPressed = _window.FirstPressedKey();
        var pointer = _window.ReadPointer();
        var down = _window.ReadJoystick().PointerDown;
        input.Pointer = pointer;
        input.PointerMoved = pointer != _lastPointer;
        input.Click = down && !_pointerWasDown;
        _lastPointer = pointer;
        _pointerWasDown = down;

        // Alt+Return and F11 switch full screen as on most desktop games, kept like the menu's own switch.
        var alt = _window.IsKeyDown(KeyboardKey.LeftAlt) || _window.IsKeyDown(KeyboardKey.RightAlt);
        if ((alt && _window.IsKeyPressed(KeyboardKey.Enter)) || _window.IsKeyPressed(KeyboardKey.F11))
        {
            _menus.Change(() => _settings.FullScreen = !_settings.FullScreen);
            _menus.Stack.Top?.Refresh();
            input.Accept = false;
        }

        var wasOpen = _menus.IsOpen;
        _menus.Update(input);
        if (wasOpen && !_menus.IsOpen && down)
        {
            // The click that closed the menu is not the start of a drag of the stick.
            _pointerHeldFromMenu = true;
        }

        if (!wasOpen && _menus.IsOpen)
        {
            // The stick lets go: a held key or button would otherwise still steer when the game comes back.
            _joystick.Reset();
            World.Input.ReleaseJoystick();
        }

        if (_menuResetAsked)
        {
            _menuResetAsked = false;
            if (_actions is { } actions)
            {
                using (World.MakeCurrent())
                {
                    if (_tape is null)
                    {
                        actions.ResetProgress(World);
                    }
                    else
                    {
                        _tape.ResetProgress(World, actions.ResetProgress);
                    }
                }
            }
        }
    }

    private bool BoundPressed(MoveDirection direction) =>
        _window.IsKeyPressed(_settings.Keys.Get(direction, 0)) || _window.IsKeyPressed(_settings.Keys.Get(direction, 1));

    private bool BoundDown(MoveDirection direction) =>
        _window.IsKeyDown(_settings.Keys.Get(direction, 0)) || _window.IsKeyDown(_settings.Keys.Get(direction, 1));

    private void OnSettingsChanged()
    {
        ApplySettings();
        if (_actions is not null)
        {
            using (World.MakeCurrent())
            {
                _actions.SettingsChanged(World, _settings);
            }
        }
    }

    /// <summary>What the window itself does with the settings: full screen, the frame cap, the HUD's scale and colours.</summary>
    private void ApplySettings()
    {
        if (_settings.FullScreen != _fullScreen)
        {
            _fullScreen = _settings.FullScreen;
            _window.SetFullScreen(_fullScreen);
        }

        ApplyPacing(force: false);
        World.Display.InterfaceScale = _settings.InterfaceScale;
        if (_builder is WorldFrameBuilder builder)
        {
            builder.Colors = _settings.ColorBlindPalette ? _safeColors : null;
        }
    }

    /// <summary>The world hears one pause while it is minimised or under the menu, and one resume when neither holds.</summary>
    private void SyncPause()
    {
        var paused = _windowPaused || _menus.IsOpen;
        if (paused == _worldPaused)
        {
            return;
        }

        _worldPaused = paused;
        if (_tape is null)
        {
            World.RaisePause(paused);
        }
        else
        {
            _tape.Pause(World, paused);
        }
    }

    /// <summary>Seconds of wall clock since <paramref name="last"/>, cut to <see cref="MaxFrameSeconds"/>; moves <paramref name="last"/> on.</summary>
    private float SecondsSince(ref long last)
    {
        var now = _clock.GetTimestamp();
        var seconds = _clock.GetElapsedTime(last, now).TotalSeconds;
        last = now;
        return seconds > MaxFrameSeconds ? MaxFrameSeconds : seconds > 0 ? (float)seconds : 0f;
    }

    private void PollInput()
    {
        var sample = _window.ReadJoystick();
        _pointerHeldFromMenu &= sample.PointerDown;
        if (_pointerHeldFromMenu)
        {
            sample.PointerDown = false;
        }

        if (sample.PointerDown && !_joystick.IsPressed)
        {
            World.Input.PressPointer();
        }

        sample.Up |= BoundDown(MoveDirection.Up);
        sample.Down |= BoundDown(MoveDirection.Down);
        sample.Left |= BoundDown(MoveDirection.Left);
        sample.Right |= BoundDown(MoveDirection.Right);
        _joystick.Update(sample);
        var input = World.Input;
        input.SetJoystick(_joystick.Horizontal, _joystick.Vertical);
        var keys = _keys;
        for (var i = 0; i < keys.Length; i++)
        {
            var key = keys[i].Value;
            if (_window.IsKeyPressed(key))
            {
                input.PressKey(keys[i].Key);
            }

            input.SetKey(keys[i].Key, _window.IsKeyDown(key));
        }

        if (_driver is not null)
        {
            using (World.MakeCurrent())
            {
                _driver.Drive(World);
            }
        }
    }

    private void BuildFrame(int width, int height)
    {
        try
        {
            _builder.Fill(World, _frame, width, height);
        }
        catch (Exception e)
        {
            // A broken component must not take the window down; the frame shows what was filled.
            Debug.LogException(e);
        }

        GuiLabels.AddTo(World.Labels, _frame, width, height);
        if (_settings.ShowFps)
        {
            _fps.AddTo(_frame, width, height, MenuPainter.ScaleFor(width, height, _settings.InterfaceScale));
        }

        if (_menus.Stack.Top is { } screen)
        {
            MenuPainter.Paint(screen, _frame, width, height, _settings.InterfaceScale);
        }

        if (_driver is not null || _tape is { DrivesInput: true })
        {
            ShowDrivenStick(width, height);
            return;
        }

        _frame.StickVisible = _joystick.IsPressed;
        _frame.StickCenter = _joystick.Center;
        _frame.StickKnob = _joystick.Knob;
        _frame.StickRadius = _joystick.Radius;
    }

    /// <summary>
    /// A driven stick is drawn where a thumb would hold it, low in the middle, so the demo shows what steers. It
    /// takes no input, so it is sized with the window like the HUD and stays inside the bottom band a caption leaves free.
    /// </summary>
    private void ShowDrivenStick(int width, int height)
    {
        var h = World.Input.JoystickHorizontal;
        var v = World.Input.JoystickVertical;
        _frame.StickVisible = h != 0f || v != 0f;
        var radius = _joystick.Radius * MathF.Min(width / GuiLabels.ReferenceWidth, height / GuiLabels.ReferenceHeight);
        var center = new System.Numerics.Vector2(width * 0.5f, height - radius * 1.5f);
        _frame.StickCenter = center;
        // Screen y grows downwards; the stick's "up" is forward.
        _frame.StickKnob = center + new System.Numerics.Vector2(h, -v) * radius;
        _frame.StickRadius = radius;
    }

    private void ApplyDisplay()
    {
        var display = World.Display;
        if (display.Version != _seenDisplayVersion)
        {
            _seenDisplayVersion = display.Version;
            ApplyPacing(force: false);

            // A size other than the one we reported is the game's own choice of resolution. Its full-screen
            // flag is not honoured: the window stays as the user has it.
            if (display.Width != _reportedWidth || display.Height != _reportedHeight)
            {
                var width = Math.Min(display.Width, WindowOptions.MaxDimension);
                var height = Math.Min(display.Height, WindowOptions.MaxDimension);
                _window.SetRenderResolution(width, height);
                _fixedResolution = true;
                _reportedWidth = display.Width;
                _reportedHeight = display.Height;
            }
        }

        if (!_fixedResolution)
        {
            ReportWindowSize();
        }
    }

    /// <summary>The game's target frame rate and vsync (or the command line's fixed rate) applied to the window.</summary>
    private void ApplyPacing(bool force)
    {
        var display = World.Display;
        // The command line's rate is a measurement's and wins over the player's cap.
        var pacing = FramePacing.For(display.TargetFrameRate, display.VSyncCount, _window.RefreshRate, _fixedFrameRate ?? _settings.FixedFrameRate);
        if (force || pacing.VSync != _pacing.VSync)
        {
            _window.SetVSyncCount(pacing.VSync ? 1 : 0);
        }

        if (force || pacing.MaxFramesPerSecond != _pacing.MaxFramesPerSecond)
        {
            _window.SetTargetFrameRate(pacing.MaxFramesPerSecond);
        }

        _pacing = pacing;
    }

    private void ReportWindowSize()
    {
        var width = _window.Width;
        var height = _window.Height;
        // A minimised window reports 0×0; the game keeps the last real size.
        if (width <= 0 || height <= 0 || (width == _reportedWidth && height == _reportedHeight))
        {
            return;
        }

        World.Display.ReportSize(width, height);
        _reportedWidth = World.Display.Width;
        _reportedHeight = World.Display.Height;
    }

    private void DispatchEvents()
    {
        for (var i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            switch (e.Kind)
            {
                case WindowEventKind.Focus:
                    if (_tape is null)
                    {
                        World.RaiseFocus(e.Value);
                    }
                    else
                    {
                        _tape.Focus(World, e.Value);
                    }

                    break;
                default:
                    _windowPaused = e.Value;
                    SyncPause();
                    break;
            }
        }

        _events.Clear();
    }

    private void OnFocusChanged(bool focused)
    {
        if (!focused)
        {
            // The release of a held button would never arrive while another window has the pointer.
            _joystick.Reset();
        }

        _events.Add(new WindowEvent(WindowEventKind.Focus, focused));
    }

    private void OnMinimizedChanged(bool minimized)
    {
        _minimized = minimized;
        _events.Add(new WindowEvent(WindowEventKind.Pause, minimized));
    }

    private readonly record struct WindowEvent(WindowEventKind Kind, bool Value);
}
