/*
 * Checks how ZorFacebookController starts a social SDK and reacts to its visibility callback. Each
 * test passes an SDK to Initialize, then reads the call count of the fake and the lines
 * GmTestContext captured. The [DEBUG] lines about the result arrive as warnings, while the post
 * step and a failed start are recognised by their error lines.
 */
using StackSiege.Platform.Core;
using StackSiege.Sdk.Facebook;
using StackSiege.Sdk.Tests.Fakes;

namespace StackSiege.Sdk.Tests.Facebook;

public sealed class ZorFacebookControllerTests : IDisposable
{
    /// <summary>
    /// Logged as an error even after a successful start, so the tests use it as the sign that the
    /// post step ran.
    /// </summary>
    private const string PostInit = "[ZorFacebookController] : Init Failed for Facebook! Install ZorGM!!!";
    private const string Failed = "[ZorFacebookController] : Failed to Initialize the Facebook SDK";

    private readonly GmTestContext _gm = new();

    public void Dispose() => _gm.Dispose();

    [Fact]
    public void An_sdk_already_initialized_runs_the_post_step_before_the_already_line_and_is_not_initialized_again()
    {
        var sdk = new FakeSocialSdk { IsInitialized = true };

        ZorFacebookController.Initialize(sdk);

        Assert.Equal(0, sdk.InitCalls);
        var texts = _gm.Log.Lines.Select(l => l.Text).ToList();
        var post = texts.IndexOf(PostInit);
        // IndexOf gives -1 for a missing line. A missing post line falls below 0, and a missing
        // already line makes the upper bound -2, so either one fails the test.
        Assert.InRange(post, 0, texts.IndexOf("[DEBUG] [ZorFacebookController] [Initialize]: Facebook SDK is already INITIALIZED!") - 1);
    }

    [Fact]
    public void On_the_desktop_initialization_reports_the_truth_that_there_is_no_sdk()
    {
        ZorFacebookController.Initialize(new DesktopSocialSdk());

        Assert.Contains("[DEBUG] [ZorFacebookController] : Facebook initialize result: False", _gm.Log.Warnings);
        Assert.Equal([Failed], _gm.Log.Errors);
    }

    [Fact]
    public void A_successful_initialization_runs_the_post_step_once()
    {
        var sdk = new FakeSocialSdk();

        ZorFacebookController.Initialize(sdk);

        Assert.Equal(1, sdk.InitCalls);
        Assert.Contains("[DEBUG] [ZorFacebookController] : Facebook initialize result: True", _gm.Log.Warnings);
        Assert.Equal([PostInit], _gm.Log.Errors);
    }

    [Theory]
    [InlineData(0.5f, false, 0f)]
    [InlineData(0.5f, true, 1f)]
    [InlineData(2f, true, 1f)]
    public void The_visibility_callback_stops_or_restores_game_time(float before, bool shown, float after)
    {
        var sdk = new FakeSocialSdk();
        ZorFacebookController.Initialize(sdk);
        _gm.Step();
        Time.TimeScale = before;

        // The controller hands this callback over during Initialize; without that call it would be
        // null.
        sdk.Visibility!(shown);

        // Showing the game again sets the scale to 1, not to the value before: both 0.5 and 2 end
        // at 1.
        Assert.Equal(after, Time.TimeScale);
    }
}
