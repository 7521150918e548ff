using System.Net.NetworkInformation;

namespace Tintail.Desktop.Promo;

/// <summary>One network interface as reachability sees it.</summary>
public readonly record struct InterfaceState(NetworkInterfaceType Type, OperationalStatus Status);

/// <summary>
/// Internet reachability on a desktop: reachable when some interface other than loopback is up (a mobile
/// broadband one counts as carrier data, any other as a local network). The interface list can be given,
/// for tests.
/// </summary>
public sealed class DesktopReachability : IReachability
{
    private readonly Func<IEnumerable<InterfaceState>> _interfaces;

    public DesktopReachability()
        : this(SystemInterfaces)
    {
    }

    public DesktopReachability(Func<IEnumerable<InterfaceState>> interfaces) => _interfaces = interfaces;

    public NetworkReachability Reachability
    {
        get
        {
            var result = NetworkReachability.NotReachable;
            foreach (var i in _interfaces())
            {
                if (i.Status != OperationalStatus.Up || i.Type is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel)
                {
                    continue;
                }

                if (i.Type is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp)
                {
                    result = NetworkReachability.ReachableViaCarrierDataNetwork;
                    continue;
                }

                return NetworkReachability.ReachableViaLocalAreaNetwork;
            }

            return result;
        }
    }

    private static IEnumerable<InterfaceState> SystemInterfaces()
    {
        NetworkInterface[] all;
        try
        {
            all = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException)
        {
            return [];
        }

        var states = new List<InterfaceState>(all.Length);
        foreach (var i in all)
        {
            states.Add(new InterfaceState(i.NetworkInterfaceType, i.OperationalStatus));
        }

        return states;
    }
}
