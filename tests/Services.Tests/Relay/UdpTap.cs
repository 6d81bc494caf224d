using System.Net;
using System.Net.Sockets;

namespace Fivefold.Services.Tests.Relay;

/// <summary>
/// Someone on the path between a UDP client and its host: forwards every datagram both ways,
/// keeps a copy of each, and can change the next datagram the client sends or send a kept one
/// to the host again (from the client's address, so the host takes it as the client's).
/// </summary>
public sealed class UdpTap : IDisposable
{
    private readonly UdpClient front = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly UdpClient back = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly IPEndPoint host;
    private readonly CancellationTokenSource stop = new();
    private readonly List<byte[]> fromClient = [];
    private readonly List<byte[]> fromHost = [];
    private IPEndPoint? client;
    private volatile Func<byte[], byte[]?>? alter;
    private volatile bool altered;

    public UdpTap(int hostPort)
    {
        host = new IPEndPoint(IPAddress.Loopback, hostPort);
        _ = Task.Run(() => Forward(front, toHost: true));
        _ = Task.Run(() => Forward(back, toHost: false));
    }

    public int Port => ((IPEndPoint)front.Client.LocalEndPoint!).Port;

    public IReadOnlyList<byte[]> FromClient
    {
        get { lock (fromClient)
            {
                return [.. fromClient];
            }
        }
    }

    public IReadOnlyList<byte[]> FromHost
    {
        get { lock (fromHost)
            {
                return [.. fromHost];
            }
        }
    }

    /// <summary>The next datagram from the client that <paramref name="change"/> answers for (not null) goes on changed.</summary>
    public void AlterNext(Func<byte[], byte[]?> change)
    {
        altered = false;
        alter = change;
    }

    /// <summary>The change asked for with <see cref="AlterNext"/> was made.</summary>
    public bool Altered => altered;

    public void SendToHost(byte[] datagram) => back.Send(datagram, datagram.Length, host);

    public void Dispose()
    {
        stop.Cancel();
        front.Dispose();
        back.Dispose();
    }

    private async Task Forward(UdpClient from, bool toHost)
    {
        while (!stop.IsCancellationRequested)
        {
            UdpReceiveResult received;
            try
            {
                received = await from.ReceiveAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (stop.IsCancellationRequested)
                {
                    return;
                }

                continue;
            }
            byte[] datagram = received.Buffer;
            try
            {
                if (toHost)
                {
                    client = received.RemoteEndPoint;
                    lock (fromClient)
                    {
                        fromClient.Add(datagram);
                    }

                    if (alter is { } change && change(datagram) is { } changed)
                    {
                        alter = null;
                        datagram = changed;
                        altered = true;
                    }
                    await back.SendAsync(datagram, host, stop.Token);
                }
                else
                {
                    lock (fromHost)
                    {
                        fromHost.Add(datagram);
                    }

                    if (client is { } to)
                    {
                        await front.SendAsync(datagram, to, stop.Token);
                    }
                }
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
            }
        }
    }
}
