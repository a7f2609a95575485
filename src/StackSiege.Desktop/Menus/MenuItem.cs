namespace StackSiege.Desktop.Menus;

/// <summary>
/// A line of a menu screen: a button (<see cref="Activate"/>) or a value that Left and Right step
/// (<see cref="Step"/>). Its value text is kept, and read again only when the screen refreshes, so an open menu
/// builds no strings per frame.
/// </summary>
public sealed class MenuItem
{
    private readonly Func<string>? _value;

    public MenuItem(string label, Action? activate = null, Func<string>? value = null, Action<int>? step = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(label);
        Label = label;
        Activate = activate;
        _value = value;
        Step = step;
        Refresh();
    }

    public string Label { get; }

    public string ValueText { get; private set; } = "";

    /// <summary>The value as the chosen line shows it: between arrows when Left and Right change it.</summary>
    public string ChosenText { get; private set; } = "";

    public Action? Activate { get; }

    /// <summary>Moves the value by -1 or +1 steps.</summary>
    public Action<int>? Step { get; }

    public void Refresh()
    {
        ValueText = _value?.Invoke() ?? "";
        ChosenText = Step is null || ValueText.Length == 0 ? ValueText : "< " + ValueText + " >";
    }
}
