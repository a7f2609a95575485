using System.Numerics;

namespace StackSiege.Desktop.Menus;

/// <summary>
/// One screen of the menu stack: a title, its lines and a note under them. Only the screen on top of the stack
/// takes input; it is told when it enters, when another covers it, when it is back on top and when it leaves.
/// </summary>
public abstract class MenuScreen
{
    private readonly List<MenuItem> _items = new();
    private Vector4[] _itemRects = [];

    protected MenuScreen(string title)
    {
        Title = title;
    }

    public string Title { get; protected set; }

    /// <summary>A line of text under the title (a question, a hint).</summary>
    public string? Text { get; protected set; }

    /// <summary>A note under the lines: why a change was refused, what a key does.</summary>
    public string? Note { get; protected set; }

    public IReadOnlyList<MenuItem> Items => _items;

    public int Selected { get; set; }

    public ScreenStack? Stack { get; internal set; }

    public MenuItem? SelectedItem => Selected >= 0 && Selected < _items.Count ? _items[Selected] : null;

    public virtual void OnEntering()
    {
    }

    public virtual void OnSuspending()
    {
    }

    public virtual void OnResuming() => Refresh();

    public virtual void OnExiting()
    {
    }

    /// <summary>Reads every line's value again.</summary>
    public void Refresh()
    {
        for (var i = 0; i < _items.Count; i++)
        {
            _items[i].Refresh();
        }
    }

    /// <summary>The default: Up and Down choose, Left and Right step a value, Accept or a click activates, Back leaves.</summary>
    public virtual void HandleInput(in MenuInput input)
    {
        if (_items.Count > 0)
        {
            if (input.PointerMoved || input.Click)
            {
                var hit = ItemAt(input.Pointer);
                if (hit >= 0)
                {
                    Selected = hit;
                }
                else if (input.Click)
                {
                    return;
                }
            }

            if (input.Up)
            {
                Selected = (Selected + _items.Count - 1) % _items.Count;
            }
            else if (input.Down)
            {
                Selected = (Selected + 1) % _items.Count;
            }

            var item = SelectedItem;
            if (item is not null)
            {
                if ((input.Left || input.Right) && item.Step is { } step)
                {
                    step(input.Left ? -1 : 1);
                    Refresh();
                    return;
                }

                if (input.Accept || (input.Click && ItemAt(input.Pointer) == Selected))
                {
                    if (item.Activate is { } activate)
                    {
                        activate();
                    }
                    else
                    {
                        item.Step?.Invoke(1);
                    }

                    Refresh();
                    return;
                }
            }
        }

        if (input.Back)
        {
            Stack?.Exit(this);
        }
    }

    /// <summary>Where the painter drew line <paramref name="index"/>: x, y, width, height in render pixels.</summary>
    internal void SetItemRect(int index, Vector4 rect)
    {
        if (_itemRects.Length < _items.Count)
        {
            Array.Resize(ref _itemRects, _items.Count);
        }

        _itemRects[index] = rect;
    }

    protected void Add(MenuItem item)
    {
        _items.Add(item);
        Array.Resize(ref _itemRects, _items.Count);
    }

    protected void ClearItems()
    {
        _items.Clear();
        _itemRects = [];
        Selected = 0;
    }

    private int ItemAt(Vector2 point)
    {
        for (var i = 0; i < _itemRects.Length && i < _items.Count; i++)
        {
            var r = _itemRects[i];
            if (point.X >= r.X && point.X < r.X + r.Z && point.Y >= r.Y && point.Y < r.Y + r.W)
            {
                return i;
            }
        }

        return -1;
    }
}
