using LiteNetLib;

namespace Fivefold.Services.Client.Relay;

/// <summary>
/// The LiteNetLib settings both ends use. Events run on the library's own thread (they only
/// enqueue), and every send wakes the library at once: with the default 15 ms update time a
/// message otherwise waits for the next tick, and very short update times left messages stuck
/// until more traffic came.
/// </summary>
internal static class UdpTuning
{
    public const string DefaultConnectionKey = "fivefold-services";

    public static void Apply(NetManager manager)
    {
        manager.UnsyncedEvents = true;
        manager.AutoRecycle = true;
        manager.UpdateTime = 15;
        manager.DisconnectTimeout = 10000;
        manager.IPv6Enabled = false;
        manager.ChannelsCount = 2;
    }

    /// <summary>Small messages go on channel 0; what a host marks as bulk on channel 1, so a large transfer holds up only its own kind.</summary>
    public static byte Channel(bool bulk) => bulk ? (byte)1 : (byte)0;

    /// <summary>Large unreliable messages would be cut by the MTU, so they go reliably instead.</summary>
    public static DeliveryMethod Delivery(LiteNetPeer peer, int size, bool reliable) =>
        reliable || size > peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable)
            ? DeliveryMethod.ReliableOrdered
            : DeliveryMethod.Unreliable;
}
