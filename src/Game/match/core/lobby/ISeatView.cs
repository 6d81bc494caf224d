namespace Varrow;

/// <summary>
/// The relay network view of a lobby seat: an owner, ownership transfer and remote calls by
/// name. Received calls reach the seat's handlers with the relay's authenticated sender.
/// </summary>
public interface ISeatView
{
    int ViewId { get; set; }

    /// <summary>0 when nobody owns the view.</summary>
    int OwnerActorNr { get; }

    MatchPlayer? Owner { get; }

    void TransferOwnership(int actorNumber);

    void RPC(string methodName, MatchRpcTarget target, params object?[] parameters);

    void RPC(string methodName, int targetActor, params object?[] parameters);
}
