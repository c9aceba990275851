namespace Orvenkit.Engine;

/// <summary>How the device can reach the internet, as far as its own interfaces tell.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
