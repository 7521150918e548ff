namespace Tintail.Engine;

/// <summary>How the device could reach the internet, as the host sees it.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>The device's internet reachability. A world without this service counts as offline.</summary>
public interface IReachability
{
    NetworkReachability Reachability { get; }
}

/// <summary>Reachability lookups that treat a missing service as offline.</summary>
public static class Network
{
    public static NetworkReachability ReachabilityOf(World world) =>
        world.Services.Get<IReachability>()?.Reachability ?? NetworkReachability.NotReachable;

    /// <summary>Carrier data or a local network.</summary>
    public static bool IsOnline(World world) => ReachabilityOf(world) != NetworkReachability.NotReachable;
}
