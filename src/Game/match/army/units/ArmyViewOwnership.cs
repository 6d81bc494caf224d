using System.Runtime.CompilerServices;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// Hands the relay's ownership callbacks to the army whose view they concern. One listener per
/// relay client, so an ownership change costs a look-up, not a call on every army of the match.
/// </summary>
public sealed class ArmyViewOwnership : IOwnershipCallbacks
{
    private static readonly ConditionalWeakTable<RelayClient, ArmyViewOwnership> listeners = new();

    private readonly Dictionary<NetworkView, ArmyBase> armies = new();

    public static void Add(RelayClient client, NetworkView view, ArmyBase army) =>
        listeners.GetValue(client, c =>
        {
            var listener = new ArmyViewOwnership();
            c.AddCallbackTarget(listener);
            return listener;
        }).armies[view] = army;

    public static void Remove(RelayClient client, NetworkView view)
    {
        if (listeners.TryGetValue(client, out var listener))
        {
            listener.armies.Remove(view);
        }
    }

    public void OnOwnershipRequest(NetworkView targetView, Player requestingPlayer)
    {
        if (armies.TryGetValue(targetView, out var army) && EngineObject.IsAlive(army))
        {
            army.OnOwnershipRequest(targetView, requestingPlayer);
        }
    }

    public void OnOwnershipTransfered(NetworkView targetView, Player? previousOwner)
    {
        if (armies.TryGetValue(targetView, out var army) && EngineObject.IsAlive(army))
        {
            army.OnOwnershipTransfered(targetView, previousOwner);
        }
    }
}
