/*
 * Checks when ZorGmIDFAController shows the tracking prompt, when it runs the caller's
 * continuation and which status it reports. Each test sets the fake platform, hands over the fake
 * prompt with UsePrompt and calls TryToInitiateAuthorization; where a prompt is expected,
 * _prompt.Answer can then play the user. The two tests that depend on remote settings store JSON
 * and run LoadStoredSettings before UsePrompt. The controller is static, so every test case relies
 * on the fresh world that its own GmTestContext creates.
 */
using StackSiege.Platform.Device;
using StackSiege.Sdk.Gm;
using StackSiege.Sdk.Tests.Fakes;

namespace StackSiege.Sdk.Tests.Gm;

public sealed class ZorGmIDFAControllerTests : IDisposable
{
    /// <summary>
    /// Compared for equality with the logged line, spelling included, so it must match the
    /// controller's text exactly. It is looked up among the warnings because debug lines are
    /// written to the warning channel with the [DEBUG] mark.
    /// </summary>
    private const string OnlyIos = "[DEBUG] [ZorGmIDFAController] : Request Authorization is ONLY avaliable in iOS";

    private readonly GmTestContext _gm = new();
    /// <summary>
    /// Counts the requests and holds the answer back until Answer is called, so a test can look at
    /// the state while the prompt is still open.
    /// </summary>
    private readonly FakeTrackingPrompt _prompt = new();

    public void Dispose() => _gm.Dispose();

    [Theory]
    [InlineData(DevicePlatform.Android)]
    [InlineData(DevicePlatform.LinuxDesktop)]
    public void Off_iOS_the_continuation_runs_at_once_nothing_is_raised_and_the_status_stays_not_necessary(DevicePlatform platform)
    {
        _gm.Device.Platform = platform;
        ZorGmIDFAController.UsePrompt(_prompt);
        var raised = 0;
        // Both events feed one counter, so a single zero at the end rules out either of them.
        ZorGmIDFAController.AuthorizationStatusChanged += _ => raised++;
        ZorGmIDFAController.IDFANativeUiAuthorizationInitiated += (_, _, _) => raised++;
        var runs = 0;

        ZorGmIDFAController.TryToInitiateAuthorization(true, true, () => runs++);
        Assert.Equal(1, runs);
        // A null continuation must be accepted: the call still logs its line, which makes two in
        // total, while runs stays at 1.
        ZorGmIDFAController.TryToInitiateAuthorization(true, true, null);

        Assert.Equal(1, runs);
        Assert.Equal(0, raised);
        Assert.Equal(0, _prompt.Requests);
        Assert.Equal(IDFAAuthorizationStatus.NotNecessary, ZorGmIDFAController.IDFAAuthorizationStatus);
        // Pins the number as well as the name, so renumbering the enum fails here.
        Assert.Equal(-1, (int)ZorGmIDFAController.IDFAAuthorizationStatus);
        Assert.Equal(2, _gm.Log.Warnings.Count(l => l == OnlyIos));
    }

    [Fact]
    public void On_iOS_the_start_up_request_shows_the_prompt_and_continues_once_the_user_answered()
    {
        _gm.Device.Platform = DevicePlatform.IPhone;
        ZorGmIDFAController.UsePrompt(_prompt);
        Assert.Equal(IDFAAuthorizationStatus.NotDetermined, ZorGmIDFAController.IDFAAuthorizationStatus);
        var native = new List<(bool AtStart, bool IsInitial, int Count)>();
        var changes = new List<IDFAAuthorizationStatus>();
        ZorGmIDFAController.IDFANativeUiAuthorizationInitiated += (a, i, c) => native.Add((a, i, c));
        ZorGmIDFAController.AuthorizationStatusChanged += changes.Add;
        var runs = 0;

        ZorGmIDFAController.TryToInitiateAuthorization(true, true, () => runs++);

        // The two flags arrive as they were passed, and the count is 1 for this first prompt.
        Assert.Equal([(true, true, 1)], native);
        Assert.Equal(1, _prompt.Requests);
        // The continuation is held while the prompt is open; it runs only after the answer below.
        Assert.Equal(0, runs);
        Assert.True(ZorGmIDFAController.IDFAAuthorizationRequested);

        _prompt.Answer(IDFAAuthorizationStatus.Authorized);

        Assert.Equal(1, runs);
        Assert.Equal([IDFAAuthorizationStatus.Authorized], changes);
        Assert.Equal(IDFAAuthorizationStatus.Authorized, ZorGmIDFAController.IDFAAuthorizationStatus);

        // With an answer known, another try continues at once: runs goes from 1 to 2 while the
        // prompt's request count stays at 1.
        ZorGmIDFAController.TryToInitiateAuthorization(true, true, () => runs++);
        Assert.Equal(2, runs);
        Assert.Equal(1, _prompt.Requests);
    }

    [Theory]
    [InlineData(IDFAAuthorizationStatus.Denied)]
    [InlineData(IDFAAuthorizationStatus.Restricted)]
    public void On_iOS_an_answer_given_earlier_needs_no_prompt(IDFAAuthorizationStatus status)
    {
        _gm.Device.Platform = DevicePlatform.IPhone;
        // Set before UsePrompt, so the controller meets a status that is already decided and has
        // nothing to ask.
        _prompt.CurrentStatus = status;
        ZorGmIDFAController.UsePrompt(_prompt);
        var runs = 0;

        ZorGmIDFAController.TryToInitiateAuthorization(true, true, () => runs++);

        Assert.Equal(1, runs);
        Assert.Equal(0, _prompt.Requests);
        Assert.Equal(status, ZorGmIDFAController.IDFAAuthorizationStatus);
    }

    [Fact]
    public void On_iOS_a_try_that_is_not_due_continues_at_once_and_counts()
    {
        _gm.Device.Platform = DevicePlatform.IPhone;
        // With a threshold of 1, the first try that is neither at start-up nor initial continues
        // without a prompt, and the second one shows it. Both are counted in the preferences,
        // which gives the 2 checked at the end.
        _gm.Preferences.SetString("settings", "{\"idfaAuthorizationInitialThreshold\":1}");
        LoadStoredSettings();
        ZorGmIDFAController.UsePrompt(_prompt);
        var runs = 0;

        ZorGmIDFAController.TryToInitiateAuthorization(false, false, () => runs++);
        Assert.Equal(1, runs);
        Assert.Equal(0, _prompt.Requests);
        ZorGmIDFAController.TryToInitiateAuthorization(false, false, () => runs++);

        Assert.Equal(1, _prompt.Requests);
        Assert.Equal(2, _gm.Preferences.GetInt("idfaAuthorizationTotalTryCount", 0));
    }

    [Fact]
    public void On_iOS_with_the_custom_screen_the_game_is_asked_first_and_its_go_ahead_shows_the_prompt()
    {
        _gm.Device.Platform = DevicePlatform.IPhone;
        _gm.Preferences.SetString("settings", "{\"idfaAuthorizationWithCustomUi\":true}");
        LoadStoredSettings();
        ZorGmIDFAController.UsePrompt(_prompt);
        var custom = new List<(bool, bool)>();
        ZorGmIDFAController.IDFACustomUiAuthorizationInitiated += (a, i) => custom.Add((a, i));
        var runs = 0;

        ZorGmIDFAController.TryToInitiateAuthorization(true, true, () => runs++);

        Assert.Equal([(true, true)], custom);
        Assert.True(ZorGmIDFAController.IDFAAuthorizationInGameInitialShown);
        Assert.Equal(0, _prompt.Requests);
        // Stands for the game's go-ahead after its own screen. The continuation passed to the
        // earlier try is kept through this step and runs on the answer, even a denial.
        ZorGmIDFAController.RequestAuthorization(true, true);
        Assert.Equal(1, _prompt.Requests);
        _prompt.Answer(IDFAAuthorizationStatus.Denied);
        Assert.Equal(1, runs);
    }

    /// <summary>
    /// Brings the client up offline so that it takes the set stored under "settings", which the
    /// caller must have written beforehand. No frame is stepped: the stored set has to count as
    /// received as soon as Initialize returns.
    /// </summary>
    private void LoadStoredSettings()
    {
        _gm.Reachability.InternetReachability = NetworkReachability.NotReachable;
        _ = ZorGm.RemoteSettings;
        StackSiege.Sdk.Utils.InternetConnectionController.Initialize();
        _ = new ZorGm(new ZorGmGameSettings());
        ZorGm.Initialize(new ZorGmConfig(1, "k"));
        Assert.True(ZorGm.RemoteSettings.IsRemoteSettingsReceived);
    }
}
