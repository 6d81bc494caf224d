using Fivefold.Services.Client.Chat;
using Fivefold.Services.Client.Relay;
using Fivefold.Services.Host.Relay;

namespace Fivefold.Services.Host.Chat;

/// <summary>
/// The chat service. A connection authenticates with a token first; every message it sends
/// then carries its verified user id as sender. Malformed or refused packets are dropped with
/// one log line.
/// </summary>
public sealed class ChatHost : IPacketServerEndpoint
{
    private readonly ChatHostOptions options;
    private readonly object gate = new();
    private readonly Outbox outbox = new();
    private readonly List<ChatHostPeer> peers = new();
    private readonly Dictionary<string, (List<string> Senders, List<object?> Messages, HashSet<ChatHostPeer> Subscribers)> channels = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (int Status, object? Message)> statuses = new(StringComparer.Ordinal);
    private int nextPeerId;
    private long badPackets;

    public ChatHost(ChatHostOptions options)
    {
        this.options = options ?? throw new ArgumentNullException(nameof(options));
        ArgumentNullException.ThrowIfNull(options.TokenVerifier);
    }

    public long BadPacketCount => Interlocked.Read(ref badPackets);

    public IPacketConnection Open(IPacketListener peer)
    {
        lock (gate)
        {
            var connection = new ChatHostPeer(this, peer, ++nextPeerId, outbox);
            peers.Add(connection);
            return connection;
        }
    }

    internal void Receive(ChatHostPeer peer, byte[] data)
    {
        lock (gate)
        {
            if (peer.Closed) return;
            try
            {
                if (data.Length > options.MaxMessageBytes) throw new RelayPayloadException($"{data.Length} bytes exceed the limit");
                var m = WireMessage.Decode(data);
                if (peer.UserId == null)
                {
                    if (m.Code != ChatCodes.Authenticate || peer.AuthPending) throw new RelayPayloadException($"message {m.Code} before authentication");
                    Authenticate(peer, m);
                }
                else
                {
                    Dispatch(peer, peer.UserId, m);
                }
            }
            catch (RelayPayloadException e)
            {
                Interlocked.Increment(ref badPackets);
                options.Log($"chat host: dropped a packet from {peer.Describe()}: {e.Message}");
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Interlocked.Increment(ref badPackets);
                options.Log($"chat host: a packet from {peer.Describe()} failed: {e.GetType().Name}: {e.Message}");
            }
        }
        outbox.Flush();
    }

    internal void PeerClosed(ChatHostPeer peer)
    {
        lock (gate) Forget(peer);
        outbox.Flush();
    }

    private void Forget(ChatHostPeer peer)
    {
        if (peer.Closed) return;
        peer.Closed = true;
        peers.Remove(peer);
        foreach (var name in peer.Channels) LeaveChannel(peer, name);
        if (peer.UserId is { } user && !peers.Any(p => p.UserId == user))
        {
            statuses.Remove(user);
            AnnounceStatus(user, ChatUserStatus.Offline, false, null);
        }
    }

    private void Authenticate(ChatHostPeer peer, WireMessage m)
    {
        string appId = m.String(0, ChatCodes.MaxNameLength);
        string userName = m.String(2, ChatCodes.MaxNameLength);
        string token = m.String(3, 4096);
        string claimed = m.String(4, ChatCodes.MaxNameLength);
        if (options.AppId != null && appId != options.AppId)
        {
            Close(peer, "unknown application");
            return;
        }
        TokenCheck.Run(options.TokenVerifier, peer, userName, token, gate, outbox, line => options.Log("chat host: " + line), verdict => Complete(peer, verdict, claimed));
    }

    private void Complete(ChatHostPeer peer, TokenVerdict verdict, string claimed)
    {
        if (!TokenCheck.Admits(verdict, claimed))
        {
            options.Log($"chat host: {peer.Describe()} failed authentication ({verdict.Status})");
            Close(peer, verdict.Status == TokenStatus.Expired ? "token expired" : "authentication failed");
            return;
        }
        peer.UserId = verdict.UserId;
        peer.Deliver(WireMessage.Encode(ChatCodes.Welcome, peer.UserId));
    }

    private void Close(ChatHostPeer peer, string reason)
    {
        peer.Deliver(WireMessage.Encode(ChatCodes.Disconnect, reason));
        peer.CloseLink(reason);
        Forget(peer);
    }

    private void Dispatch(ChatHostPeer peer, string user, WireMessage m)
    {
        switch (m.Code)
        {
            case ChatCodes.Subscribe:
                Subscribe(peer, user, m.Strings(0, ChatCodes.MaxListLength, ChatCodes.MaxNameLength), m.Get<int>(1));
                break;
            case ChatCodes.Unsubscribe:
            {
                var names = m.Strings(0, ChatCodes.MaxListLength, ChatCodes.MaxNameLength);
                foreach (var name in names)
                {
                    if (peer.Channels.Remove(name)) LeaveChannel(peer, name);
                }
                peer.Deliver(WireMessage.Encode(ChatCodes.Unsubscribed, (object)names.Cast<object?>().ToArray()));
                break;
            }
            case ChatCodes.Publish:
            {
                string name = m.String(0, ChatCodes.MaxNameLength);
                object? message = m.Raw(1);
                if (!peer.Channels.Contains(name) || !channels.TryGetValue(name, out var channel))
                {
                    peer.Deliver(WireMessage.Encode(ChatCodes.Failed, $"not subscribed to \"{name}\""));
                    return;
                }
                channel.Senders.Add(user);
                channel.Messages.Add(message);
                if (channel.Messages.Count > options.HistoryLength)
                {
                    channel.Senders.RemoveAt(0);
                    channel.Messages.RemoveAt(0);
                }
                var delivery = WireMessage.Encode(ChatCodes.Messages, name, new object?[] { user }, new[] { message });
                foreach (var subscriber in channel.Subscribers) subscriber.Deliver(delivery);
                break;
            }
            case ChatCodes.SendPrivate:
            {
                string target = m.String(0, ChatCodes.MaxNameLength);
                object? message = m.Raw(1);
                // Each side files the conversation under "own id:partner id".
                foreach (var other in peers.Where(p => p.UserId == target && p != peer))
                {
                    other.Deliver(WireMessage.Encode(ChatCodes.PrivateMessage, user, message, $"{target}{ChatCodes.PrivateSeparator}{user}"));
                }
                peer.Deliver(WireMessage.Encode(ChatCodes.PrivateMessage, user, message, $"{user}{ChatCodes.PrivateSeparator}{target}"));
                break;
            }
            case ChatCodes.AddFriends:
                foreach (var friend in m.Strings(0, ChatCodes.MaxListLength, ChatCodes.MaxNameLength))
                {
                    if (!peer.Friends.Add(friend)) continue;
                    var (status, message) = VisibleStatus(friend);
                    if (status != ChatUserStatus.Offline) peer.Deliver(WireMessage.Encode(ChatCodes.StatusUpdate, friend, status, message != null, message));
                }
                break;
            case ChatCodes.RemoveFriends:
                foreach (var friend in m.Strings(0, ChatCodes.MaxListLength, ChatCodes.MaxNameLength)) peer.Friends.Remove(friend);
                break;
            case ChatCodes.SetStatus:
            {
                int status = m.Get<int>(0);
                bool withMessage = m.Get<bool>(1);
                object? message = m.Raw(2);
                if (status is < ChatUserStatus.Offline or > 255) throw new RelayPayloadException($"status {status}");
                var previous = statuses.GetValueOrDefault(user);
                statuses[user] = (status, withMessage ? message : previous.Message);
                var (shown, shownMessage) = VisibleStatus(user);
                AnnounceStatus(user, shown, withMessage, shownMessage);
                break;
            }
            default:
                throw new RelayPayloadException($"unknown chat operation {m.Code}");
        }
    }

    private void Subscribe(ChatHostPeer peer, string user, string[] names, int history)
    {
        var results = new object?[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            string name = names[i];
            bool allowed = name.Length > 0 && !name.Contains(ChatCodes.PrivateSeparator) &&
                (peer.Channels.Contains(name) || peer.Channels.Count < options.MaxChannelsPerUser);
            results[i] = allowed;
            if (!allowed || !peer.Channels.Add(name)) continue;
            if (!channels.TryGetValue(name, out var channel))
            {
                channels[name] = channel = (new List<string>(), new List<object?>(), new HashSet<ChatHostPeer>());
            }
            foreach (var other in channel.Subscribers) other.Deliver(WireMessage.Encode(ChatCodes.UserSubscribed, name, user));
            channel.Subscribers.Add(peer);
        }
        peer.Deliver(WireMessage.Encode(ChatCodes.Subscribed, names.Cast<object?>().ToArray(), results));
        if (history == 0) return;
        foreach (var name in names.Where((_, i) => results[i] is true).Distinct())
        {
            var channel = channels[name];
            int count = history < 0 ? channel.Messages.Count : Math.Min(history, channel.Messages.Count);
            if (count == 0) continue;
            int from = channel.Messages.Count - count;
            peer.Deliver(WireMessage.Encode(ChatCodes.Messages, name,
                channel.Senders.Skip(from).Cast<object?>().ToArray(), channel.Messages.Skip(from).ToArray()));
        }
    }

    private void LeaveChannel(ChatHostPeer peer, string name)
    {
        if (!channels.TryGetValue(name, out var channel)) return;
        channel.Subscribers.Remove(peer);
        foreach (var other in channel.Subscribers) other.Deliver(WireMessage.Encode(ChatCodes.UserUnsubscribed, name, peer.UserId));
    }

    /// <summary>What friends may see: invisible reads as offline, and so does a user who set nothing yet.</summary>
    private (int Status, object? Message) VisibleStatus(string user) =>
        statuses.TryGetValue(user, out var entry) && entry.Status != ChatUserStatus.Invisible ? entry : (ChatUserStatus.Offline, null);

    private void AnnounceStatus(string user, int status, bool gotMessage, object? message)
    {
        var update = WireMessage.Encode(ChatCodes.StatusUpdate, user, status, gotMessage, message);
        foreach (var watcher in peers.Where(p => p.Friends.Contains(user))) watcher.Deliver(update);
    }
}
