/*
 * Checks how a list of network interfaces is reduced to one reachability value. The list comes
 * from a delegate given to DesktopReachability, so fakes can stand for a machine's adapters, and a
 * throwing delegate for a failed query. One last test uses the real adapters.
 */
using System.Net.NetworkInformation;
using StackSiege.Platform.Device;

namespace StackSiege.Platform.Tests.Device;

public sealed class DesktopReachabilityTests
{
    private static readonly NetworkInterface LoopbackUp = new FakeNetworkInterface(NetworkInterfaceType.Loopback, OperationalStatus.Up);
    private static readonly NetworkInterface EthernetUp = new FakeNetworkInterface(NetworkInterfaceType.Ethernet, OperationalStatus.Up);
    private static readonly NetworkInterface EthernetDown = new FakeNetworkInterface(NetworkInterfaceType.Ethernet, OperationalStatus.Down);
    private static readonly NetworkInterface WirelessUp = new FakeNetworkInterface(NetworkInterfaceType.Wireless80211, OperationalStatus.Up);

    /// <summary>
    /// One interface must be both up and not loopback. Loopback up beside Ethernet down therefore
    /// fails, although each condition is met by one of the two. Wireless counts as local area
    /// network too.
    /// </summary>
    public static TheoryData<NetworkInterface[], NetworkReachability> Cases => new()
    {
        { [], NetworkReachability.NotReachable },
        { [LoopbackUp], NetworkReachability.NotReachable },
        { [LoopbackUp, EthernetDown], NetworkReachability.NotReachable },
        { [LoopbackUp, EthernetUp], NetworkReachability.ReachableViaLocalAreaNetwork },
        { [EthernetDown, WirelessUp], NetworkReachability.ReachableViaLocalAreaNetwork },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_non_loopback_interface_that_is_up_counts_as_local_area_network(NetworkInterface[] nics, NetworkReachability expected)
    {
        Assert.Equal(expected, new DesktopReachability(() => nics).InternetReachability);
    }

    [Fact]
    public void Forcing_offline_overrides_and_can_be_lifted()
    {
        var reachability = new DesktopReachability(() => [EthernetUp]) { ForceOffline = true };
        Assert.Equal(NetworkReachability.NotReachable, reachability.InternetReachability);
        // The same instance is asked again, so the flag has to be evaluated per read and not fixed
        // at construction.
        reachability.ForceOffline = false;
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, reachability.InternetReachability);
    }

    [Fact]
    public void An_unreadable_interface_list_reads_as_not_reachable()
    {
        // The exception must be absorbed by the property, which then reports the offline value.
        var reachability = new DesktopReachability(() => throw new NetworkInformationException());
        Assert.Equal(NetworkReachability.NotReachable, reachability.InternetReachability);
    }

    [Fact]
    public void The_real_interface_list_can_be_read()
    {
        // The answer depends on the machine running the test, so any defined value passes.
        Assert.True(Enum.IsDefined(new DesktopReachability().InternetReachability));
    }
}
