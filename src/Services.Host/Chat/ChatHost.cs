/*
 * Runs a chat server over packet connections: Open registers a peer, Receive meters and decodes
 * its packets, and Dispatch carries out the operation once Authenticate and Complete have given
 * the peer a user id. One lock, gate, guards the peers, channels and statuses, and the entry
 * points flush the outbox after releasing it. A user may hold several connections, each with its
 * own channels and friends, while status is kept per user. Close and PeerClosed both end in
 * Forget, which undoes the subscriptions and announces a user's last departure.
 */
using Fivefold.Services.Client.Chat;
using Fivefold.Services.Client.Relay;
using Fivefold.Services.Host.Relay;

namespace Fivefold.Services.Host.Chat;

/// <summary>
/// The chat service. A connection authenticates with a token first, within the authentication
/// time-out; every message it sends then carries its verified user id as sender. Malformed or
/// refused packets are dropped with one log line (escaped, and held to a rate). Each peer is
/// held to a message and byte rate; channels, their history and friend lists are bounded, and
/// an empty channel is freed with its history. A room channel is open only to the room's members.
/// </summary>
public sealed class ChatHost : IPacketServerEndpoint, IDisposable
{
    private readonly ChatHostOptions options;
    private readonly object gate = new();
    private readonly Outbox outbox = new();
    private readonly List<ChatHostPeer> peers = new();
    /// <summary>
    /// Holds a name only while somebody subscribes to it: Subscribe creates the entry and
    /// LeaveChannel removes it with the last subscriber. Each name in an open peer's Channels has
    /// its entry here.
    /// </summary>
    private readonly Dictionary<string, ChatHostChannel> channels = new(StringComparer.Ordinal);
    /// <summary>
    /// Last status set per user id, dropped when the user's last connection goes. It holds the raw
    /// value, invisible included; VisibleStatus filters it for others.
    /// </summary>
    private readonly Dictionary<string, (int Status, object? Message)> statuses = new(StringComparer.Ordinal);
    private readonly LogLimiter log;
    private readonly UserMeters userMeters;
    private readonly long startedAt;
    private readonly Timer? ticker;
    private int nextPeerId;
    private long badPackets;

    public ChatHost(ChatHostOptions options)
    {
        this.options = options ?? throw new ArgumentNullException(nameof(options));
        ArgumentNullException.ThrowIfNull(options.TokenVerifier);
        startedAt = options.Time.GetTimestamp();
        log = new LogLimiter(options.Log, options.LogLinesPerSecond, NowMs);
        userMeters = new UserMeters(options.Limits);
        // Without an interval there is no timer, and the authentication time-out is enforced only
        // when a caller runs Tick.
        if (options.TickInterval is { } interval)
        {
            ticker = new Timer(_ => Tick(), null, interval, interval);
        }
    }

    public long BadPacketCount => Interlocked.Read(ref badPackets);

    /// <summary>Channels the host keeps (an empty one is freed).</summary>
    public int ChannelCount
    {
        get
        {
            lock (gate)
            {
                return channels.Count;
            }
        }
    }

    /// <summary>
    /// The peer starts without a user id and with a meter of its own; its opening time starts the
    /// time-out that Tick enforces.
    /// </summary>
    public IPacketConnection Open(IPacketListener peer)
    {
        lock (gate)
        {
            long now = NowMs();
            var connection = new ChatHostPeer(this, peer, ++nextPeerId, outbox, new TrafficMeter(options.Limits, now), now);
            peers.Add(connection);
            return connection;
        }
    }

    /// <summary>Closes the connections that did not authenticate in time.</summary>
    public void Tick()
    {
        lock (gate)
        {
            long now = NowMs();
            long deadline = (long)options.Limits.AuthenticationTimeout.TotalMilliseconds;
            // The matches are copied because Close ends in Forget, which removes the peer from
            // peers during the loop. With a 10 s time-out, a peer opened at 4000 ms goes at the
            // first tick from 14000 ms on.
            foreach (var peer in peers.Where(p => p.UserId == null && now - p.OpenedAtMs >= deadline).ToList())
            {
                Log($"chat host: {peer.Describe()} did not authenticate in time; disconnected");
                Close(peer, "authentication timed out");
            }
        }
        outbox.Flush();
    }

    public void Dispose() => ticker?.Dispose();

    /// <summary>History a channel holds (messages, bytes), for tests of the bounds; null when the channel is gone.</summary>
    internal (int Messages, long Bytes)? DescribeChannel(string name)
    {
        lock (gate)
        {
            return channels.TryGetValue(name, out var channel) ? (channel.Count, channel.HistoryBytes) : null;
        }
    }

    /// <summary>
    /// Adds up the friend sets of the user's connections, so a friend added on two of them counts
    /// twice.
    /// </summary>
    internal int FriendCount(string userId)
    {
        lock (gate)
        {
            return peers.Where(p => p.UserId == userId).Sum(p => p.Friends.Count);
        }
    }

    /// <summary>
    /// Milliseconds since the host was built, taken from timestamps, so a change of the wall clock
    /// moves no deadline.
    /// </summary>
    private long NowMs() => (long)options.Time.GetElapsedTime(startedAt).TotalMilliseconds;

    private void Log(string line) => log.Write(line);

    internal void Receive(ChatHostPeer peer, byte[] data)
    {
        // Early exit without the lock; the test is repeated under the gate because the peer may be
        // closed in between.
        if (peer.Closed)
        {
            return;
        }

        // Metered before the decode, so a packet over the rate costs no parsing.
        var verdict = peer.Meter.Admit(data.Length, NowMs());
        if (verdict != TrafficVerdict.Accepted)
        {
            Throttle(peer, verdict);
            return;
        }
        lock (gate)
        {
            if (peer.Closed)
            {
                return;
            }

            try
            {
                if (data.Length > options.MaxMessageBytes)
                {
                    throw new RelayPayloadException($"{data.Length} bytes exceed the limit");
                }

                var m = WireMessage.Decode(data);
                if (peer.UserId == null)
                {
                    // Until the user id is set only an authentication request is let through, and
                    // a second one while the first is pending counts as malformed.
                    if (m.Code != ChatCodes.Authenticate || peer.AuthPending)
                    {
                        throw new RelayPayloadException($"message {m.Code} before authentication");
                    }

                    Authenticate(peer, m);
                }
                else
                {
                    Dispatch(peer, peer.UserId, m);
                }
                // Reached when the packet was handled without a throw, which includes one answered
                // with Fail.
                peer.Meter.WellFormed();
            }
            catch (RefusedPacketException e)
            {
                // A refusal is counted and logged but, unlike the malformed packets below, does
                // not reach Malformed and so does not disconnect the peer.
                Interlocked.Increment(ref badPackets);
                Log($"chat host: refused a packet from {peer.Describe()}: {e.Message}");
            }
            catch (RelayPayloadException e)
            {
                Interlocked.Increment(ref badPackets);
                Log($"chat host: dropped a packet from {peer.Describe()}: {e.Message}");
                if (peer.Meter.Malformed())
                {
                    Log($"chat host: {peer.Describe()} sent only malformed packets; disconnected");
                    Close(peer, "malformed packets");
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Any other failure is confined to its packet: the peer stays connected, and what
                // a handler changed before the throw stays changed.
                Interlocked.Increment(ref badPackets);
                Log($"chat host: a packet from {peer.Describe()} failed: {e.GetType().Name}: {e.Message}");
            }
        }
        outbox.Flush();
    }

    /// <summary>
    /// Counts each packet the meter turned down; a verdict that is neither of the two handled below
    /// drops the packet without a word.
    /// </summary>
    private void Throttle(ChatHostPeer peer, TrafficVerdict verdict)
    {
        Interlocked.Increment(ref badPackets);
        if (verdict == TrafficVerdict.Disconnect)
        {
            lock (gate)
            {
                if (peer.Closed)
                {
                    return;
                }

                Log($"chat host: {peer.Describe()} kept sending past its rate; disconnected");
                if (peer.UserId != null)
                {
                    // Recorded per user before closing, so that Complete can refuse a reconnect
                    // under the same id; a peer not yet authenticated has no id to record.
                    userMeters.CutOff(peer.UserId, NowMs());
                }

                Close(peer, "rate limit");
            }
        }
        else if (verdict == TrafficVerdict.DroppedAndReported)
        {
            Log($"chat host: {peer.Describe()} went past its rate; its packets are dropped");
            Fail(peer, RelayErrorCode.RateLimited, "too many messages; slow down");
        }
        outbox.Flush();
    }

    internal void PeerClosed(ChatHostPeer peer)
    {
        lock (gate)
        {
            Forget(peer);
        }

        outbox.Flush();
    }

    /// <summary>
    /// Callers must hold the gate. Closed is set at once, so of Close and PeerClosed the first to
    /// arrive does the work and the later one returns.
    /// </summary>
    private void Forget(ChatHostPeer peer)
    {
        if (peer.Closed)
        {
            return;
        }

        peer.Closed = true;
        peers.Remove(peer);
        if (peer.UserId != null)
        {
            userMeters.Touch(peer.UserId, NowMs());
        }

        // LeaveChannel edits the host's channel table and not peer.Channels, so the set can be
        // walked here; Unsubscribe has to remove the name itself.
        foreach (var name in peer.Channels)
        {
            LeaveChannel(peer, name);
        }

        // The peer has left the list above, so Any finds only the user's other connections. While
        // one remains, the status stays and no offline notice goes out.
        if (peer.UserId is { } user && !peers.Any(p => p.UserId == user))
        {
            statuses.Remove(user);
            AnnounceStatus(user, ChatUserStatus.Offline, false, null);
        }
    }

    private void Authenticate(ChatHostPeer peer, WireMessage m)
    {
        string appId, userName, token, claimed;
        // Bad fields are caught here so that a faulty request closes the link at once instead of
        // counting as one malformed packet.
        try
        {
            appId = m.String(0, ChatCodes.MaxNameLength);
            userName = m.String(2, ChatCodes.MaxNameLength);
            token = m.String(3, 4096);
            claimed = m.String(4, ChatCodes.MaxNameLength);
        }
        catch (RelayPayloadException e)
        {
            Log($"chat host: {peer.Describe()} sent a bad authentication: {e.Message}");
            Close(peer, "bad authentication request");
            return;
        }
        if (options.AppId != null && appId != options.AppId)
        {
            Close(peer, "unknown application");
            return;
        }
        // The peer has no user id until the verdict reaches Complete, so its other packets are
        // turned away meanwhile.
        TokenCheck.Run(options.TokenVerifier, peer, userName, token, gate, outbox, line => Log("chat host: " + line), verdict => Complete(peer, verdict, claimed));
    }

    private void Complete(ChatHostPeer peer, TokenVerdict verdict, string claimed)
    {
        if (!TokenCheck.Admits(verdict, claimed))
        {
            Log($"chat host: {peer.Describe()} failed authentication ({verdict.Status})");
            Close(peer, verdict.Status == TokenStatus.Expired ? "token expired" : "authentication failed");
            return;
        }
        if (userMeters.IsCutOff(verdict.UserId!, NowMs()))
        {
            Log($"chat host: {peer.Describe()} connected as a user cut off for flooding; refused");
            Close(peer, "cut off for flooding");
            return;
        }
        // Setting the id is what opens Dispatch to this peer. From here on its traffic is charged
        // to the meter looked up for the user, not the one Open made.
        peer.UserId = verdict.UserId;
        peer.Meter = userMeters.For(peer.UserId!, NowMs());
        peer.Deliver(WireMessage.Encode(ChatCodes.Welcome, peer.UserId));
    }

    /// <summary>
    /// Sends the reason before the link is closed and lets Forget set Closed; a repeated call stops
    /// at the guard.
    /// </summary>
    private void Close(ChatHostPeer peer, string reason)
    {
        if (peer.Closed)
        {
            return;
        }

        peer.Deliver(WireMessage.Encode(ChatCodes.Disconnect, reason));
        peer.CloseLink(reason);
        Forget(peer);
    }

    private static void Fail(ChatHostPeer peer, short code, string text) => peer.Deliver(WireMessage.Encode(ChatCodes.Failed, text, (int)code));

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
                    // Names the peer did not hold are skipped here yet still listed in the reply.
                    if (peer.Channels.Remove(name))
                        {
                            LeaveChannel(peer, name);
                        }
                    }
                peer.Deliver(WireMessage.Encode(ChatCodes.Unsubscribed, (object)names.Cast<object?>().ToArray()));
                break;
            }
            case ChatCodes.Publish:
            {
                string name = m.String(0, ChatCodes.MaxNameLength);
                object? message = m.Raw(1);
                if (!peer.Channels.Contains(name) || !channels.TryGetValue(name, out var channel) || !MayUse(user, name))
                {
                    Fail(peer, RelayErrorCode.NotAllowed, $"not subscribed to \"{name}\"");
                    return;
                }
                channel.Add(user, message, options.HistoryLength, options.MaxHistoryBytes);
                // Encoded once for all readers. The sender is a subscriber too, so it receives its
                // own message back.
                var delivery = WireMessage.Encode(ChatCodes.Messages, name, new object?[] { user }, new[] { message });
                foreach (var subscriber in channel.Subscribers)
                {
                    // A member who left the room since it subscribed reads no more of its channel.
                    if (subscriber.UserId is { } reader && MayUse(reader, name))
                        {
                            subscriber.Deliver(delivery);
                        }
                    }
                break;
            }
            case ChatCodes.SendPrivate:
            {
                string target = m.String(0, ChatCodes.MaxNameLength);
                object? message = m.Raw(1);
                // The target names both sides' conversation: a separator in it would file it under another pair.
                if (target.Length == 0 || target.Contains(ChatCodes.PrivateSeparator) || target.Any(char.IsControl))
                {
                    Fail(peer, RelayErrorCode.NotAllowed, "a private message goes to a user id");
                    return;
                }
                // Each side files the conversation under "own id:partner id".
                foreach (var other in peers.Where(p => p.UserId == target && p != peer))
                {
                    other.Deliver(WireMessage.Encode(ChatCodes.PrivateMessage, user, message, $"{target}{ChatCodes.PrivateSeparator}{user}"));
                }
                // Only the sending connection gets this echo, not the sender's others. Nothing is
                // stored for a target who is not connected.
                peer.Deliver(WireMessage.Encode(ChatCodes.PrivateMessage, user, message, $"{user}{ChatCodes.PrivateSeparator}{target}"));
                break;
            }
            case ChatCodes.AddFriends:
                foreach (var friend in m.Strings(0, ChatCodes.MaxListLength, ChatCodes.MaxNameLength))
                {
                    // A friend already in the set passes even at the limit; the first new one over
                    // it ends the list, and those added before stay.
                    if (peer.Friends.Count >= options.MaxFriends && !peer.Friends.Contains(friend))
                    {
                        Fail(peer, RelayErrorCode.LimitReached, $"at most {options.MaxFriends} friends");
                        break;
                    }
                    if (!peer.Friends.Add(friend))
                    {
                        continue;
                    }

                    var (status, message) = VisibleStatus(friend);
                    if (status != ChatUserStatus.Offline)
                    {
                        peer.Deliver(WireMessage.Encode(ChatCodes.StatusUpdate, friend, status, message != null, message));
                    }
                }
                break;
            case ChatCodes.RemoveFriends:
                foreach (var friend in m.Strings(0, ChatCodes.MaxListLength, ChatCodes.MaxNameLength))
                {
                    peer.Friends.Remove(friend);
                }

                break;
            case ChatCodes.SetStatus:
            {
                int status = m.Get<int>(0);
                bool withMessage = m.Get<bool>(1);
                object? message = m.Raw(2);
                if (status is < ChatUserStatus.Offline or > 255)
                    {
                        throw new RelayPayloadException($"status {status}");
                    }

                    // Without the message flag the former text is kept, so a status change need
                    // not repeat it; for a first status the default entry supplies null.
                    var previous = statuses.GetValueOrDefault(user);
                statuses[user] = (status, withMessage ? message : previous.Message);
                var (shown, shownMessage) = VisibleStatus(user);
                // A user gone invisible is announced as offline, with a null message.
                AnnounceStatus(user, shown, withMessage, shownMessage);
                break;
            }
            default:
                throw new RelayPayloadException($"unknown chat operation {m.Code}");
        }
    }

    /// <summary>A room's channel is its members' alone; other channels are open to every user.</summary>
    private bool MayUse(string user, string channel)
    {
        // An empty prefix turns room channels off: StartsWith is true for each name then, so the
        // length test lets them pass.
        if (!channel.StartsWith(options.RoomChannelPrefix, StringComparison.Ordinal) || options.RoomChannelPrefix.Length == 0)
        {
            return true;
        }

        // With the prefix "room:", the channel "room:42" asks about room "42". Without a
        // membership callback room channels are closed to everyone.
        return options.IsRoomMember is { } isMember && isMember(user, channel[options.RoomChannelPrefix.Length..]);
    }

    private void Subscribe(ChatHostPeer peer, string user, string[] names, int history)
    {
        var results = new object?[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            string name = names[i];
            // The limits stop additions only: a channel the peer already holds, or one that
            // already exists, passes its own test at the limit.
            bool allowed = name.Length > 0 && !name.Contains(ChatCodes.PrivateSeparator) && MayUse(user, name) &&
                (peer.Channels.Contains(name) || peer.Channels.Count < options.MaxChannelsPerUser) &&
                (channels.ContainsKey(name) || channels.Count < options.MaxChannels);
            // A repeated subscription reports true but skips the rest, so the others are not told
            // twice.
            results[i] = allowed;
            if (!allowed || !peer.Channels.Add(name))
            {
                continue;
            }

            if (!channels.TryGetValue(name, out var channel))
            {
                channels[name] = channel = new ChatHostChannel();
            }
            // Runs before the peer is added, so it gets no notice about itself.
            foreach (var other in channel.Subscribers)
            {
                other.Deliver(WireMessage.Encode(ChatCodes.UserSubscribed, name, user));
            }

            channel.Subscribers.Add(peer);
        }
        peer.Deliver(WireMessage.Encode(ChatCodes.Subscribed, names.Cast<object?>().ToArray(), results));
        if (history == 0)
        {
            return;
        }

        // A name sent twice yields its history once, and channels held before the request are
        // included. The lookup finds each one, as an allowed name has a channel by now.
        foreach (var name in names.Where((_, i) => results[i] is true).Distinct())
        {
            var (senders, messages) = channels[name].Last(history);
            if (messages.Length == 0)
            {
                continue;
            }

            peer.Deliver(WireMessage.Encode(ChatCodes.Messages, name, senders, messages));
        }
    }

    /// <summary>Takes the peer off a channel; a channel nobody subscribes any more is freed with its history.</summary>
    private void LeaveChannel(ChatHostPeer peer, string name)
    {
        if (!channels.TryGetValue(name, out var channel))
        {
            return;
        }

        channel.Subscribers.Remove(peer);
        if (channel.Subscribers.Count == 0)
        {
            channels.Remove(name);
            return;
        }
        foreach (var other in channel.Subscribers)
        {
            other.Deliver(WireMessage.Encode(ChatCodes.UserUnsubscribed, name, peer.UserId));
        }
    }

    /// <summary>What friends may see: invisible reads as offline, and so does a user who set nothing yet.</summary>
    private (int Status, object? Message) VisibleStatus(string user) =>
        statuses.TryGetValue(user, out var entry) && entry.Status != ChatUserStatus.Invisible ? entry : (ChatUserStatus.Offline, null);

    /// <summary>
    /// Goes to each connection whose friend set holds the user; the user need not have befriended
    /// the watcher. Callers pass the status others may see.
    /// </summary>
    private void AnnounceStatus(string user, int status, bool gotMessage, object? message)
    {
        var update = WireMessage.Encode(ChatCodes.StatusUpdate, user, status, gotMessage, message);
        foreach (var watcher in peers.Where(p => p.Friends.Contains(user)))
        {
            watcher.Deliver(update);
        }
    }
}
