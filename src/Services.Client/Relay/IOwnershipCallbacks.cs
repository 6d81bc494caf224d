namespace Fivefold.Services.Client.Relay;

public interface IOwnershipCallbacks
{
    /// <summary>Someone asked the owner (or, for an ownerless view, the master) for this view.</summary>
    void OnOwnershipRequest(NetworkView targetView, Player requestingPlayer);

    void OnOwnershipTransfered(NetworkView targetView, Player? previousOwner);
}
