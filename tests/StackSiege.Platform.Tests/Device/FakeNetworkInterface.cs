/*
 * Stands in for a network adapter with a type and status fixed at construction, so reachability
 * tests need no hardware.
 */
using System.Net.NetworkInformation;

namespace StackSiege.Platform.Tests.Device;

public sealed class FakeNetworkInterface(NetworkInterfaceType type, OperationalStatus status) : NetworkInterface
{
    public override NetworkInterfaceType NetworkInterfaceType => type;

    public override OperationalStatus OperationalStatus => status;

    public override string Name => $"{type}-{status}";
}
