namespace Fivefold.Services.Host.Backend;

/// <summary>
/// The server-only children of the players' public nodes in the realtime database, which only
/// server functions write: the report counter, the claimed mark of a gift, the gifts and notices.
/// </summary>
public interface IPlayerNodes
{
    /// <summary>Raises the player's report counter by one in one step; returns the new count.</summary>
    int AddReport(string playerId);

    /// <summary>Marks the gift claimed (and read); false when the player has no gift under that key.</summary>
    bool MarkGiftClaimed(string playerId, string giftKey);

    /// <summary>Stores the gift under its key unless the player's inbox holds that key already; true when it was stored.</summary>
    bool AddGift(string playerId, string giftKey, System.Text.Json.Nodes.JsonObject gift);

    /// <summary>Adds a notice to one of the player's server-written inbox lists (such as "Report") under a fresh key.</summary>
    void AddNotice(string playerId, string list, System.Text.Json.Nodes.JsonObject notice);
}
