namespace Orvenkit.Engine;

/// <summary>The device's network reachability. It says whether a network is attached, not whether a server answers.</summary>
public interface INetworkStatus
{
    NetworkReachability Reachability { get; }
}
