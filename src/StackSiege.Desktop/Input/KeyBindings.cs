using Raylib_cs;

namespace StackSiege.Desktop.Input;

/// <summary>
/// The keys that steer: two per direction. A key moves one way only, and the keys the menu needs (Escape, P,
/// Return) are never taken, so a binding can never lock the player out of the menu.
/// </summary>
public sealed class KeyBindings
{
    public const int SlotsPerDirection = 2;

    private const int DirectionCount = 4;

    private readonly KeyboardKey[] _keys = new KeyboardKey[DirectionCount * SlotsPerDirection];

    public KeyBindings()
    {
        ResetToDefaults();
    }

    /// <summary>Raised after any change, with the bindings as they now stand.</summary>
    public event Action? Changed;

    public static bool IsReserved(KeyboardKey key) =>
        key is KeyboardKey.Escape or KeyboardKey.P or KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Null;

    public KeyboardKey Get(MoveDirection direction, int slot) => _keys[Index(direction, slot)];

    /// <summary>True when <paramref name="key"/> steers <paramref name="direction"/>.</summary>
    public bool Binds(MoveDirection direction, KeyboardKey key)
    {
        var start = (int)direction * SlotsPerDirection;
        for (var i = 0; i < SlotsPerDirection; i++)
        {
            if (_keys[start + i] == key && key != KeyboardKey.Null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Binds <paramref name="key"/> to the slot, or refuses with the reason: a reserved key, or one that already
    /// steers another direction (or this one from its other slot). Binding a slot to the key it holds is no change.
    /// </summary>
    public bool TrySet(MoveDirection direction, int slot, KeyboardKey key, out string? refusal)
    {
        var index = Index(direction, slot);
        refusal = null;
        if (_keys[index] == key)
        {
            return true;
        }

        if (IsReserved(key))
        {
            refusal = $"{NameOf(key)} is kept for the menu.";
            return false;
        }

        for (var i = 0; i < _keys.Length; i++)
        {
            if (i != index && _keys[i] == key)
            {
                refusal = $"{NameOf(key)} already moves {(MoveDirection)(i / SlotsPerDirection)}.";
                return false;
            }
        }

        _keys[index] = key;
        Changed?.Invoke();
        return true;
    }

    /// <summary>Leaves the slot without a key.</summary>
    public void Unbind(MoveDirection direction, int slot)
    {
        _keys[Index(direction, slot)] = KeyboardKey.Null;
        Changed?.Invoke();
    }

    public void ResetToDefaults()
    {
        Fill(MoveDirection.Up, KeyboardKey.W, KeyboardKey.Up);
        Fill(MoveDirection.Down, KeyboardKey.S, KeyboardKey.Down);
        Fill(MoveDirection.Left, KeyboardKey.A, KeyboardKey.Left);
        Fill(MoveDirection.Right, KeyboardKey.D, KeyboardKey.Right);
        Changed?.Invoke();
    }

    public void CopyFrom(KeyBindings other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Array.Copy(other._keys, _keys, _keys.Length);
        Changed?.Invoke();
    }

    /// <summary>The key's name as the settings file and the menu write it ("w", "up", "page down").</summary>
    public static string NameOf(KeyboardKey key)
    {
        foreach (var pair in KeyNames.All)
        {
            if (pair.Value == key)
            {
                return pair.Key;
            }
        }

        return key == KeyboardKey.Null ? "none" : key.ToString().ToLowerInvariant();
    }

    private static int Index(MoveDirection direction, int slot)
    {
        if ((uint)direction >= DirectionCount)
        {
            throw new ArgumentOutOfRangeException(nameof(direction), direction, "not one of the four directions");
        }

        if ((uint)slot >= SlotsPerDirection)
        {
            throw new ArgumentOutOfRangeException(nameof(slot), slot, $"a direction has {SlotsPerDirection} keys");
        }

        return (int)direction * SlotsPerDirection + slot;
    }

    private void Fill(MoveDirection direction, KeyboardKey first, KeyboardKey second)
    {
        _keys[Index(direction, 0)] = first;
        _keys[Index(direction, 1)] = second;
    }
}
