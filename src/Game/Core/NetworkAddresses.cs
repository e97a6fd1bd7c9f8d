using System.Net;

namespace Delvers.Game;

/// <summary>
/// Where this process's connections and its local-network lobby go. The host chooses them (tools and tests give
/// loopback) and a world reset keeps them, so a reset never turns a test's traffic out to the network.
/// </summary>
public sealed class NetworkAddresses
{
    /// <summary>When set, connections go to this server instead of a region (tools, end-to-end runs, a joined local-network host).</summary>
    public (string Host, int Port)? ServerOverride { get; set; }
    /// <summary>Where queries go: the local network's broadcast address in play; tools and tests give loopback.</summary>
    public IPEndPoint DiscoveryTarget { get; set; } = new(IPAddress.Broadcast, LanLobby.DefaultDiscoveryPort);
    /// <summary>Where a host's room server and answerer listen (every address in play, loopback in tests).</summary>
    public IPAddress HostAddress { get; set; } = IPAddress.Any;
    /// <summary>Where the answerer listens for queries; 0 takes a free port (tests read it back).</summary>
    public int DiscoveryPort { get; set; } = LanLobby.DefaultDiscoveryPort;
    /// <summary>The local address searches listen on; any when none.</summary>
    public IPAddress? SearchAddress { get; set; }
}
