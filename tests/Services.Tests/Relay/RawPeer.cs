/*
 * Connects a LiteNetLib client to a relay port on this machine, blocking in the constructor until
 * the link is up, so a test can send raw bytes straight away.
 */
using Fivefold.Services.Client.Relay;
using LiteNetLib;

namespace Fivefold.Services.Tests.Relay;

/// <summary>A bare LiteNetLib client that sends whatever bytes it is given.</summary>
public sealed class RawPeer : IDisposable
{
    private readonly NetManager manager;
    private readonly NetPeer peer;

    public RawPeer(int port)
    {
        var events = new EventBasedNetListener();
        manager = new NetManager(events) { UnsyncedEvents = true };
        manager.Start();
        peer = manager.Connect("127.0.0.1", port, UdpTuning.DefaultConnectionKey)!;
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (peer.ConnectionState != ConnectionState.Connected)
        {
            Assert.True(DateTime.UtcNow < deadline, "raw peer did not connect");
            Thread.Sleep(1);
        }
    }

    public void Send(byte[] payload)
    {
        peer.Send(payload, DeliveryMethod.Unreliable);
        // Wakes the manager's logic thread so the queued packet goes out now instead of at its
        // next update.
        manager.TriggerUpdate();
    }

    public void Dispose() => manager.Stop(true);
}
