using Fivefold.Services.Client.Relay;

namespace Varrow;

/// <summary>
/// The relay view of an army, whose id is its entity's key. The peer that controls it (the
/// master client) writes the entity's health as one 32-bit integer; the others apply the difference.
/// </summary>
public sealed class HealthSyncView : IRelayObservable
{
    private readonly FactionEntityHealth health;

    public HealthSyncView(NetworkView view, FactionEntityHealth health)
    {
        this.health = health;
        View = view;
        View.ObservedComponents.Add(this);
    }

    public NetworkView View { get; }

    public void OnSerializeView(RelayStream stream, MessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(health.WriteHealthSync());
        }
        else if (health)
        {
            health.ReadHealthSync(stream.ReceiveNext());
        }
    }

    /// <summary>Takes the view out of the room's registry.</summary>
    public void Release() => View.ViewId = 0;
}
