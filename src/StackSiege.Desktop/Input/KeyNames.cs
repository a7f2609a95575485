using Raylib_cs;

namespace StackSiege.Desktop.Input;

/// <summary>
/// The key names the game asks for ("space", "1", "a", "escape", "up" ...) and the keys they mean.
/// Names are matched ignoring case; each key has one canonical (lower-case) name that the host reports.
/// </summary>
public static class KeyNames
{
    // A plain dictionary: a frozen one costs more to build (its code compiled at start) than its lookups ever save here.
    private static readonly IReadOnlyDictionary<string, KeyboardKey> ByName;

    private static readonly KeyValuePair<string, KeyboardKey>[] Canonical;

    /// <summary>
    /// A single Build call fills both tables, so a canonical name in the array is sure to be in the
    /// lookup too.
    /// </summary>
    static KeyNames()
    {
        ByName = Build(out Canonical);
    }

    /// <summary>Every canonical name with its key, for polling the keyboard once per frame.</summary>
    public static ReadOnlySpan<KeyValuePair<string, KeyboardKey>> All => Canonical;

    /// <summary>
    /// A null name gives false here, because the dictionary itself would throw on a null key.
    /// </summary>
    public static bool TryGetKey(string? name, out KeyboardKey key)
    {
        if (name is null)
        {
            key = KeyboardKey.Null;
            return false;
        }

        return ByName.TryGetValue(name, out key);
    }

    /// <summary>
    /// For callers that treat an unknown name as an error: null throws ArgumentNullException and an
    /// unmatched name ArgumentException.
    /// </summary>
    public static KeyboardKey GetKey(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return TryGetKey(name, out var key) ? key : throw new ArgumentException($"unknown key name \"{name}\"", nameof(name));
    }

    private static Dictionary<string, KeyboardKey> Build(out KeyValuePair<string, KeyboardKey>[] canonical)
    {
        var names = new List<KeyValuePair<string, KeyboardKey>>();
        void Add(string name, KeyboardKey key) => names.Add(new(name, key));

        for (var i = 0; i < 26; i++)
        {
            Add(((char)('a' + i)).ToString(), KeyboardKey.A + i);
        }

        for (var i = 0; i < 10; i++)
        {
            Add(((char)('0' + i)).ToString(), KeyboardKey.Zero + i);
            Add($"[{i}]", KeyboardKey.Kp0 + i);
        }

        for (var i = 1; i <= 12; i++)
        {
            Add($"f{i}", KeyboardKey.F1 + (i - 1));
        }

        Add("space", KeyboardKey.Space);
        Add("escape", KeyboardKey.Escape);
        Add("return", KeyboardKey.Enter);
        Add("tab", KeyboardKey.Tab);
        Add("backspace", KeyboardKey.Backspace);
        Add("delete", KeyboardKey.Delete);
        Add("insert", KeyboardKey.Insert);
        Add("home", KeyboardKey.Home);
        Add("end", KeyboardKey.End);
        Add("page up", KeyboardKey.PageUp);
        Add("page down", KeyboardKey.PageDown);
        Add("up", KeyboardKey.Up);
        Add("down", KeyboardKey.Down);
        Add("left", KeyboardKey.Left);
        Add("right", KeyboardKey.Right);
        Add("left shift", KeyboardKey.LeftShift);
        Add("right shift", KeyboardKey.RightShift);
        Add("left ctrl", KeyboardKey.LeftControl);
        Add("right ctrl", KeyboardKey.RightControl);
        Add("left alt", KeyboardKey.LeftAlt);
        Add("right alt", KeyboardKey.RightAlt);
        Add("caps lock", KeyboardKey.CapsLock);
        Add("[enter]", KeyboardKey.KpEnter);
        Add("[+]", KeyboardKey.KpAdd);
        Add("[-]", KeyboardKey.KpSubtract);
        Add("[*]", KeyboardKey.KpMultiply);
        Add("[/]", KeyboardKey.KpDivide);
        Add("[.]", KeyboardKey.KpDecimal);
        Add("-", KeyboardKey.Minus);
        Add("=", KeyboardKey.Equal);
        Add("[", KeyboardKey.LeftBracket);
        Add("]", KeyboardKey.RightBracket);
        Add(";", KeyboardKey.Semicolon);
        Add("'", KeyboardKey.Apostrophe);
        Add(",", KeyboardKey.Comma);
        Add(".", KeyboardKey.Period);
        Add("/", KeyboardKey.Slash);
        Add("\\", KeyboardKey.Backslash);
        Add("`", KeyboardKey.Grave);

        canonical = names.ToArray();
        var lookup = new Dictionary<string, KeyboardKey>(StringComparer.OrdinalIgnoreCase);
        foreach (var pair in names)
        {
            lookup.Add(pair.Key, pair.Value);
        }

        // Second spellings people type; not reported as names of their own.
        lookup.Add("enter", KeyboardKey.Enter);
        lookup.Add("esc", KeyboardKey.Escape);
        lookup.Add("up arrow", KeyboardKey.Up);
        lookup.Add("down arrow", KeyboardKey.Down);
        lookup.Add("left arrow", KeyboardKey.Left);
        lookup.Add("right arrow", KeyboardKey.Right);
        return lookup;
    }
}
