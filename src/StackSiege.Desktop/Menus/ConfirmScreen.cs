namespace StackSiege.Desktop.Menus;

/// <summary>Asks before something that cannot be undone; "Cancel" is chosen when it opens, so a stray Return keeps everything.</summary>
public sealed class ConfirmScreen : MenuScreen
{
    public ConfirmScreen(string question, string text, string confirmLabel, Action confirmed)
        : base(question)
    {
        ArgumentNullException.ThrowIfNull(confirmed);
        Text = text;
        Add(new MenuItem("Cancel", () => Stack?.Exit(this)));
        Add(new MenuItem(confirmLabel, () =>
        {
            // Off the stack first: the action may close the whole menu.
            Stack?.Exit(this);
            confirmed();
        }));
        Selected = 0;
    }
}
