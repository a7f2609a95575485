/*
 * Checks how remote settings travel from the tracker's reply, or from the text stored under
 * "settings", into ZorGm.RemoteSettings, and how the typed getters and the Remote variables read
 * them. Online tests start a tracker, set its URL, call StartClient and step frames until the
 * provider is initialized. Most offline tests go through LoadOffline, which does the same with the
 * network unreachable. Stored text, reachability, tracker URL and event handlers have to be in
 * place before StartClient, because initialization begins there.
 */
using StackSiege.Platform.Device;
using StackSiege.Sdk.Gm;
using StackSiege.Sdk.Utils;
using StackSiege.Tracker;

namespace StackSiege.Sdk.Tests.Gm;

public sealed class ZorGmRemoteSettingsTests : IDisposable
{
    /// <summary>
    /// Logged by each read made while no set has been received; compared exactly.
    /// </summary>
    private const string NotReceived = "[ZorRemoteSettingsProvider] : KelRemoteSettings did NOT received!";

    private readonly GmTestContext _gm = new();
    /// <summary>
    /// Stays null in the offline tests, so Dispose stops it only when one was started.
    /// </summary>
    private TrackerServer? _tracker;

    public void Dispose()
    {
        if (_tracker is not null)
            TrackerFixture.Stop(_tracker);
        _gm.Dispose();
    }

    [Fact]
    public void Online_the_replys_set_is_taken_stored_and_followed_by_variables_made_before_and_after()
    {
        const string settings = "{\"lives\":5,\"title\":\"Siege\",\"ratio\":0.25}";
        _tracker = TrackerFixture.Start(configure: s => s.Settings = settings);
        // Made before the client starts, so it holds its default of 3 until the set arrives and
        // must then follow it by itself.
        var before = new RemoteInt("lives", 3);
        var updates = 0;
        before.ValueUpdated += () => updates++;
        var initialized = new List<bool>();
        ZorGm.RemoteSettings.Initialized += initialized.Add;
        Assert.True(ZorGm.SetTrackerUrl(_tracker.BaseUrl));
        StartClient();

        Assert.True(_gm.StepUntil(() => ZorGm.RemoteSettings.IsInitialized));

        Assert.Equal([true], initialized);
        Assert.True(ZorGm.RemoteSettings.IsRemoteSettingsReceived);
        Assert.Equal(5, before.Value);
        Assert.Equal(3, before.Default);
        // One set gives one update. Value moves from 3 to 5 while Default keeps the 3 it was built
        // with.
        Assert.Equal(1, updates);
        Assert.True(before.IsUpdated);
        Assert.Equal(settings, _gm.Preferences.GetString("settings", ""));
        // Made after the set arrived, so it has its value straight from construction, with no
        // further event or frame.
        var after = new RemoteString("title", "none");
        Assert.Equal("Siege", after.Value);
        // 0.25 has an exact binary form, so the float can be compared without a tolerance.
        Assert.Equal(0.25f, (float)new RemoteFloat("ratio", 1f));
    }

    [Fact]
    public void Settings_sent_as_a_json_object_are_kept_as_its_json_text_and_read_from_it()
    {
        // The 1.0 matters: the stored text is compared character by character below, so writing
        // the parsed number back as 1 would fail.
        const string settings = "{\"lives\":5,\"ratio\":1.0,\"tags\":[\"a\",\"b\"],\"nested\":{\"x\":true}}";
        _tracker = TrackerFixture.Start();
        // Replaces the body of one initialize reply, so that settings arrives as a nested object
        // and not as a string holding JSON.
        _tracker.Faults.Set(new FaultRule { Endpoint = "initialize", Body = "{\"ServerReturnCode\":0,\"playerId\":5,\"settings\":" + settings + "}", Times = 1 });
        Assert.True(ZorGm.SetTrackerUrl(_tracker.BaseUrl));
        StartClient();

        Assert.True(_gm.StepUntil(() => ZorGm.RemoteSettings.IsInitialized));

        Assert.Equal(settings, _gm.Preferences.GetString("settings", ""));
        var provider = ZorGm.RemoteSettings;
        Assert.Equal(5, new RemoteInt("lives", 0).Value);
        Assert.Equal(1f, provider.GetFloat("ratio", 0f));
        // The same entry can be read two ways: as a string it gives its JSON text, as an array its
        // converted elements.
        Assert.Equal("[\"a\",\"b\"]", provider.GetString("tags", ""));
        Assert.Equal(["a", "b"], provider.GetArray("tags", new List<string>()));
        Assert.Equal("{\"x\":true}", provider.GetString("nested", ""));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{\"lives\":9}")]
    public void A_reply_without_settings_finishes_with_the_stored_set_or_the_defaults(string? stored)
    {
        if (stored is not null)
            _gm.Preferences.SetString("settings", stored);
        _tracker = TrackerFixture.Start(configure: s => s.Settings = null);
        var lives = new RemoteInt("lives", 3);
        var initialized = new List<bool>();
        ZorGm.RemoteSettings.Initialized += initialized.Add;
        Assert.True(ZorGm.SetTrackerUrl(_tracker.BaseUrl));
        StartClient();

        // Allows 3600 frames, about a minute at 60 frames a second and half of StepUntil's usual
        // limit.
        Assert.True(_gm.StepUntil(() => ZorGm.RemoteSettings.IsInitialized, 60 * 60));

        Assert.True(ZorGm.IsInitialized);
        // The flag tells whether a set is in use, not whether the server sent one. With nothing
        // stored it is false and lives stays 3; with {"lives":9} stored it is true and lives
        // becomes 9, although the server error is logged in both cases.
        Assert.Equal([stored is not null], initialized);
        Assert.Equal(stored is null ? 3 : 9, lives.Value);
        Assert.Contains("[ZorRemoteSettingsProvider] : Server did NOT return any RemoteSettings", _gm.Log.Errors);
        // A reply without settings must neither erase the stored text nor create the key; a
        // missing key is read as null here to match the first case.
        Assert.Equal(stored, _gm.Preferences.HasKey("settings") ? _gm.Preferences.GetString("settings") : null);
    }

    [Fact]
    public void Offline_without_a_stored_set_initialization_reports_false_one_physics_step_later_and_defaults_stay()
    {
        var flag = new RemoteBool("flag", true);
        var initialized = new List<(bool Received, double At)>();
        ZorGm.RemoteSettings.Initialized += r => initialized.Add((r, _gm.Now));
        _gm.Reachability.InternetReachability = NetworkReachability.NotReachable;
        StartClient();
        var wentOffline = _gm.Now;
        Assert.Equal(ZorGm.InitializationStatus.WaitingToConnectInternet, ZorGm.Status);
        // Going offline does not report the outcome inside the Initialize call; handlers hear of
        // it only once frames are stepped.
        Assert.Empty(initialized);

        Assert.True(_gm.StepUntil(() => initialized.Count > 0));

        var (received, at) = Assert.Single(initialized);
        Assert.False(received);
        // Only the lower bound is checked: at least one fixed step must pass, less a tiny margin
        // for rounding in the clock.
        Assert.True(at - wentOffline >= _gm.Harness.World.FixedStep - 1e-6);
        Assert.True(ZorGm.RemoteSettings.IsInitialized);
        Assert.False(ZorGm.RemoteSettings.IsRemoteSettingsReceived);
        Assert.True(flag.Value);
        Assert.False(flag.IsUpdated);
        _gm.Log.Clear();
        Assert.Equal(7, ZorGm.RemoteSettings.GetInt("lives", 7));
        Assert.False(ZorGm.RemoteSettings.HasKey("lives"));
        // The log was cleared just above, so the two lines belong to GetInt and HasKey, one each.
        // The variable's own reads of Value and IsUpdated came before the clearing.
        Assert.Equal([NotReceived, NotReceived], _gm.Log.Errors);
    }

    [Fact]
    public void Offline_with_a_stored_set_uses_it_and_reports_true()
    {
        var initialized = LoadOffline("{\"lives\":9}");

        Assert.Equal([true], initialized);
        Assert.Equal(9, new RemoteInt("lives", 1).Value);
    }

    [Fact]
    public void A_success_after_offline_replaces_the_offline_set_and_initializes_again()
    {
        // The stored 1 and the server's 2 differ on purpose, so lives shows which set is in use at
        // each stage.
        _gm.Preferences.SetString("settings", "{\"lives\":1}");
        var lives = new RemoteInt("lives", 0);
        var initialized = new List<bool>();
        ZorGm.RemoteSettings.Initialized += initialized.Add;
        _tracker = TrackerFixture.Start(configure: s => s.Settings = "{\"lives\":2}");
        Assert.True(ZorGm.SetTrackerUrl(_tracker.BaseUrl));
        _gm.Reachability.InternetReachability = NetworkReachability.NotReachable;
        StartClient();
        Assert.True(_gm.StepUntil(() => initialized.Count == 1));
        Assert.Equal(1, lives.Value);

        // Restoring the connection is enough: the client sends its request by itself, and the
        // reply raises Initialized a second time and overwrites the stored text.
        _gm.Reachability.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.True(_gm.StepUntil(() => initialized.Count == 2));

        Assert.Equal([true, true], initialized);
        Assert.Equal(2, lives.Value);
        Assert.Equal("{\"lives\":2}", _gm.Preferences.GetString("settings", ""));
    }

    /// <summary>
    /// Absent and unreadable are different cases. "abc" and 1.5 are present but are no integers, so
    /// they give 0 and not the default 7. A missing key, a null value and a top-level array, which
    /// has no keys, give 7. The string "12" parses like the number 12.
    /// </summary>
    [Theory]
    [InlineData("{\"k\":\"abc\"}", 7, 0)]
    [InlineData("{\"k\":12}", 7, 12)]
    [InlineData("{\"k\":\"12\"}", 7, 12)]
    [InlineData("{\"k\":1.5}", 7, 0)]
    [InlineData("{\"other\":1}", 7, 7)]
    [InlineData("{\"k\":null}", 7, 7)]
    [InlineData("[1,2]", 7, 7)]
    public void GetInt_parses_the_text_form_gives_zero_when_it_does_not_parse_and_the_default_when_absent(string set, int defaultValue, int expected)
    {
        LoadOffline(set);

        Assert.Equal(expected, ZorGm.RemoteSettings.GetInt("k", defaultValue));
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("\"TRUE\"", true)]
    [InlineData("1", false)]
    [InlineData("false", false)]
    public void GetBool_reads_true_and_false_in_any_case_and_nothing_else(string json, bool expected)
    {
        LoadOffline("{\"k\":" + json + "}");

        // The default passed is the opposite of the expected result, so a getter that fell back to
        // it would fail. For the value 1 the default is true, yet false must come back.
        Assert.Equal(expected, ZorGm.RemoteSettings.GetBool("k", !expected));
    }

    [Fact]
    public void GetFloat_and_GetString_use_the_invariant_text_form()
    {
        LoadOffline("{\"f\":2.5,\"s\":true,\"n\":\"x\"}");
        var provider = ZorGm.RemoteSettings;

        Assert.Equal(2.5f, provider.GetFloat("f", 9f));
        // Text that is no number gives 0, not the default 9, the same rule as in GetInt.
        Assert.Equal(0f, provider.GetFloat("n", 9f));
        // A JSON true reads as "True", the .NET text of a bool, and not as its JSON spelling.
        Assert.Equal("True", provider.GetString("s", ""));
        Assert.Equal("d", provider.GetString("missing", "d"));
    }

    [Fact]
    public void GetArray_converts_what_it_can_and_otherwise_copies_the_default()
    {
        LoadOffline("{\"mixed\":[1,\"2\",\"x\"],\"bad\":[\"x\"],\"scalar\":3}");
        var provider = ZorGm.RemoteSettings;
        var fallback = new List<int> { 9 };

        // Elements are converted one by one: 1 and "2" become 1 and 2, and "x" is dropped. The
        // default is used only when nothing converts, as for the next key.
        Assert.Equal([1, 2], provider.GetArray("mixed", fallback));
        var copy = provider.GetArray("bad", fallback);
        Assert.Equal([9], copy);
        // A copy lets the caller change the result without altering the list passed as default.
        Assert.NotSame(fallback, copy);
        _gm.Log.Clear();
        Assert.Equal([9], provider.GetArray("scalar", fallback));
        Assert.Equal(["[ZorRemoteSettingsProvider] : Incoming object is NOT list!!!!"], _gm.Log.Errors);
    }

    [Fact]
    public void GetObject_gives_a_json_object_and_otherwise_a_copy_of_the_default()
    {
        LoadOffline("{\"o\":{\"a\":1},\"n\":2}");
        var provider = ZorGm.RemoteSettings;
        var fallback = new Dictionary<string, object?> { ["d"] = 1L };

        // JSON integers arrive as long, so the expected value must be 1L; a boxed int would not be
        // equal.
        Assert.Equal(1L, provider.GetObject("o", fallback)["a"]);
        var copy = provider.GetObject("n", fallback);
        Assert.NotSame(fallback, copy);
        Assert.Equal(fallback, copy);
    }

    [Fact]
    public void A_variable_whose_key_is_missing_logs_once_per_set_and_keeps_its_default()
    {
        LoadOffline("{\"other\":1}");
        // Drops what loading logged, so the one error expected below comes from constructing the
        // variable against a set that lacks its key.
        _gm.Log.Clear();

        var flag = new RemoteBool("flag", true);

        Assert.True(flag.Value);
        Assert.False(flag.IsUpdated);
        Assert.Equal(["[RemoteVariable] : Key: 'flag' does not exist in KelRemoteSettings."], _gm.Log.Errors);
        Assert.Equal("True", (string)flag);
        Assert.Equal("True", flag.ToString());
    }

    [Fact]
    public void A_variable_with_an_empty_key_or_disposed_stays_where_it_is()
    {
        var unkeyed = new RemoteInt("", 4);
        var disposed = new RemoteInt("lives", 4);
        disposed.Dispose();

        // Both variables exist before the set loads, and the set has an entry for each key.
        // Staying at 4 therefore shows that they were passed over, not that their values were
        // missing.
        LoadOffline("{\"lives\":8,\"\":1}");

        Assert.Equal(4, unkeyed.Value);
        Assert.Equal(4, disposed.Value);
    }

    [Fact]
    public void A_stored_text_that_is_not_an_object_leaves_an_empty_set()
    {
        var initialized = LoadOffline("not json");

        // Stored text counts as a received set even when it cannot be parsed, so the outcome is
        // true while every lookup behaves as for an absent key.
        Assert.Equal([true], initialized);
        Assert.False(ZorGm.RemoteSettings.HasKey("anything"));
        Assert.Equal(5, ZorGm.RemoteSettings.GetInt("anything", 5));
    }

    [Fact]
    public void DoAfterInitialized_runs_at_once_when_initialized_and_otherwise_once_whatever_the_outcome()
    {
        var runs = 0;
        ZorGm.RemoteSettings.DoAfterInitialized(() => runs++);
        // Ends with the outcome false, and the waiting action must still run, exactly once.
        LoadOffline(null);
        Assert.Equal(1, runs);

        ZorGm.RemoteSettings.DoAfterInitialized(() => runs++);
        // No frame is stepped in between, so the second action ran inside the call itself.
        Assert.Equal(2, runs);
    }

    /// <summary>
    /// Brings the client up offline and returns the outcomes that Initialized reported; null means
    /// that nothing is stored. The handler is added before StartClient so the first report cannot
    /// be missed. The list stays subscribed and would also collect later reports.
    /// </summary>
    private List<bool> LoadOffline(string? stored)
    {
        if (stored is not null)
            _gm.Preferences.SetString("settings", stored);
        var initialized = new List<bool>();
        ZorGm.RemoteSettings.Initialized += initialized.Add;
        _gm.Reachability.InternetReachability = NetworkReachability.NotReachable;
        StartClient();
        Assert.True(_gm.StepUntil(() => ZorGm.RemoteSettings.IsInitialized));
        return initialized;
    }

    /// <summary>
    /// Starts the client in a fixed order: the settings provider is touched first, then the
    /// connection controller is set up, then the client is constructed and initialized. The
    /// constructed ZorGm is dropped because the static members do the rest. It returns without
    /// stepping, so callers must step frames to see an outcome that comes later.
    /// </summary>
    private static void StartClient()
    {
        _ = ZorGm.RemoteSettings;
        InternetConnectionController.Initialize();
        _ = new ZorGm(new ZorGmGameSettings());
        ZorGm.Initialize(new ZorGmConfig(TrackerFixture.GameId, TrackerFixture.SecretKey));
    }
}
