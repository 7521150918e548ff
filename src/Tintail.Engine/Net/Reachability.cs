namespace Tintail.Engine;

/// <summary>How the device could reach the internet, as the host sees it.</summary>
public enum NetworkReachability
{
    /// <summary>No connection.</summary>
    NotReachable,
    /// <summary>Online through mobile data (may be metered).</summary>
    ReachableViaCarrierDataNetwork,
    /// <summary>Online through Wi-Fi or a cable.</summary>
    ReachableViaLocalAreaNetwork,
}

/// <summary>The device's internet reachability. A world without this service counts as offline.</summary>
public interface IReachability
{
    /// <summary>How the device could reach the internet now; cheap to read every frame.</summary>
    NetworkReachability Reachability { get; }
}

/// <summary>Reachability lookups that treat a missing service as offline.</summary>
public static class Network
{
    /// <summary>The reachability from <paramref name="world"/>'s <see cref="IReachability"/> service, or <see cref="NetworkReachability.NotReachable"/> without one.</summary>
    public static NetworkReachability ReachabilityOf(World world) =>
        world.Services.Get<IReachability>()?.Reachability ?? NetworkReachability.NotReachable;

    /// <summary>Carrier data or a local network.</summary>
    public static bool IsOnline(World world) => ReachabilityOf(world) != NetworkReachability.NotReachable;
}
