/*
 * Writes server-side changes to a player's report counter, notices and gifts under PlayerInfo.
 * Each method checks its path segments, then gives the host a path and a callback that turns the
 * stored node into the one to keep. A gift callback with nothing to change returns the node it was
 * given, and a captured flag carries the outcome to the caller.
 */
using System.Text.Json.Nodes;
using Fivefold.Services.Client.Database;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Services.Host.Database;

/// <summary>The server-only player children, written in the database host's own process under its lock.</summary>
public sealed class DatabasePlayerNodes : IPlayerNodes
{
    private readonly DatabaseHost host;
    private readonly PushKeyGenerator keys = new();

    public DatabasePlayerNodes(DatabaseHost host) => this.host = host ?? throw new ArgumentNullException(nameof(host));

    public int AddReport(string playerId)
    {
        DatabasePath.CheckSegment(playerId);
        // A missing, non-numeric or negative count starts from 0: -3 becomes 1, 4 becomes 5.
        var stored = host.UpdateAsServer(["PlayerInfo", playerId, "Reported"], count =>
            JsonValue.Create((count is JsonValue value && value.TryGetValue(out long n) ? Math.Max(0, n) : 0) + 1));
        return stored is JsonValue result && result.TryGetValue(out long total) ? (int)Math.Min(total, int.MaxValue) : 0;
    }

    public bool MarkGiftClaimed(string playerId, string giftKey)
    {
        if (!DatabasePath.IsValidSegment(playerId) || !DatabasePath.IsValidSegment(giftKey))
        {
            return false;
        }

        bool found = false;
        host.UpdateAsServer(["PlayerInfo", playerId, "Message", "Gift", giftKey], gift =>
        {
            if (gift is not JsonObject record)
            {
                return gift;
            }

            // Set for a gift already claimed too, so true means the record exists, not that this
            // call claimed it first.
            found = true;
            record["claimed"] = true;
            record["read"] = true;
            return record;
        });
        return found;
    }

    public void AddNotice(string playerId, string list, JsonObject notice)
    {
        DatabasePath.CheckSegment(playerId);
        DatabasePath.CheckSegment(list);
        // Parsing a copy gives a node without a parent, detached from the caller's object.
        var stored = JsonNode.Parse(notice.ToJsonString());
        host.UpdateAsServer(["PlayerInfo", playerId, "Message", list, keys.Next()], _ => stored);
    }

    public bool AddGift(string playerId, string giftKey, JsonObject gift)
    {
        if (!DatabasePath.IsValidSegment(playerId) || !DatabasePath.IsValidSegment(giftKey))
        {
            return false;
        }

        bool added = false;
        host.UpdateAsServer(["PlayerInfo", playerId, "Message", "Gift", giftKey], stored =>
        {
            // A gift already under this key stays, so repeating the call keeps its claimed and
            // read marks and returns false.
            if (stored is not null)
            {
                return stored;
            }

            added = true;
            // The tree holds values as parsed JSON, not as the caller's numbers.
            return JsonNode.Parse(gift.ToJsonString());
        });
        return added;
    }
}
