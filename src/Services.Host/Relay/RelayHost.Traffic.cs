/*
 * Passes one room member's calls, events and view state on to the others and keeps the record of
 * who owns which view. Relay picks a handler by message code; the handler checks the request,
 * encodes one outgoing message stamped with the sender's actor number, stores it through Cache if
 * joiners need it, and only then delivers it. Refused throws, which drops the packet with a log
 * line, while Fail sends the sender an error code and lets the handler return. None of this takes
 * the lock, so callers must already hold it.
 */
using System.Numerics;
using Fivefold.Services.Client.Relay;

namespace Fivefold.Services.Host.Relay;

public sealed partial class RelayHost
{
    /// <summary>
    /// Caps the ids in one Instantiate message: 64 pass, 65 are refused.
    /// </summary>
    private const int MaxViewsPerCreation = 64;

    /// <summary>Calls, events, view state and ownership: passed on with the sender's actor number and the relay's clock.</summary>
    private void Relay(HostPeer peer, HostRoom room, HostPlayer sender, WireMessage m, bool reliable)
    {
        switch (m.Code)
        {
            case RelayCodes.Rpc:
                RelayRpc(peer, room, sender, m);
                break;
            case RelayCodes.RaiseEvent:
                RelayEvent(peer, room, sender, m, reliable);
                break;
            case RelayCodes.ViewState:
            {
                int viewId = m.Get<int>(0);
                var values = m.Get<object?[]>(1);
                // Only the view's current controller may report its state, so two actors cannot
                // feed the room conflicting values for one view.
                if (room.Controller(viewId) != sender.ActorNumber)
                    {
                        throw Refused($"state of view {viewId} from actor {sender.ActorNumber}, who does not control it");
                    }

                    // State goes out as reliably as it came in, and the sender is left out because
                    // it produced the values.
                    Broadcast(room, WireMessage.Encode(RelayCodes.ViewStateUpdate, sender.ActorNumber, Timestamp(), viewId, values), except: peer, reliable: reliable);
                break;
            }
            case RelayCodes.TransferOwnership:
                TransferOwnership(peer, room, sender, m.Get<int>(0), m.Get<int>(1));
                break;
            case RelayCodes.RequestOwnership:
            {
                int viewId = m.Get<int>(0);
                // Either lookup can yield null, for an actor with no seat or a seat with no
                // connection; the request then lapses without an answer to the sender.
                var controller = room.Players.GetValueOrDefault(room.Controller(viewId))?.Peer;
                controller?.Deliver(WireMessage.Encode(RelayCodes.OwnershipRequested, viewId, sender.ActorNumber));
                break;
            }
            case RelayCodes.Instantiate:
                Instantiate(peer, room, sender, m);
                break;
            default:
                throw Refused($"unknown operation {m.Code}");
        }
    }

    /// <summary>
    /// Takes no reliable flag: calls are delivered reliably however they arrived.
    /// </summary>
    private void RelayRpc(HostPeer peer, HostRoom room, HostPlayer sender, WireMessage m)
    {
        int viewId = m.Get<int>(0);
        string name = m.String(1, RelayCodes.MaxNameLength);
        byte target = m.Get<byte>(2);
        int targetActor = m.Get<int>(3);
        var args = m.Get<object?[]>(4);
        // Encoded once, so live receivers and the cache share the same bytes and timestamp. The
        // timestamp is milliseconds cut to an int, which turns negative after about 24.8 days of
        // running.
        var call = WireMessage.Encode(RelayCodes.RpcCall, sender.ActorNumber, Timestamp(), viewId, name, args);
        // 255 means a single actor and must be tested before the cast to RpcTarget; for other
        // values targetActor is ignored.
        if (target == 255)
        {
            if (!room.Players.TryGetValue(targetActor, out var one) || one.Peer == null)
            {
                throw Refused($"{name} for absent actor {targetActor}");
            }

            one.Peer.Deliver(call, true, IsBulk(call));
            return;
        }
        switch ((RpcTarget)target)
        {
            // The sender gets no copy in either case, so the two are handled alike here.
            case RpcTarget.All or RpcTarget.Others:
                Broadcast(room, call, except: peer);
                break;
            case RpcTarget.AllBuffered:
                // Cached before it is sent: if the cache is full, nobody gets the call, so present
                // players never hold one that later joiners would miss.
                if (!Cache(peer, room, RelayCodes.Rpc, call))
                {
                    return;
                }

                Broadcast(room, call, except: peer);
                break;
            case RpcTarget.MasterClient:
                room.Players.GetValueOrDefault(room.MasterActor)?.Peer?.Deliver(call, true, IsBulk(call));
                break;
            case RpcTarget.AllViaServer:
                // Without an exception the sender receives its own call back too, unlike with All.
                Broadcast(room, call);
                break;
            case RpcTarget.AllBufferedViaServer:
                if (!Cache(peer, room, RelayCodes.Rpc, call))
                {
                    return;
                }

                Broadcast(room, call);
                break;
            default:
                throw Refused($"{name} with unknown target {target}");
        }
    }

    private void RelayEvent(HostPeer peer, HostRoom room, HostPlayer sender, WireMessage m, bool reliable)
    {
        byte code = m.Get<byte>(0);
        object? content = m.Raw(1);
        var receivers = (ReceiverGroup)m.Get<byte>(2);
        int[]? targets = m.Optional<int[]>(3);
        var caching = (EventCaching)m.Get<byte>(4);
        // Codes 0 to 199 are open to players; 200 and up are refused.
        if (code >= 200)
        {
            throw Refused($"event code {code} is reserved for the relay");
        }

        if (caching is not (EventCaching.DoNotCache or EventCaching.AddToRoomCache))
        {
            throw Refused($"event caching {caching}");
        }

        var message = WireMessage.Encode(RelayCodes.Event, sender.ActorNumber, Timestamp(), code, content);
        if (caching == EventCaching.AddToRoomCache && !Cache(peer, room, RelayCodes.RaiseEvent, message))
        {
            return;
        }

        // An explicit target list overrides the receiver group. Duplicates get one copy, absent
        // actors are skipped, and an empty list reaches nobody.
        if (targets != null)
        {
            foreach (int actor in targets.Distinct())
            {
                room.Players.GetValueOrDefault(actor)?.Peer?.Deliver(message, reliable, IsBulk(message));
            }
            return;
        }
        switch (receivers)
        {
            case ReceiverGroup.Others:
                Broadcast(room, message, except: peer, reliable: reliable);
                break;
            case ReceiverGroup.All:
                Broadcast(room, message, reliable: reliable);
                break;
            case ReceiverGroup.MasterClient:
                room.Players.GetValueOrDefault(room.MasterActor)?.Peer?.Deliver(message, reliable, IsBulk(message));
                break;
            default:
                throw Refused($"event receivers {receivers}");
        }
    }

    /// <summary>Keeps a message for joiners; a full cache refuses it (with a code to the sender) rather than forget older ones, which joiners need as much.</summary>
    private bool Cache(HostPeer peer, HostRoom room, byte operation, byte[] message)
    {
        // Both the number of messages and their total bytes are bounded. On false the sender has
        // already been told, so callers just return without broadcasting.
        if (room.TryCache(message, options.MaxCachedEvents, options.MaxCachedEventBytes))
        {
            return true;
        }

        Fail(peer, operation, RelayErrorCode.LimitReached, "The room's event cache is full");
        Log($"relay host: the event cache of '{room.Name}' is full; a write of {peer.Describe()} was refused");
        return false;
    }

    private void TransferOwnership(HostPeer peer, HostRoom room, HostPlayer sender, int viewId, int newOwner)
    {
        // Read before the change because OwnerChanged reports it; 0 when the view has no recorded
        // owner.
        int previous = room.ViewOwners.GetValueOrDefault(viewId);
        if (room.Controller(viewId) != sender.ActorNumber && room.MasterActor != sender.ActorNumber)
        {
            Fail(peer, RelayCodes.TransferOwnership, RelayErrorCode.NotAllowed, $"View {viewId} is not yours to give");
            return;
        }
        // Owner 0 gives the view up, so it needs no matching player; other numbers must name an
        // active one.
        if (newOwner != 0 && !(room.Players.TryGetValue(newOwner, out var owner) && owner.IsActive))
        {
            Fail(peer, RelayCodes.TransferOwnership, RelayErrorCode.InvalidArguments, $"No active player {newOwner}");
            return;
        }
        // Only a new entry can grow the table. With a limit of 100 and 100 entries, passing on a
        // listed view still works, but adding another fails.
        if (newOwner != 0 && !room.ViewOwners.ContainsKey(viewId) && room.ViewOwners.Count >= options.MaxViewsPerRoom)
        {
            Fail(peer, RelayCodes.TransferOwnership, RelayErrorCode.LimitReached, $"The room holds {options.MaxViewsPerRoom} owned views already");
            return;
        }
        if (newOwner == 0)
        {
            room.ViewOwners.Remove(viewId);
        }
        else
        {
            room.ViewOwners[viewId] = newOwner;
        }

        // The sender is included, so it learns of the change from this message like everyone else.
        Broadcast(room, WireMessage.Encode(RelayCodes.OwnerChanged, viewId, newOwner, previous));
    }

    private void Instantiate(HostPeer peer, HostRoom room, HostPlayer sender, WireMessage m)
    {
        string template = m.String(0, RelayCodes.MaxNameLength);
        var position = m.Get<Vector3>(1);
        var rotation = m.Get<float[]>(2);
        var ids = m.Get<int[]>(3);
        var data = m.Optional<object?[]>(4);
        if (rotation.Length != 4)
        {
            throw Refused("rotation is not four numbers");
        }

        // The ids must be present, within the cap and distinct, since each becomes its own entry
        // below.
        if (ids.Length is 0 or > MaxViewsPerCreation || ids.Distinct().Count() != ids.Length)
        {
            throw Refused($"{ids.Length} view ids");
        }

        // Both ends are checked: with 1000 ids per actor, actor 2 could use 2001 to 2999, but
        // neither 2000 nor 3000.
        int low = sender.ActorNumber * RelayCodes.ViewIdsPerActor;
        foreach (int id in ids)
        {
            // Each actor creates views only in its own id range, so nobody can take over another's view by creating it.
            if (id <= low || id >= low + RelayCodes.ViewIdsPerActor || room.CreatedViewIds.Contains(id))
            {
                throw Refused($"view id {id} is not free for actor {sender.ActorNumber}");
            }
        }
        // The whole batch must fit: at 98 of 100, three new views are refused together.
        if (room.ViewOwners.Count + ids.Length > options.MaxViewsPerRoom)
        {
            Fail(peer, RelayCodes.Instantiate, RelayErrorCode.LimitReached, $"The room holds {options.MaxViewsPerRoom} owned views already");
            return;
        }
        var message = WireMessage.Encode(RelayCodes.Instantiated, sender.ActorNumber, Timestamp(), position, template, rotation, ids, data);
        // Caching comes before the ids are recorded, so a full cache leaves them free for another
        // try.
        if (!Cache(peer, room, RelayCodes.Instantiate, message))
        {
            return;
        }

        foreach (int id in ids)
        {
            // Kept apart from ViewOwners because giving a view up removes its owner entry, yet its
            // id must still count as used.
            room.CreatedViewIds.Add(id);
            room.ViewOwners[id] = sender.ActorNumber;
        }
        Broadcast(room, message, except: peer);
    }
}
