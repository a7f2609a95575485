/*
 * Tests the lookup from key names to raylib keys through its throwing form, its Try form and its
 * list of canonical names. Several names may lead to one key, but the list holds a single name for
 * each key.
 */
using Raylib_cs;
using StackSiege.Desktop.Input;

namespace StackSiege.Desktop.Tests.Input;

public sealed class KeyNamesTests
{
    [Theory]
    [InlineData("space", KeyboardKey.Space)]
    [InlineData("1", KeyboardKey.One)]
    [InlineData("0", KeyboardKey.Zero)]
    [InlineData("9", KeyboardKey.Nine)]
    [InlineData("a", KeyboardKey.A)]
    [InlineData("z", KeyboardKey.Z)]
    [InlineData("W", KeyboardKey.W)]
    [InlineData("escape", KeyboardKey.Escape)]
    [InlineData("up", KeyboardKey.Up)]
    [InlineData("down", KeyboardKey.Down)]
    [InlineData("left", KeyboardKey.Left)]
    [InlineData("right", KeyboardKey.Right)]
    [InlineData("return", KeyboardKey.Enter)]
    [InlineData("enter", KeyboardKey.Enter)]
    [InlineData("[1]", KeyboardKey.Kp1)]
    [InlineData("f12", KeyboardKey.F12)]
    [InlineData("left shift", KeyboardKey.LeftShift)]
    public void Names_map_to_their_keys(string name, KeyboardKey key)
    {
        // Both forms must agree. "W" shows that upper case is accepted, and "return" and "enter"
        // share one key.
        Assert.True(KeyNames.TryGetKey(name, out var found));
        Assert.Equal(key, found);
        Assert.Equal(key, KeyNames.GetKey(name));
    }

    [Theory]
    [InlineData("")]
    [InlineData("spacebar")]
    [InlineData(" space")]
    [InlineData("10")]
    [InlineData("f13")]
    public void Unknown_names_are_refused_clearly(string name)
    {
        // Names are matched whole: a leading space is not trimmed, and "10" does not fall back to
        // "1".
        Assert.False(KeyNames.TryGetKey(name, out _));
        var error = Assert.Throws<ArgumentException>(() => KeyNames.GetKey(name));
        Assert.Contains("unknown key name", error.Message);
    }

    [Fact]
    public void Null_is_not_a_key()
    {
        // The Try form answers false for null rather than throwing.
        Assert.False(KeyNames.TryGetKey(null, out _));
    }

    [Fact]
    public void Canonical_names_are_lower_case_unique_and_map_back()
    {
        var names = new HashSet<string>();
        var keys = new HashSet<KeyboardKey>();
        foreach (var (name, key) in KeyNames.All)
        {
            Assert.Equal(name.ToLowerInvariant(), name);
            Assert.True(names.Add(name), $"{name} listed twice");
            // An alias such as "return" next to "enter" would fail here, because both give the
            // same key.
            Assert.True(keys.Add(key), $"{key} has two canonical names");
            Assert.Equal(key, KeyNames.GetKey(name));
        }

        Assert.Contains("space", names);
        Assert.Contains("1", names);
        Assert.Contains("escape", names);
    }
}
