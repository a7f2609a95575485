using System.Net.NetworkInformation;

namespace StackSiege.Platform.Device;

/// <summary>
/// Reachability on a desktop: any network interface that is up and is not the loopback counts as a
/// local area network. <see cref="ForceOffline"/> (the --offline switch) overrides it for testing.
/// </summary>
public sealed class DesktopReachability : IReachability
{
    private readonly Func<IEnumerable<NetworkInterface>> _interfaces;
    private volatile bool _forceOffline;

    public DesktopReachability()
        : this(NetworkInterface.GetAllNetworkInterfaces)
    {
    }

    public DesktopReachability(Func<IEnumerable<NetworkInterface>> interfaces)
    {
        ArgumentNullException.ThrowIfNull(interfaces);
        _interfaces = interfaces;
    }

    public bool ForceOffline
    {
        get => _forceOffline;
        set => _forceOffline = value;
    }

    public NetworkReachability InternetReachability
    {
        get
        {
            if (_forceOffline)
                return NetworkReachability.NotReachable;
            try
            {
                foreach (var nic in _interfaces())
                {
                    if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                        return NetworkReachability.ReachableViaLocalAreaNetwork;
                }
            }
            catch (NetworkInformationException)
            {
                // The interface list is unreadable: claim no network rather than fail the monitor.
            }

            return NetworkReachability.NotReachable;
        }
    }
}
