namespace Fivefold.Services.Client.Relay;

/// <summary>The receiving side of a service connection. Calls may come from any thread.</summary>
public interface IPacketListener
{
    void OnConnected();

    void OnPacket(byte[] data, bool reliable);

    /// <summary>The connection is gone; <paramref name="reason"/> is for the log only.</summary>
    void OnClosed(string reason);
}
