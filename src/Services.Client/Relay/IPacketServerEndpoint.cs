namespace Fivefold.Services.Client.Relay;

/// <summary>
/// A service host as a transport sees it: every new connection is opened with the listener
/// that receives what the host sends to that peer, and returns the connection the transport
/// feeds with what the peer sent.
/// </summary>
public interface IPacketServerEndpoint
{
    IPacketConnection Open(IPacketListener peer);
}
