namespace Engine;

/// <summary>Reports whatever a test sets, so connectivity changes can be played through frame by frame.</summary>
public sealed class ScriptedReachability(NetworkReachability initial = NetworkReachability.NotReachable) : IReachabilitySource
{
    public NetworkReachability Current { get; set; } = initial;
}
