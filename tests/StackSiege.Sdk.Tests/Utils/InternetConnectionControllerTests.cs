/*
 * Drives the static InternetConnectionController through a test context whose reachability and
 * clock the tests set by hand. Connection changes reach it in two ways, by its own poll after
 * Initialize or by a direct write to HasConnection, and both end in StatusChanged, which the
 * constructor wires to a list. Each test then compares that list, or the runs of the registered
 * actions, with the expected sequence.
 */
using StackSiege.Platform.Core;
using StackSiege.Platform.Device;
using StackSiege.Sdk.Routines;
using StackSiege.Sdk.Utils;

namespace StackSiege.Sdk.Tests.Utils;

public sealed class InternetConnectionControllerTests : IDisposable
{
    private readonly GmTestContext _gm = new();
    private readonly List<bool> _changes = new();

    /// <summary>
    /// Field initializers run before this, so the context exists by the time the handler is added
    /// to the static event.
    /// </summary>
    public InternetConnectionControllerTests() => InternetConnectionController.StatusChanged += _changes.Add;

    public void Dispose() => _gm.Dispose();

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true)]
    [InlineData(NetworkReachability.NotReachable, false)]
    public void Initialize_takes_the_current_reachability_at_once(NetworkReachability reachability, bool connected)
    {
        _gm.Reachability.InternetReachability = reachability;

        InternetConnectionController.Initialize();

        Assert.Equal(connected, InternetConnectionController.HasConnection);
        // Starting offline raises no event, since the state does not change; starting online
        // raises one true.
        Assert.Equal(connected ? [true] : [], _changes);
    }

    [Fact]
    public void Polling_follows_the_platform_every_real_second_even_at_time_scale_zero()
    {
        InternetConnectionController.Initialize();
        Time.TimeScale = 0f;
        var ran = new List<double>();

        _gm.Reachability.InternetReachability = NetworkReachability.NotReachable;
        _gm.StepSeconds(1.1);
        InternetConnectionController.DoAfterConnectionAvailable(() => ran.Add(_gm.Now));
        // The negated time marks the second action, so the signs in the list show the order of the
        // runs.
        InternetConnectionController.DoAfterConnectionAvailable(() => ran.Add(-_gm.Now));
        _gm.Reachability.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        _gm.StepSeconds(1.1);
        _gm.Reachability.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        _gm.StepSeconds(1.1);

        // Initialize gives true, the first step false, the second true. The move from carrier to
        // local network stays connected, so it adds nothing.
        Assert.Equal([true, false, true], _changes);
        Assert.Equal(2, ran.Count);
        Assert.True(ran[0] > 0 && ran[1] < 0, "pending actions run in the order they were registered");
        Assert.True(InternetConnectionController.HasConnection);
    }

    [Fact]
    public void A_pending_action_ignores_a_change_to_offline_and_runs_once()
    {
        _gm.Reachability.InternetReachability = NetworkReachability.NotReachable;
        InternetConnectionController.Initialize();
        var runs = 0;
        InternetConnectionController.DoAfterConnectionAvailable(() => runs++);

        // Writing false while already offline neither raises the event nor runs the action.
        InternetConnectionController.HasConnection = false;
        Assert.Equal(0, runs);
        InternetConnectionController.HasConnection = true;
        InternetConnectionController.HasConnection = false;
        InternetConnectionController.HasConnection = true;

        Assert.Equal(1, runs);
        Assert.Equal([true, false, true], _changes);
    }

    [Fact]
    public void An_action_while_online_runs_before_the_call_returns()
    {
        InternetConnectionController.Initialize();
        var ran = false;

        InternetConnectionController.DoAfterConnectionAvailable(() => ran = true);

        Assert.True(ran);
    }

    [Fact]
    public void A_second_initialize_starts_no_second_poll()
    {
        InternetConnectionController.Initialize();
        InternetConnectionController.Initialize();
        // Frames are stepped so that a second poll would have had time to show up beside the
        // first.
        _gm.Step(3);

        Assert.Single(CoroutineController.Coroutines);
        Assert.Empty(_gm.Log.Errors);
    }
}
