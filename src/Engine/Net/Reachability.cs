using System.Net.NetworkInformation;

namespace Tether.Engine.Net;

/// <summary>
/// Whether the internet can be reached at all, from the state of the network interfaces. It says
/// nothing about whether a given server answers; it lets callers skip requests that cannot work.
/// </summary>
public static class Reachability
{
    /// <summary>Replaces the interface query (tests); null queries the interfaces. Cleared at every run start.</summary>
    public static Func<NetworkReachability>? Override { get; set; }

    /// <summary>The reachability now; each read asks again.</summary>
    public static NetworkReachability Current => Override is { } query ? query() : Detect();

    [RunReset]
    private static void ResetRun() => Override = null;

    private static NetworkReachability Detect()
    {
        try
        {
            return Classify(NetworkInterface.GetAllNetworkInterfaces().Select(static i => (i.OperationalStatus, i.NetworkInterfaceType)));
        }
        catch (NetworkInformationException)
        {
            // Without an answer from the OS, pretending to be online would only buy a failed request.
            return NetworkReachability.NotReachable;
        }
    }

    internal static NetworkReachability Classify(IEnumerable<(OperationalStatus Status, NetworkInterfaceType Type)> interfaces)
    {
        var carrier = false;
        foreach (var (status, type) in interfaces)
        {
            if (status != OperationalStatus.Up || type == NetworkInterfaceType.Loopback)
            {
                continue;
            }

            if (type is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2)
            {
                carrier = true;
                continue;
            }

            return NetworkReachability.ViaLocalAreaNetwork;
        }

        return carrier ? NetworkReachability.ViaCarrierDataNetwork : NetworkReachability.NotReachable;
    }
}
