namespace StackSiege.Desktop.Menus;

/// <summary>The menu's screens, the top one shown and taking input; empty while the game runs.</summary>
public sealed class ScreenStack
{
    private readonly List<MenuScreen> _screens = new(4);

    public bool IsEmpty => _screens.Count == 0;

    public int Count => _screens.Count;

    public MenuScreen? Top => _screens.Count > 0 ? _screens[^1] : null;

    /// <summary>Raised when the stack goes from empty to holding a screen (true) and back (false).</summary>
    public event Action<bool>? OpenChanged;

    public void Push(MenuScreen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        if (screen.Stack is not null)
        {
            throw new InvalidOperationException($"the screen \"{screen.Title}\" is already on a stack");
        }

        var wasEmpty = IsEmpty;
        Top?.OnSuspending();
        _screens.Add(screen);
        screen.Stack = this;
        screen.OnEntering();
        screen.Refresh();
        if (wasEmpty)
        {
            OpenChanged?.Invoke(true);
        }
    }

    /// <summary>Takes <paramref name="screen"/> off, if it is on top; the one beneath is back on top.</summary>
    public void Exit(MenuScreen screen)
    {
        if (!ReferenceEquals(Top, screen))
        {
            return;
        }

        _screens.RemoveAt(_screens.Count - 1);
        screen.Stack = null;
        screen.OnExiting();
        if (IsEmpty)
        {
            OpenChanged?.Invoke(false);
        }
        else
        {
            Top!.OnResuming();
        }
    }

    /// <summary>Leaves every screen, top first.</summary>
    public void Clear()
    {
        while (Top is { } top)
        {
            Exit(top);
        }
    }
}
