/*
 * Drives a DesktopHost through a scripted window to check that keys chosen in the menu change what
 * steers the game, and that refused keys change nothing. Play taps one array of keys per frame,
 * and SteerWith holds a single key and reads the joystick the world received. Both work on the
 * same host and replace the window's end-of-frame callback, so an open menu and the frame count
 * carry over from one call to the next. The last test needs no host and exercises KeyBindings
 * directly.
 */
using Raylib_cs;
using StackSiege.Desktop.FrameBuilding;
using StackSiege.Desktop.Hosting;
using StackSiege.Desktop.Input;
using StackSiege.Desktop.Menus;
using StackSiege.Desktop.Tests.Hosting;
using StackSiege.TestKit;

namespace StackSiege.Desktop.Tests.Menus;

public sealed class KeyRemappingTests : IDisposable
{
    private readonly GameHarness _game = GameHarness.Create();
    private readonly ScriptedWindow _window = new(1280, 720);
    private readonly DesktopHost _host;

    public KeyRemappingTests()
    {
        _host = new DesktopHost(_game.World, _window, new RecordingDrawer(), new WorldFrameBuilder(), new ManualClock(), null);
    }

    public void Dispose()
    {
        _host.Dispose();
        _game.Dispose();
    }

    [Fact]
    public void A_key_bound_in_the_menu_steers_and_the_key_it_replaced_no_longer_does()
    {
        // Escape, Settings, Keys (eighth line), Move up (first key), then I.
        Play([KeyboardKey.Escape], [KeyboardKey.Down], [KeyboardKey.Enter], [KeyboardKey.Up], [KeyboardKey.Up], [KeyboardKey.Enter],
            [KeyboardKey.Enter], [KeyboardKey.I]);
        Assert.Equal(KeyboardKey.I, _host.Settings.Keys.Get(MoveDirection.Up, 0));
        Assert.Equal("Move up: i", _host.Menus.Stack.Top!.Note);
        Assert.Equal("i", _host.Menus.Stack.Top.Items[0].ValueText);

        Play([KeyboardKey.Escape], [KeyboardKey.Escape], [KeyboardKey.Escape]);
        Assert.False(_host.Menus.IsOpen);

        Assert.Equal(1f, SteerWith(KeyboardKey.I).Vertical);
        Assert.Equal(0f, SteerWith(KeyboardKey.W).Vertical);
        // The second key of the direction still works.
        Assert.Equal(1f, SteerWith(KeyboardKey.Up).Vertical);
    }

    [Theory]
    [InlineData(KeyboardKey.D, "Not changed: d already moves Right.")]
    [InlineData(KeyboardKey.Escape, null)]
    [InlineData(KeyboardKey.P, "Not changed: p is kept for the menu.")]
    public void A_key_that_already_steers_or_that_the_menu_needs_is_refused(KeyboardKey key, string? note)
    {
        // The selection wraps, so two Ups from the first settings line land on the second from the
        // end.
        Play([KeyboardKey.Escape], [KeyboardKey.Down], [KeyboardKey.Enter], [KeyboardKey.Up], [KeyboardKey.Up], [KeyboardKey.Enter],
            [KeyboardKey.Enter], [key]);

        // Escape only cancels the wait for a key.
        Assert.IsType<KeyBindingsMenu>(_host.Menus.Stack.Top);
        Assert.Equal(KeyboardKey.W, _host.Settings.Keys.Get(MoveDirection.Up, 0));
        // A null note means no refusal was shown, so the menu's standing hint is expected instead.
        Assert.Equal(note ?? "Return, then the new key", _host.Menus.Stack.Top!.Note);
    }

    [Fact]
    public void Bindings_refuse_conflicts_and_go_back_to_the_defaults()
    {
        var keys = new KeyBindings();
        Assert.False(keys.TrySet(MoveDirection.Left, 1, KeyboardKey.Up, out var refusal));
        Assert.Equal("up already moves Up.", refusal);
        // Left is refused for slot 0 of its own direction, while A, which slot 0 holds by default,
        // may be set again.
        Assert.False(keys.TrySet(MoveDirection.Left, 0, KeyboardKey.Left, out _));
        Assert.True(keys.TrySet(MoveDirection.Left, 0, KeyboardKey.A, out _));
        Assert.True(keys.TrySet(MoveDirection.Left, 0, KeyboardKey.J, out _));
        Assert.True(keys.Binds(MoveDirection.Left, KeyboardKey.J));
        Assert.False(keys.Binds(MoveDirection.Left, KeyboardKey.A));

        keys.ResetToDefaults();
        Assert.Equal(KeyboardKey.A, keys.Get(MoveDirection.Left, 0));
    }

    private void Play(params KeyboardKey[][] script)
    {
        // The window counts frames across runs, so the script is indexed from where this run
        // begins: with 9 frames behind it, frame 10 gives i = 0.
        var start = _window.Frames;
        _window.OnEndFrame = frame =>
        {
            var i = frame - start - 1;
            if (i >= 0 && i < script.Length)
                script[i].ToList().ForEach(_window.Tap);
        };
        // Taps made at the end of a frame are read by the next one, so the last entry needs one
        // more frame.
        _host.Run(script.Length + 1);
    }

    /// <summary>
    /// The joystick is read before the closing two frames, which run with the key released so that
    /// the next call starts from a stick at rest.
    /// </summary>
    private (float Horizontal, float Vertical) SteerWith(KeyboardKey key)
    {
        _window.Held.Add(key);
        _window.OnEndFrame = null;
        _host.Run(2);
        _window.Held.Remove(key);
        var input = _game.World.Input;
        var result = (input.JoystickHorizontal, input.JoystickVertical);
        _host.Run(2);
        return result;
    }
}
