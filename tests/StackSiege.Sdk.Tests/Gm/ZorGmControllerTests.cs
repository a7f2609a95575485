/*
 * Spawns the GM controller into a simulated world and checks how it relays pause and focus, starts
 * the GM client, compares versions, scales the screen and gives way to an earlier instance. A test
 * first chooses its conditions, either no connection or a local tracker whose address is set, then
 * calls SpawnController and steps frames until the state it waits for appears. Events, flags and
 * settings are static, so the cleanup in Dispose has to run even after a failed assertion.
 */
using System.Reflection;
using StackSiege.Platform.Core;
using StackSiege.Platform.Device;
using StackSiege.Platform.Net;
using StackSiege.Sdk.Gm;
using StackSiege.Tracker;

namespace StackSiege.Sdk.Tests.Gm;

/// <summary>
/// xUnit runs the tests of one collection one after another, which these need because ZorGm,
/// ZorGmControllerBase, Screen and HttpTransport hold static state that parallel tests would
/// overwrite.
/// </summary>
[Collection(GmStaticCollection.Name)]
public sealed class ZorGmControllerTests : IDisposable
{
    private const string NotInitialized = "[ZorGmController] : Zorvat GM is not initialized yet!";
    private const string UpdateError = "[ZorGmController] : Min Client Version requirement does NOT satisfied!";

    private readonly GmTestContext _gm = new();
    private TrackerServer? _tracker;

    public void Dispose()
    {
        // The log is read before the context is disposed, and the finally block still cleans up if
        // the secret turns up in a line.
        try
        {
            Assert.DoesNotContain(_gm.Log.Lines, line => line.Text.Contains(TrackerFixture.SecretKey, StringComparison.Ordinal));
        }
        finally
        {
            if (_tracker is not null)
                TrackerFixture.Stop(_tracker);
            // The controller installs its check in this static property, so without the reset it
            // would stay in force for later tests.
            HttpTransport.CertificateValidator = null;
            _gm.Dispose();
        }
    }

    [Fact]
    public void Pause_and_focus_in_the_first_frame_are_logged_but_not_relayed_and_later_ones_are()
    {
        _gm.Reachability.InternetReachability = NetworkReachability.NotReachable;
        var controller = SpawnController();
        var pauses = new List<bool>();
        var focuses = new List<bool>();
        ZorGmControllerBase.PauseStateChanged += pauses.Add;
        ZorGmControllerBase.FocusStateChanged += focuses.Add;

        // No frame has been stepped since the spawn, so both events fall into the first frame.
        _gm.Harness.World.RaisePause(true);
        _gm.Harness.World.RaiseFocus(false);

        Assert.True(controller.IsInFirstFrame);
        Assert.Empty(pauses);
        Assert.Empty(focuses);
        Assert.Contains("[DEBUG] [ZorGmController] : On first frame. Will not fire Pause event.", _gm.Log.Warnings);
        Assert.Contains("[DEBUG] [ZorGmController] : On first frame. Will not fire Focus event.", _gm.Log.Warnings);
        Assert.False(_gm.Preferences.HasKey("gmLastActiveAt"));

        Assert.True(_gm.StepUntil(() => !controller.IsInFirstFrame, 10));
        Assert.Contains("[DEBUG] [ZorGmController] : First frame finished!", _gm.Log.Warnings);
        _gm.Harness.World.RaisePause(false);
        // A resume on its own does not write the last-active time; the key must be there after the
        // pause and focus that follow.
        Assert.False(_gm.Preferences.HasKey("gmLastActiveAt"));
        _gm.Harness.World.RaisePause(true);
        _gm.Harness.World.RaiseFocus(true);

        // The first-frame pair, pause true and focus false, is dropped for good and not delivered
        // late.
        Assert.Equal([false, true], pauses);
        Assert.Equal([true], focuses);
        Assert.True(_gm.Preferences.HasKey("gmLastActiveAt"));
    }

    [Fact]
    public void Creation_switches_logging_on_installs_a_strict_certificate_check_and_hands_the_scene_settings_on()
    {
        _gm.Device.Platform = DevicePlatform.Android;
        _gm.Reachability.InternetReachability = NetworkReachability.NotReachable;
        SpawnController(settings: new GameSettings { PersistentProgressEnabled = true, LegacyMarketingEnabled = true });
        _gm.Step();

        var check = HttpTransport.CertificateValidator!;
        // Even with no policy error reported, a missing certificate is rejected, so the validator
        // does not merely repeat the platform's verdict.
        Assert.False(check(null, null, System.Net.Security.SslPolicyErrors.None));
        Assert.False(check(null, null, System.Net.Security.SslPolicyErrors.RemoteCertificateNameMismatch));
        Assert.Equal("com.stacksiege.test", ZorGm.GameSettings.AppStoreId);
        Assert.True(ZorGm.GameSettings.PersistentProgressEnabled);
        Assert.True(ZorGm.GameSettings.LegacyMarketingEnabled);
        Assert.Equal(TrackerFixture.GameId, ZorGm.Config!.GameId);
        Assert.Equal(TrackerFixture.SecretKey, ZorGm.Config.SecretKey);
        Assert.Contains("[DEBUG] [ZorGmController] : Initializing", _gm.Log.Warnings);
    }

    [Fact]
    public void An_offline_first_start_runs_the_after_initialization_action_once_the_offline_settings_are_ready()
    {
        _gm.Reachability.InternetReachability = NetworkReachability.NotReachable;
        var updates = 0;
        ZorGmControllerBase.UpdateRequired += () => updates++;
        var controller = SpawnController();

        Assert.True(_gm.StepUntil(() => ZorGmControllerBase.IsInitialized, 30));

        Assert.True(controller.IdfaAuthenticationOnInitialize.Value);
        Assert.Contains("[DEBUG] [ZorGmIDFAController] : Request Authorization is ONLY avaliable in iOS", _gm.Log.Warnings);
        // Filtering by prefix leaves errors of other classes out, so exactly one not-initialized
        // error must come from the controller.
        Assert.Equal([NotInitialized], _gm.Log.Errors.Where(e => e.StartsWith("[ZorGmController]", StringComparison.Ordinal)));
        Assert.Equal(0, updates);
    }

    [Fact]
    public void A_reply_without_remote_settings_still_initializes_the_controller_with_the_defaults()
    {
        _tracker = TrackerFixture.Start(configure: s => s.Settings = null);
        // The address has to be set before the spawn, or the handshake would start without a
        // tracker to talk to.
        Assert.True(ZorGm.SetTrackerUrl(_tracker.BaseUrl));
        var updates = 0;
        ZorGmControllerBase.UpdateRequired += () => updates++;
        var controller = SpawnController();

        Assert.True(_gm.StepUntil(() => ZorGmControllerBase.IsInitialized, 60 * 60));

        Assert.True(ZorGm.IsInitialized);
        Assert.True(ZorGm.RemoteSettings.IsInitialized);
        Assert.True(controller.IdfaAuthenticationOnInitialize.Value);
        Assert.Contains("[DEBUG] [ZorGmIDFAController] : Request Authorization is ONLY avaliable in iOS", _gm.Log.Warnings);
        Assert.Equal(controller.IsUpdateRequired(), updates == 1);
        Assert.True(ZorGm.SessionReporting!.IsClockRunning);
    }

    /// <summary>
    /// The tracker's minimum is 1.5. Version 1.4 lies below it and needs an update, while 1.5 is
    /// equal and passes. When the custom number is forced, the application version is ignored: 1.0
    /// passes because the custom 2.0 is above 1.5, and 9.0 needs an update because the custom 1.0
    /// is below it.
    /// </summary>
    [Theory]
    [InlineData("1.4", false, 0f, true)]
    [InlineData("1.5", false, 0f, false)]
    [InlineData("1.0", true, 2.0f, false)]
    [InlineData("9.0", true, 1.0f, true)]
    public void The_update_check_compares_the_client_or_forced_custom_version_with_the_servers_minimum(string version, bool forced, float custom, bool required)
    {
        _gm.Device.ApplicationVersion = version;
        if (forced)
        {
            ZorGmControllerBase.IsCustomBuildNumberUsageForced = true;
            ZorGmControllerBase.CustomBuildNumber = custom;
        }
        _tracker = TrackerFixture.Start();
        Assert.True(ZorGm.SetTrackerUrl(_tracker.BaseUrl));
        var updates = 0;
        ZorGmControllerBase.UpdateRequired += () => updates++;
        var controller = SpawnController();

        Assert.True(_gm.StepUntil(() => ZorGmControllerBase.IsInitialized));
        // Extra frames after initialization would expose a second UpdateRequired event, as the
        // count below must be exactly 1 or 0.
        _gm.Step(5);

        Assert.Equal(1.5f, ZorGm.GameSettings.MinClientVersion);
        Assert.False(controller.IdfaAuthenticationOnInitialize.Value);
        Assert.DoesNotContain("[DEBUG] [ZorGmIDFAController] : Request Authorization is ONLY avaliable in iOS", _gm.Log.Warnings);
        Assert.Equal(required ? 1 : 0, updates);
        Assert.Equal(required ? [UpdateError] : [], _gm.Log.Errors.Where(e => e == UpdateError));
        Assert.Equal(required, controller.IsUpdateRequired());
    }

    /// <summary>
    /// The factor is (quality + 8) / 18. Quality 10 gives 1 and no change event; 1 gives 9/18, so
    /// 1280x720 becomes 640x360. Quality 4 gives 12/18, where 666.67 and 466.67 round to 667 and
    /// 467. Quality 5 gives 13/18, and 9 pixels become 6.5, which ends as 6, so this half is not
    /// rounded up.
    /// </summary>
    [Theory]
    [InlineData(10, 1280, 720, 1280, 720, false)]
    [InlineData(1, 1280, 720, 640, 360, true)]
    [InlineData(4, 1000, 700, 667, 467, true)]
    [InlineData(5, 9, 9, 6, 6, true)]
    public void A_quality_setting_scales_the_initial_resolution_by_quality_plus_8_over_18(int quality, int w0, int h0, int w, int h, bool changed)
    {
        _gm.Reachability.InternetReachability = NetworkReachability.NotReachable;
        var controller = SpawnController();
        var changes = new List<(int, int)>();
        ZorGmControllerBase.ResolutionChanged += (x, y) => changes.Add((x, y));

        controller.ApplyQualitySetting(quality, w0, h0);

        Assert.Equal(w, Screen.Width);
        Assert.Equal(h, Screen.Height);
        Assert.True(Screen.FullScreen);
        Assert.Equal(changed ? [(w, h)] : [], changes);
    }

    [Fact]
    public void A_quality_setting_that_gives_no_pixels_leaves_the_screen_alone_with_an_error()
    {
        _gm.Reachability.InternetReachability = NetworkReachability.NotReachable;
        var controller = SpawnController();
        var before = (Screen.Width, Screen.Height);

        // -8 + 8 makes the factor 0, so both sides would be 0 pixels; the call must log an error
        // and change nothing.
        controller.ApplyQualitySetting(-8, 1280, 720);

        Assert.Equal(before, (Screen.Width, Screen.Height));
        Assert.Contains("[ZorGmController] [ApplyQualitySettings]: Quality setting gives no usable resolution: -8", _gm.Log.Errors);
    }

    [Fact]
    public void A_duplicate_controller_from_a_later_scene_is_destroyed_and_the_first_survives()
    {
        _gm.Reachability.InternetReachability = NetworkReachability.NotReachable;
        var first = SpawnController();
        _gm.Step();
        var second = SpawnController();
        _gm.Step();

        Assert.True(second.GameObject.IsDestroyed);
        Assert.False(first.GameObject.IsDestroyed);
        Assert.Same(first, ZorGmControllerBase.Instance);
        // The duplicate must go before it reaches initialization, otherwise this line would be
        // logged twice.
        Assert.Single(_gm.Log.Warnings, line => line == "[DEBUG] [ZorGmController] : Initializing");
    }

    private ZorGmController SpawnController(int gameId = TrackerFixture.GameId, string secretKey = TrackerFixture.SecretKey, GameSettings? settings = null) =>
        _gm.Harness.Spawn<ZorGmController>("ZorGmController", c =>
        {
            // The scene sets these by name, as here.
            Set(c, "_gameId", gameId);
            Set(c, "_secretKey", secretKey);
            Set(c, "_gameSettings", settings ?? new GameSettings());
        });

    /// <summary>
    /// Reflection looks on the base class because a private field is not found through a derived
    /// type. If a field is renamed there, GetField returns null and the spawn fails with a
    /// NullReferenceException.
    /// </summary>
    private static void Set(object target, string field, object value) =>
        typeof(ZorGmControllerBase).GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(target, value);
}
