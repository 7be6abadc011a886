/*
 * Feeds Reachability.Classify lists of interface states and types built in the test, so the result
 * does not depend on the machine's real network. Each case names its interfaces in a
 * comma-separated string, which the test turns into the tuples declared at the top.
 */
using System.Net.NetworkInformation;
using Tether.Engine.Net;

namespace Tether.Engine.Tests.Net;

public sealed class ReachabilityTests
{
    private static readonly (OperationalStatus, NetworkInterfaceType) Loopback = (OperationalStatus.Up, NetworkInterfaceType.Loopback);
    private static readonly (OperationalStatus, NetworkInterfaceType) EthernetDown = (OperationalStatus.Down, NetworkInterfaceType.Ethernet);
    private static readonly (OperationalStatus, NetworkInterfaceType) EthernetUp = (OperationalStatus.Up, NetworkInterfaceType.Ethernet);
    private static readonly (OperationalStatus, NetworkInterfaceType) CarrierUp = (OperationalStatus.Up, NetworkInterfaceType.Wwanpp);

    /// <summary>
    /// In the mixed case the carrier is listed first and the local network still wins, so taking
    /// the first usable interface would fail.
    /// </summary>
    public static TheoryData<string, NetworkReachability> Cases => new()
    {
        { "", NetworkReachability.NotReachable },
        { "loopback", NetworkReachability.NotReachable },
        { "loopback,ethernet-down", NetworkReachability.NotReachable },
        { "carrier", NetworkReachability.ViaCarrierDataNetwork },
        { "carrier,ethernet-up", NetworkReachability.ViaLocalAreaNetwork },
        { "loopback,ethernet-up", NetworkReachability.ViaLocalAreaNetwork },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_an_interface_that_is_up_and_not_loopback_counts(string interfaces, NetworkReachability expected)
    {
        // Blank entries must be dropped, because the last arm turns any unknown name, a misspelt
        // one included, into CarrierUp.
        var list = interfaces.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(static name => name switch
        {
            "loopback" => Loopback,
            "ethernet-down" => EthernetDown,
            "ethernet-up" => EthernetUp,
            _ => CarrierUp,
        });
        Assert.Equal(expected, Reachability.Classify(list));
    }
}
