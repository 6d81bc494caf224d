using Fivefold.Services.Client.Relay;

namespace Fivefold.Services.Tests.Relay;

/// <summary>
/// A hostile peer on the in-process transport: it sends hand-made packets straight to a host
/// and writes down what comes back, without any of the client's checks.
/// </summary>
public sealed class RawRelayPeer : IPacketListener
{
    private readonly IPacketConnection connection;

    public RawRelayPeer(IPacketServerEndpoint host) => connection = host.Open(this);

    public List<byte[]> Received { get; } = new();

    /// <summary>Whether the host marked each received packet as bulk.</summary>
    public List<bool> Bulk { get; } = new();

    public string? ClosedReason { get; private set; }

    public bool Closed => ClosedReason != null;

    /// <summary>Failure codes the host answered with, in order.</summary>
    public IEnumerable<int> FailureCodes => Received.Where(p => p[0] == RelayCodes.OperationFailed).Select(p => WireMessage.Decode(p).Get<int>(1));

    public IEnumerable<int> DisconnectCauses => Received.Where(p => p[0] == RelayCodes.Disconnect).Select(p => WireMessage.Decode(p).Get<int>(0));

    public void Send(byte code, params object?[] args) => connection.Send(WireMessage.Encode(code, args), true);

    /// <summary>On the unsequenced channel, as a view's state goes.</summary>
    public void SendUnreliable(byte code, params object?[] args) => connection.Send(WireMessage.Encode(code, args), false);

    public void SendBytes(byte[] data) => connection.Send(data, true);

    /// <summary>Drops the link from this side.</summary>
    public void Close() => connection.Close();

    public void Authenticate(string user, string token, string app = "fivefold", string nick = "raw") =>
        Send(RelayCodes.Authenticate, app, "1", user, token, "", nick);

    public void OnConnected()
    {
    }

    public void OnPacket(byte[] data, bool reliable) => OnPacket(data, reliable, false);

    public void OnPacket(byte[] data, bool reliable, bool bulk)
    {
        Received.Add(data);
        Bulk.Add(bulk);
    }

    public void OnClosed(string reason) => ClosedReason = reason;
}
