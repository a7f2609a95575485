/*
 * Reports a local network until a test sets another reachability.
 */
using StackSiege.Platform.Device;

namespace StackSiege.Sdk.Tests.Fakes;

public sealed class FakeReachability : IReachability
{
    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
}
