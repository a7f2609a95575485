namespace StackSiege.Platform.Device;

/// <summary>How the device reaches the network; the numbers are the ones the GM client compares with.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}
