namespace StackSiege.Desktop.Menus;

/// <summary>
/// The menu over the game: Escape, P or the gamepad's Start opens the pause screen, and the stack of screens takes
/// the input until it is empty again. Settings changed here are handed on at once.
/// </summary>
public sealed class GameMenus
{
    private readonly Action _settingsChanged;
    private readonly Action _quit;
    private readonly Action? _resetProgress;

    public GameMenus(PlayerSettings settings, Action settingsChanged, Action quit, Action? resetProgress)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _settingsChanged = settingsChanged ?? throw new ArgumentNullException(nameof(settingsChanged));
        _quit = quit ?? throw new ArgumentNullException(nameof(quit));
        _resetProgress = resetProgress;
    }

    public ScreenStack Stack { get; } = new();

    public PlayerSettings Settings { get; }

    public bool IsOpen => !Stack.IsEmpty;

    public bool CanResetProgress => _resetProgress is not null;

    public void Open()
    {
        if (Stack.IsEmpty)
        {
            Stack.Push(new PauseMenu(this));
        }
    }

    public void Update(in MenuInput input)
    {
        if (Stack.Top is { } top)
        {
            top.HandleInput(input);
            return;
        }

        if (input.Back || input.Toggle)
        {
            Open();
        }
    }

    /// <summary>Runs a change to the settings and hands them on.</summary>
    public void Change(Action change)
    {
        ArgumentNullException.ThrowIfNull(change);
        change();
        _settingsChanged();
    }

    internal void Quit()
    {
        Stack.Clear();
        _quit();
    }

    internal void ResetProgress()
    {
        Stack.Clear();
        _resetProgress?.Invoke();
    }
}
