namespace Tessera.Platform.Engine;

/// <summary>What the network-state questions answer.</summary>
public enum NetworkReachability
{
    NotReachable,
    ViaCarrierDataNetwork,
    ViaLocalAreaNetwork,
}
