/*
 * Changes settings through the menu and by shortcut, then checks that each one reached the part
 * that uses it: the window, the pacing, the world's display or the frame builder. Play taps one
 * array of keys per frame on a shared host and moves the clock along with it. CountingActions
 * raises _kept for each change handed on, so the tests can also tell that every step was reported
 * once.
 */
using Raylib_cs;
using StackSiege.Desktop.FrameBuilding;
using StackSiege.Desktop.Hosting;
using StackSiege.Desktop.Menus;
using StackSiege.Desktop.Tests.Hosting;
using StackSiege.Platform.Core;
using StackSiege.TestKit;
using Color = StackSiege.Platform.Core.Color;
using FrameCap = StackSiege.Desktop.Menus.FrameCap;

namespace StackSiege.Desktop.Tests.Menus;

public sealed class SettingsApplyTests : IDisposable
{
    private readonly GameHarness _game = GameHarness.Create();
    private readonly ScriptedWindow _window = new(1280, 720);
    private readonly WorldFrameBuilder _builder = new();
    private readonly ManualClock _clock = new();
    private readonly DesktopHost _host;
    private int _kept;

    public SettingsApplyTests()
    {
        // One pair of colours gives the palette setting a substitution to switch on.
        var safe = new ColorSubstitutes([new(Color.Parse("#52d64a"), Color.Parse("#3d8bff"))]);
        _host = new DesktopHost(_game.World, _window, new RecordingDrawer(), _builder, _clock, null,
            actions: new CountingActions(() => _kept++), safeColors: safe);
    }

    public void Dispose()
    {
        _host.Dispose();
        _game.Dispose();
    }

    [Fact]
    public void Each_setting_applies_at_once_and_every_change_is_handed_on_to_be_kept()
    {
        // Escape, Settings; then Display, Frame cap, Interface scale, the palette and the FPS counter, each stepped once.
        Play([KeyboardKey.Escape], [KeyboardKey.Down], [KeyboardKey.Enter],
            [KeyboardKey.Down], [KeyboardKey.Down], [KeyboardKey.Right],
            [KeyboardKey.Down], [KeyboardKey.Right],
            [KeyboardKey.Down], [KeyboardKey.Right],
            [KeyboardKey.Down], [KeyboardKey.Right],
            [KeyboardKey.Down], [KeyboardKey.Right]);

        Assert.True(_window.FullScreen);
        Assert.Equal(FrameCap.Thirty, _host.Settings.FrameCap);
        Assert.Equal(30, _host.Pacing.MaxFramesPerSecond);
        Assert.Equal(1.25f, _game.World.Display.InterfaceScale);
        Assert.NotNull(_builder.Colors);
        Assert.True(_host.Settings.ShowFps);
        // Five steps to the right make five reports; moving between lines and opening menus add
        // none.
        Assert.Equal(5, _kept);

        // Back to the game: the counter is drawn over it.
        Play([KeyboardKey.Escape], [KeyboardKey.Escape]);
        Assert.False(_host.Menus.IsOpen);
        // Empty arrays tap nothing and only let frames pass, about half a second at 1/60 s each,
        // before the counter is looked for.
        Play([], [], [], [], [], [], [], [], [], [], [], [], [], [], [], [], [], [], [], [], [], [], [], [], [], [], [], [], [], [], [], [], [], []);
        Assert.Contains(_host.Frame.OverlayTexts.AsSpan().ToArray(), t => t.Text.EndsWith(" FPS", StringComparison.Ordinal));
    }

    [Fact]
    public void Alt_and_return_or_f11_switch_full_screen_in_play_and_in_the_menu()
    {
        // Held is state that lasts until removed, unlike a tap, so Alt is still down when the
        // Enter is read.
        _window.Held.Add(KeyboardKey.LeftAlt);
        Play([KeyboardKey.Enter]);
        _window.Held.Remove(KeyboardKey.LeftAlt);
        Assert.True(_window.FullScreen);
        Assert.False(_host.Menus.IsOpen);

        Play([KeyboardKey.Escape], [KeyboardKey.F11]);
        // F11 undoes the first switch, and the pause menu stays on top. Both switches were handed
        // on, hence two.
        Assert.False(_window.FullScreen);
        Assert.IsType<PauseMenu>(_host.Menus.Stack.Top);
        Assert.Equal(2, _kept);
    }

    private void Play(params KeyboardKey[][] script)
    {
        var start = _window.Frames;
        _window.OnEndFrame = frame =>
        {
            // Without this the host would measure no time between frames.
            _clock.Advance(1 / 60.0);
            var i = frame - start - 1;
            if (i >= 0 && i < script.Length)
                script[i].ToList().ForEach(_window.Tap);
        };
        _host.Run(script.Length + 1);
    }

    private sealed class CountingActions(Action changed) : IMenuActions
    {
        public void ResetProgress(World world)
        {
        }

        public void SettingsChanged(World world, PlayerSettings settings) => changed();
    }
}
