using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// Lets the scene loader hold the relay client's messages back during loads and lets the
/// skill events of the governor go out through that client.
/// </summary>
public sealed class RelayClientHooks : IRelayMessageQueue, IRelayEventSender
{
    private static readonly RaiseEventOptions ToOthers = new() { Receivers = ReceiverGroup.Others, CachingOption = EventCaching.DoNotCache };

    public RelayClientHooks(RelayClient client)
    {
        Client = client ?? throw new ArgumentNullException(nameof(client));
    }

    public RelayClient Client { get; }

    public bool IsMessageQueueRunning
    {
        get => Client.IsMessageQueueRunning;
        set => Client.IsMessageQueueRunning = value;
    }

    /// <summary>Makes this client the one the scene loader pauses; with a governor, its skill events go out here too.</summary>
    public RelayClientHooks Attach(VxOptimization? governor = null)
    {
        SceneLoader.RelayQueue = this;
        if (governor is not null)
        {
            governor.Relay = this;
        }
        return this;
    }

    /// <summary>Undoes <see cref="Attach"/> where this client is still the one attached.</summary>
    public void Detach(VxOptimization? governor = null)
    {
        if (ReferenceEquals(SceneLoader.RelayQueue, this))
        {
            SceneLoader.RelayQueue = null;
        }
        if (governor is not null && ReferenceEquals(governor.Relay, this))
        {
            governor.Relay = null;
        }
    }

    public void RaiseEventToOthers(byte eventCode, object[] content, bool reliable)
    {
        // Out of a room there is nobody to tell; in one, a refused event would silently desync the others.
        if (!Client.InRoom)
        {
            return;
        }
        if (!Client.RaiseEvent(eventCode, content, ToOthers, reliable ? SendOptions.SendReliable : SendOptions.SendUnreliable))
        {
            Log.Warning($"Relay event {eventCode} was not sent: its content cannot travel over the relay.");
        }
    }
}
