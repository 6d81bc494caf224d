using Fivefold.Services.Client.Relay;

namespace Fivefold.Services.Host.Chat;

internal sealed class ChatHostPeer : IPacketConnection
{
    private readonly ChatHost host;

    public ChatHostPeer(ChatHost host, IPacketListener listener, int id)
    {
        this.host = host;
        Listener = listener;
        Id = id;
    }

    public int Id { get; }

    public IPacketListener Listener { get; }

    public string? UserId { get; set; }

    public bool AuthPending { get; set; }

    public bool Closed { get; set; }

    public HashSet<string> Channels { get; } = new(StringComparer.Ordinal);

    public HashSet<string> Friends { get; } = new(StringComparer.Ordinal);

    public string Describe() => UserId == null ? $"chat peer {Id}" : $"chat peer {Id} ({UserId})";

    public void Send(byte[] data, bool reliable) => host.Receive(this, data);

    public void Close() => host.PeerClosed(this);

    public void Deliver(byte[] data)
    {
        if (!Closed) Listener.OnPacket(data, true);
    }
}
