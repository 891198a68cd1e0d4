namespace Engine;

/// <summary>How the device can reach a network, as the platform reports it.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>Samples the device's current reachability; cheap enough to ask once a second.</summary>
public interface IReachabilitySource
{
    NetworkReachability Current { get; }
}
