using System.Collections.Concurrent;
using System.Text;
using Fivefold.Services.Client.Relay;
using Fivefold.Services.Host.Relay;

namespace Fivefold.Services.Tests.Relay;

/// <summary>Relay and chat datagrams beyond loopback: sealed, so someone on the path can neither read, change nor replay them.</summary>
public sealed class SealedUdpTests : IDisposable
{
    private readonly DatagramKey key = DatagramKey.CreateEphemeral();
    private readonly Recorder host = new();
    private readonly List<IDisposable> owned = [];
    private readonly ConcurrentQueue<string> serverLog = new();

    public void Dispose()
    {
        for (int i = owned.Count - 1; i >= 0; i--)
        {
            owned[i].Dispose();
        }

        key.Dispose();
    }

    /// <summary>A host that keeps every packet its peers send and answers each with "ack:" and the packet.</summary>
    private sealed class Recorder : IPacketServerEndpoint
    {
        public readonly ConcurrentQueue<string> Received = new();
        public int Opened;

        public IPacketConnection Open(IPacketListener peer)
        {
            Interlocked.Increment(ref Opened);
            return new Connection(this, peer);
        }

        private sealed class Connection(Recorder recorder, IPacketListener peer) : IPacketConnection
        {
            public void Send(byte[] data, bool reliable)
            {
                string text = Encoding.UTF8.GetString(data);
                recorder.Received.Enqueue(text);
                peer.OnPacket(Encoding.UTF8.GetBytes("ack:" + text), reliable);
            }

            public void Close()
            {
            }
        }
    }

    private sealed class Client : IPacketListener
    {
        public readonly ConcurrentQueue<string> Heard = new();
        public volatile bool Connected;
        public volatile string? ClosedReason;

        public void OnConnected() => Connected = true;

        public void OnPacket(byte[] data, bool reliable) => Heard.Enqueue(Encoding.UTF8.GetString(data));

        public void OnClosed(string reason) => ClosedReason = reason;
    }

    private UdpPacketServer Serve(bool sealing)
    {
        var server = new UdpPacketServer(host, log: l => serverLog.Enqueue(l), key: sealing ? key : null);
        owned.Add(server);
        server.Start();
        return server;
    }

    private (UdpPacketTransport Transport, Client Heard) Connect(int port, byte[]? serverKey, bool expectConnected = true)
    {
        var heard = new Client();
        var transport = new UdpPacketTransport("127.0.0.1", port, serverKey: serverKey);
        owned.Add(transport);
        transport.Start(heard);
        if (expectConnected)
        {
            WaitFor(() => heard.Connected, "the client did not connect");
        }

        return (transport, heard);
    }

    /// <summary>Real sockets and the library's own threads: a generous bound of real time, left as soon as the condition holds.</summary>
    private static void WaitFor(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, what);
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Where an unreliable LiteNetLib packet (property 0 in the low bits of its first byte) with a
    /// body sits in a datagram: the whole datagram, or one part of a merged one (property 13,
    /// parts of a two-byte length each); -1 when there is none.
    /// </summary>
    private static (int Start, int Length) UnreliablePart(byte[] datagram)
    {
        if (datagram.Length > 8 && (datagram[0] & 0x1F) == 0)
        {
            return (0, datagram.Length);
        }

        if (datagram.Length == 0 || (datagram[0] & 0x1F) != 13)
        {
            return (-1, 0);
        }

        for (int at = 1; at + 2 < datagram.Length;)
        {
            int size = BitConverter.ToUInt16(datagram, at);
            if (size > 8 && at + 2 + size <= datagram.Length && (datagram[at + 2] & 0x1F) == 0)
            {
                return (at + 2, size);
            }

            at += 2 + size;
        }
        return (-1, 0);
    }

    private static bool Unreliable(byte[] datagram) => UnreliablePart(datagram).Start >= 0;

    /// <summary>The datagram with one byte of its unreliable packet changed: <paramref name="index"/> counts from the packet's start (negative: from its end).</summary>
    private static byte[]? Change(byte[] datagram, int index, Func<byte, byte> change)
    {
        var (start, length) = UnreliablePart(datagram);
        if (start < 0)
        {
            return null;
        }

        byte[] changed = [.. datagram];
        int at = start + (index >= 0 ? index : length + index);
        changed[at] = change(changed[at]);
        return changed;
    }

    private static bool Holds(IEnumerable<byte[]> datagrams, string text)
    {
        byte[] words = Encoding.UTF8.GetBytes(text);
        return datagrams.Any(d => d.AsSpan().IndexOf(words) >= 0);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_datagram_replayed_or_changed_on_the_path_reaches_the_host_only_when_the_link_is_plain(bool sealing)
    {
        var server = Serve(sealing);
        using var tap = new UdpTap(server.Port);
        var (transport, heard) = Connect(tap.Port, sealing ? key.PublicKey : null);

        transport.Send(Encoding.UTF8.GetBytes("token relay1.secret-words"), reliable: false);
        WaitFor(() => heard.Heard.Contains("ack:token relay1.secret-words"), "the first message was not answered");
        byte[] recorded = tap.FromClient.Last(Unreliable);
        for (int i = 0; i < 3; i++)
        {
            tap.SendToHost(recorded);
        }

        tap.AlterNext(datagram => Change(datagram, -1, b => (byte)(b ^ 0x01)));
        transport.Send(Encoding.UTF8.GetBytes("changed on the way"), reliable: false);
        // One datagram at a time: the library would merge messages sent together into one.
        WaitFor(() => tap.Altered, "the tap changed nothing");
        transport.Send(Encoding.UTF8.GetBytes("last"), reliable: true);
        WaitFor(() => host.Received.Contains("last"), "the last message did not arrive");

        var received = host.Received.ToArray();
        if (sealing)
        {
            Assert.Equal(["token relay1.secret-words", "last"], received);
            Assert.False(Holds(tap.FromClient, "secret-words"), "the words went over the path readable");
            Assert.False(Holds(tap.FromHost, "secret-words"), "the answer went over the path readable");
            Assert.True(heard.Connected);
            Assert.Null(heard.ClosedReason);
        }
        else
        {
            // The same path without the seal: the copies arrive and the change goes through unseen.
            Assert.Equal(4, received.Count(r => r == "token relay1.secret-words"));
            Assert.DoesNotContain("changed on the way", received);
            Assert.Contains(received, r => r.StartsWith("changed on the wa", StringComparison.Ordinal));
            Assert.True(Holds(tap.FromClient, "secret-words"));
        }
    }

    [Fact]
    public void A_datagram_that_fails_its_tag_leaves_its_counter_to_the_genuine_one_on_the_same_stream()
    {
        var server = Serve(sealing: true);
        using var tap = new UdpTap(server.Port);
        var (transport, heard) = Connect(tap.Port, key.PublicKey);
        transport.Send(Encoding.UTF8.GetBytes("first"), reliable: false);
        WaitFor(() => host.Received.Contains("first"), "the first message did not arrive");

        // Someone on the path sends a copy of the next datagram with a changed tag ahead of it: were
        // its counter marked as seen before the tag was checked, the genuine datagram would be taken for a replay.
        tap.AlterNext(datagram =>
        {
            if (Change(datagram, -1, b => (byte)(b ^ 0x01)) is not { } forged)
            {
                return null;
            }

            tap.SendToHost(forged);
            return datagram;
        });
        transport.Send(Encoding.UTF8.GetBytes("genuine after its forgery"), reliable: false);
        WaitFor(() => tap.Altered, "no datagram went by");
        WaitFor(() => host.Received.Contains("genuine after its forgery"), "the genuine datagram was dropped");
        transport.Send(Encoding.UTF8.GetBytes("later"), reliable: false);
        WaitFor(() => host.Received.Contains("later"), "a later datagram was dropped");
        Assert.True(heard.Connected);
        Assert.Null(heard.ClosedReason);
    }

    [Fact]
    public void A_client_holding_another_key_or_none_is_refused_and_reaches_nothing()
    {
        var server = Serve(sealing: true);
        using var other = DatagramKey.CreateEphemeral();

        var (_, wrong) = Connect(server.Port, other.PublicKey, expectConnected: false);
        var (_, plain) = Connect(server.Port, null, expectConnected: false);
        WaitFor(() => wrong.ClosedReason is not null && plain.ClosedReason is not null, "a refused client was not told");

        Assert.False(wrong.Connected);
        Assert.Contains("does not match", wrong.ClosedReason);
        Assert.False(plain.Connected);
        Assert.Empty(host.Received);
    }

    [Fact]
    public void Datagrams_sealed_with_another_connections_keys_are_dropped_and_a_forger_is_cut_off()
    {
        var server = Serve(sealing: true);
        using var firstTap = new UdpTap(server.Port);
        using var tap = new UdpTap(server.Port);
        var (first, _) = Connect(firstTap.Port, key.PublicKey);
        var (second, secondHeard) = Connect(tap.Port, key.PublicKey);
        first.Send(Encoding.UTF8.GetBytes("from the first"), reliable: false);
        WaitFor(() => host.Received.Count == 1, "the first message did not arrive");
        second.Send(Encoding.UTF8.GetBytes("from the second"), reliable: false);
        WaitFor(() => host.Received.Count == 2, "the second message did not arrive");

        // The first connection's datagram, taken off the wire, sent again as the second's: their keys differ.
        byte[] recorded = firstTap.FromClient.Last(Unreliable);
        tap.SendToHost(recorded);
        for (int i = 0; i < 40; i++)
        {
            // A fresh counter each time (after the library's one header byte and the stream byte), or it is only a copy.
            byte[] forged = Change(recorded, 9, _ => (byte)(10 + i))!;
            tap.SendToHost(forged);
        }
        WaitFor(() => secondHeard.ClosedReason is not null, "the forger was not cut off");

        Assert.Equal(2, host.Received.Count);
        Assert.Equal(2, host.Opened);
        Assert.Contains(serverLog, line => line.Contains("fail their check", StringComparison.Ordinal));
    }

    [Fact]
    public void Handshakes_are_answered_within_a_budget_per_address_and_for_everyone()
    {
        long now = 0;
        var budget = new HandshakeBudget(() => now);
        int taken = Enumerable.Range(0, 50).Count(_ => budget.TryTake("10.0.0.1"));
        Assert.Equal(HandshakeBudget.PerAddressBurst, taken);
        Assert.True(budget.TryTake("10.0.0.2"));
        now += 1000;
        Assert.Equal(HandshakeBudget.PerAddressPerSecond, Enumerable.Range(0, 50).Count(_ => budget.TryTake("10.0.0.1")));

        // Many addresses (spoofed ones too) share one budget.
        int all = Enumerable.Range(0, 2000).Count(i => budget.TryTake("10.1." + (i / 250) + "." + (i % 250)));
        Assert.InRange(all, HandshakeBudget.AllBurst - 40, HandshakeBudget.AllBurst);
    }
}
