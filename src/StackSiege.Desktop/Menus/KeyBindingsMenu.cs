/*
 * Lists one line for each direction and slot, and reads the key names live from the shared
 * settings. Choosing a line pushes a capture screen, which calls Bind here with the key pressed;
 * Bind changes the settings through GameMenus, so the settings callback runs, and puts the outcome
 * in the note.
 */
using StackSiege.Desktop.Input;

namespace StackSiege.Desktop.Menus;

/// <summary>The movement keys, two a direction; choosing one waits for the key to put there.</summary>
public sealed class KeyBindingsMenu : MenuScreen
{
    private static readonly string[] SlotNames = ["first key", "second key"];

    private readonly GameMenus _menus;

    public KeyBindingsMenu(GameMenus menus)
        : base("Keys")
    {
        _menus = menus ?? throw new ArgumentNullException(nameof(menus));
        var keys = menus.Settings.Keys;
        foreach (var direction in Enum.GetValues<MoveDirection>())
        {
            for (var slot = 0; slot < KeyBindings.SlotsPerDirection; slot++)
            {
                // The for loop has one slot variable for all its passes, so the lambdas need a
                // copy; without it they would see the value that ended the loop.
                var (d, n) = (direction, slot);
                Add(new MenuItem(
                    $"Move {direction.ToString().ToLowerInvariant()} ({SlotNames[slot]})",
                    () => Stack?.Push(new KeyCaptureScreen(this, d, n)),
                    () => KeyBindings.NameOf(keys.Get(d, n))));
            }
        }

        Add(new MenuItem("Defaults", () =>
        {
            menus.Change(keys.ResetToDefaults);
            Note = "Back to W A S D and the arrows";
        }));
        Add(new MenuItem("Back", () => Stack?.Exit(this)));
        Note = "Return, then the new key";
    }

    /// <summary>From the capture screen: binds the key or says why not.</summary>
    internal void Bind(MoveDirection direction, int slot, Raylib_cs.KeyboardKey key)
    {
        string? refusal = null;
        _menus.Change(() => _menus.Settings.Keys.TrySet(direction, slot, key, out refusal));
        Note = refusal is null ? $"Move {direction.ToString().ToLowerInvariant()}: {KeyBindings.NameOf(key)}" : "Not changed: " + refusal;
        // The list already refreshed when the capture screen left, before the key was set, so the
        // new name needs a second read.
        Refresh();
    }
}
