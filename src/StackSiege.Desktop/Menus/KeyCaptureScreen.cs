/*
 * Remembers which direction and slot are being bound and, while on top, passes the first key
 * pressed to the list's Bind. It has no lines of its own, and a frame without a key leaves it
 * waiting.
 */
using Raylib_cs;
using StackSiege.Desktop.Input;

namespace StackSiege.Desktop.Menus;

/// <summary>Waits for the next key and hands it to the key list; Escape (or a click) cancels.</summary>
public sealed class KeyCaptureScreen : MenuScreen
{
    private readonly KeyBindingsMenu _list;
    private readonly MoveDirection _direction;
    private readonly int _slot;

    public KeyCaptureScreen(KeyBindingsMenu list, MoveDirection direction, int slot)
        : base("Press a key")
    {
        _list = list;
        _direction = direction;
        _slot = slot;
        Text = $"for move {direction.ToString().ToLowerInvariant()}";
        Note = "Esc cancels";
    }

    public override void HandleInput(in MenuInput input)
    {
        if (input.KeyPressed == KeyboardKey.Escape || input.Back || input.Click)
        {
            Stack?.Exit(this);
            return;
        }

        if (input.KeyPressed == KeyboardKey.Null)
        {
            return;
        }

        // Leaving comes first so that the list is back on top when Bind sets its note and values.
        Stack?.Exit(this);
        _list.Bind(_direction, _slot, input.KeyPressed);
    }
}
