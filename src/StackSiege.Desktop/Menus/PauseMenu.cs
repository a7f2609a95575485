/*
 * The bottom screen of the menu, built anew each time GameMenus opens it. Its lines either empty
 * the stack, push a further screen or call back into GameMenus.
 */
namespace StackSiege.Desktop.Menus;

/// <summary>The first screen: Resume, Settings, Reset progress (after a confirmation) and Quit.</summary>
public sealed class PauseMenu : MenuScreen
{
    public const string ResetQuestion = "Reset progress?";

    public PauseMenu(GameMenus menus)
        : base("Paused")
    {
        ArgumentNullException.ThrowIfNull(menus);
        Add(new MenuItem("Resume", () => Stack?.Clear()));
        Add(new MenuItem("Settings", () => Stack?.Push(new SettingsMenu(menus))));
        if (menus.CanResetProgress)
        {
            // On confirmation the question leaves the stack first, then ResetProgress clears this
            // screen too before running the callback.
            Add(new MenuItem("Reset progress", () => Stack?.Push(new ConfirmScreen(
                ResetQuestion,
                "Back to level 1 with no gold and nothing built. This cannot be undone.",
                "Reset",
                menus.ResetProgress))));
        }

        Add(new MenuItem("Quit", menus.Quit));
        Note = "Esc resumes";
    }

    public override void HandleInput(in MenuInput input)
    {
        // Checked before the base handling, which ignores Toggle.
        if (input.Toggle)
        {
            Stack?.Clear();
            return;
        }

        base.HandleInput(input);
    }
}
