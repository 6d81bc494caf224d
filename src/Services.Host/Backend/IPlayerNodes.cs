namespace Fivefold.Services.Host.Backend;

/// <summary>
/// The server-only children of the players' public nodes in the realtime database, which only
/// server functions write: the report counter and the claimed mark of a gift.
/// </summary>
public interface IPlayerNodes
{
    /// <summary>Raises the player's report counter by one in one step; returns the new count.</summary>
    int AddReport(string playerId);

    /// <summary>Marks the gift claimed (and read); false when the player has no gift under that key.</summary>
    bool MarkGiftClaimed(string playerId, string giftKey);

    /// <summary>Stores the gift under its key unless the player's inbox holds that key already; true when it was stored.</summary>
    bool AddGift(string playerId, string giftKey, System.Text.Json.Nodes.JsonObject gift);
}
