namespace StackSiege.Platform.Device;

/// <summary>The platform's current network reachability; polled by the connectivity monitor.</summary>
public interface IReachability
{
    NetworkReachability InternetReachability { get; }
}
