namespace Tether.Engine.Net;

/// <summary>How the device can reach the internet, as far as its network interfaces tell.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ViaCarrierDataNetwork = 1,
    ViaLocalAreaNetwork = 2,
}
