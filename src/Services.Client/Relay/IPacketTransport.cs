namespace Fivefold.Services.Client.Relay;

/// <summary>A client's way to one service host. One instance serves one connection attempt.</summary>
public interface IPacketTransport : IDisposable
{
    /// <summary>Starts connecting; the listener hears <see cref="IPacketListener.OnConnected"/> or <see cref="IPacketListener.OnClosed"/>.</summary>
    void Start(IPacketListener listener);

    void Send(byte[] data, bool reliable);

    /// <summary>Lets a transport that needs the caller's thread do its network work; may do nothing.</summary>
    void Poll();

    /// <summary>Current round trip to the host in milliseconds, or -1 when the transport does not measure it.</summary>
    int RoundTripMs { get; }
}
