using System.Text.Json;
using System.Text.Json.Nodes;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Services.Host.Database;

/// <summary>
/// The backend's view of the guilds the database holds ("Clan/&lt;id&gt;"), so the clan
/// functions decide roles from the stored record and never from a player's own keys.
/// </summary>
public sealed class DatabaseGuildDirectory : IGuildDirectory
{
    private readonly DatabaseHost host;

    public DatabaseGuildDirectory(DatabaseHost host) => this.host = host ?? throw new ArgumentNullException(nameof(host));

    public GuildRecord? Find(string clanId)
    {
        if (!Client.Database.DatabasePath.IsValidSegment(clanId))
        {
            return null;
        }

        if (host.ReadAsServer("Clan", clanId) is not JsonObject clan)
        {
            return null;
        }

        return new GuildRecord(clanId, clan["name"] is JsonValue name && name.TryGetValue(out string? text) ? text : "", Members(clan));
    }

    /// <summary>
    /// The entries of a guild record's member list: one text field holding {"Items":[…]}.
    /// Entries without a player id are skipped; a role that is not a small integer is unknown.
    /// </summary>
    public static List<GuildMember> Members(JsonNode? clan)
    {
        var result = new List<GuildMember>();
        string? text = clan is JsonObject obj && obj["members"] is JsonValue v && v.TryGetValue(out string? s) ? s : null;
        if (string.IsNullOrEmpty(text))
        {
            return result;
        }

        JsonArray items;
        try
        {
            if (JsonNode.Parse(text) is not JsonObject envelope || envelope["Items"] is not JsonArray list)
            {
                return result;
            }

            items = list;
        }
        catch (JsonException)
        {
            return result;
        }
        foreach (var item in items)
        {
            if (item is not JsonObject member)
            {
                continue;
            }

            string? id = member["playFabID"] is JsonValue idValue && idValue.TryGetValue(out string? idText) ? idText : null;
            if (string.IsNullOrEmpty(id))
            {
                continue;
            }

            var role = member["role"] is JsonValue r && r.TryGetValue(out long number) && number is >= 0 and <= 100
                ? (GuildRole)number
                : GuildRole.Unknown;
            string? name = member["displayName"] is JsonValue n && n.TryGetValue(out string? nameText) ? nameText : null;
            result.Add(new GuildMember(id, name, role));
        }
        return result;
    }
}
