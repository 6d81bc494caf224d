namespace Fivefold.Services.Client.Relay;

/// <summary>The receiving side of a service connection. Calls may come from any thread.</summary>
public interface IPacketListener
{
    void OnConnected();

    void OnPacket(byte[] data, bool reliable);

    /// <summary>
    /// A packet the host marks as bulk (a large event or call): a transport with several channels
    /// sends it on its own, so it does not hold up the small messages behind it. Bulk messages keep
    /// their order among themselves; small ones may overtake them.
    /// </summary>
    void OnPacket(byte[] data, bool reliable, bool bulk) => OnPacket(data, reliable);

    /// <summary>The connection is gone; <paramref name="reason"/> is for the log only.</summary>
    void OnClosed(string reason);
}
