/*
 * Runs the same typing rules against the in-memory and the SQLite preference store, so that either
 * can replace the other. Each theory takes a store name, and Make turns it into a fresh store seen
 * only through IPreferences. The last test checks the static PlayerPrefs facade, which finds its
 * store through the current world's services.
 */
using StackSiege.Platform.Core;
using StackSiege.Platform.Storage;

namespace StackSiege.Platform.Tests.Storage;

/// <summary>The typing rules every store must share, run against both stores.</summary>
public sealed class PreferencesContractTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Stores that hold a file are kept here so that Dispose can close them before the folder is
    /// deleted beneath them.
    /// </summary>
    private readonly List<IDisposable> _open = [];

    public static TheoryData<string> Stores => new() { "memory", "sqlite" };

    public void Dispose()
    {
        foreach (var d in _open)
            d.Dispose();
        _folder.Dispose();
    }

    private IPreferences Make(string kind)
    {
        if (kind == "memory")
            return new MemoryPreferences();
        var store = new SqlitePreferences(_folder.Path);
        _open.Add(store);
        return store;
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Values_keep_their_type_and_other_getters_give_the_default(string kind)
    {
        var prefs = Make(kind);
        prefs.SetInt("i", 42);
        prefs.SetFloat("f", 1.5f);
        prefs.SetString("s", "héllo ✓");

        Assert.Equal(42, prefs.GetInt("i"));
        Assert.Equal(1.5f, prefs.GetFloat("f"));
        Assert.Equal("héllo ✓", prefs.GetString("s"));

        // A getter of another type never converts: the float 1.5 is not cut to 1 and the int 42
        // does not become "42". The caller's default comes back instead.
        Assert.Equal(7, prefs.GetInt("s", 7));
        Assert.Equal(7, prefs.GetInt("f", 7));
        Assert.Equal(2.5f, prefs.GetFloat("i", 2.5f));
        Assert.Equal("d", prefs.GetString("i", "d"));
        Assert.Equal(0, prefs.GetInt("absent"));
        Assert.Equal("", prefs.GetString("absent"));

        // A key holds one value of one type, so setting text drops the earlier int and GetInt
        // falls back to its default.
        prefs.SetString("i", "now text");
        Assert.Equal(-1, prefs.GetInt("i", -1));
        Assert.Equal("now text", prefs.GetString("i"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Has_delete_and_delete_all(string kind)
    {
        var prefs = Make(kind);
        prefs.SetInt("a", 1);
        prefs.SetString("b", "");
        Assert.True(prefs.HasKey("a"));
        Assert.True(prefs.HasKey("b"));
        Assert.False(prefs.HasKey("A"));

        prefs.DeleteKey("a");
        // Deleting a key that was never set must pass without an exception.
        prefs.DeleteKey("never there");
        Assert.False(prefs.HasKey("a"));
        Assert.True(prefs.HasKey("b"));

        prefs.DeleteAll();
        Assert.False(prefs.HasKey("b"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Extreme_values_survive(string kind)
    {
        var prefs = Make(kind);
        prefs.SetInt("min", int.MinValue);
        prefs.SetInt("max", int.MaxValue);
        prefs.SetFloat("tiny", float.Epsilon);
        prefs.SetFloat("nan", float.NaN);
        prefs.SetString("long", new string('x', 100_000));

        Assert.Equal(int.MinValue, prefs.GetInt("min"));
        Assert.Equal(int.MaxValue, prefs.GetInt("max"));
        Assert.Equal(float.Epsilon, prefs.GetFloat("tiny"));
        // NaN is not equal to itself under ==, so it is tested by kind rather than by value.
        Assert.True(float.IsNaN(prefs.GetFloat("nan")));
        Assert.Equal(100_000, prefs.GetString("long").Length);
    }

    [Fact]
    public void Facade_forwards_to_the_current_worlds_store()
    {
        var store = new MemoryPreferences();
        var world = new World();
        world.Services.Set<IPreferences>(store);
        using (world.MakeCurrent())
        {
            PlayerPrefs.SetInt("gmIsFirstTime", 0);
            Assert.True(store.HasKey("gmIsFirstTime"));
            // The stored 0 must win over the default 5; a facade that took 0 for "not set" would
            // fail here.
            Assert.Equal(0, PlayerPrefs.GetInt("gmIsFirstTime", 5));
        }
        // Leaving the using block ends the world's turn as current, and the facade then throws
        // rather than giving a default.
        Assert.Throws<InvalidOperationException>(() => PlayerPrefs.GetInt("gmIsFirstTime"));
    }
}
