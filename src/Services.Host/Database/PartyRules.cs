using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fivefold.Services.Host.Database;

/// <summary>
/// Who may write parties, party invitations and party chat. A party's key is fresh, so it says
/// nothing about who leads it: the leader is the first id of the stored member list, and the
/// host reads that list, never the writer's word, to decide leadership, invitations and kicks.
/// </summary>
internal static class PartyRules
{
    private const int MaxPartyMembers = 5;

    /// <summary>The match kind of a custom room's party.</summary>
    private const long CustomKind = 0;

    private static readonly HashSet<string> InviteFields = ["idInvite", "displayName", "avatar", "rank"];

    /// <summary>The first member of the stored party <paramref name="partyId"/>; null when there is no such party.</summary>
    public static string? Leader(RuleContext ctx, string? partyId)
    {
        if (string.IsNullOrEmpty(partyId))
        {
            return null;
        }

        return Leader(ctx.Read("Party", partyId));
    }

    private static string? Leader(JsonNode? party)
    {
        var members = Members(Text(party, "membersId"));
        return members.Count > 0 ? members[0] : null;
    }

    /// <summary>
    /// A new party names its own key and lists its creator alone. The leader may then write the
    /// record whole (and so kick); anyone else may only add or remove himself, and adds himself
    /// only with a pending invitation to this party, which only its leader can have written, or,
    /// to a custom room's party (kind 0, its room stored in the record), as a player of that room
    /// now, which the relay knows (<paramref name="isRoomMember"/>: user id, room name).
    /// </summary>
    public static bool PartyWrite(RuleContext ctx, Func<string, string, bool>? isRoomMember)
    {
        if (!ctx.IsSignedIn)
        {
            return false;
        }

        string key = ctx["partyId"], user = ctx.UserId!;
        if (ctx.Old is not JsonObject before)
        {
            if (ctx.New is not JsonObject created || Text(created, "partyId") != key)
            {
                return false;
            }

            var founders = Members(Text(created, "membersId"));
            return founders.Count == 1 && founders[0] == user;
        }
        var membersBefore = Members(Text(before, "membersId"));
        if (membersBefore.Count > 0 && membersBefore[0] == user)
        {
            return ctx.New is null || (ctx.New is JsonObject kept && Text(kept, "partyId") == key
                && Members(Text(kept, "membersId")).Count <= MaxPartyMembers);
        }

        if (ctx.New is null)
        {
            return membersBefore.Count == 1 && membersBefore[0] == user;
        }

        if (ctx.New is not JsonObject after)
        {
            return false;
        }

        var membersAfter = Members(Text(after, "membersId"));
        var unchanged = before.Select(p => p.Key).Union(after.Select(p => p.Key))
            .Where(k => k is not "membersId" and not "partyRank")
            .All(k => JsonNode.DeepEquals(before[k], after[k]));
        if (!unchanged)
        {
            return false;
        }

        var added = membersAfter.Except(membersBefore).ToList();
        var removed = membersBefore.Except(membersAfter).ToList();
        bool joins = added.Count == 1 && added[0] == user && removed.Count == 0
            && membersAfter.Count <= MaxPartyMembers && membersAfter.Count == membersBefore.Count + 1
            && (Text(ctx.Read("PlayerInfo", user, "infoInvite", "idInvite")) == key || InItsCustomRoom(before, user, isRoomMember));
        bool leaves = removed.Count == 1 && removed[0] == user && added.Count == 0 && membersAfter.Count == membersBefore.Count - 1;
        return joins || leaves;
    }

    /// <summary>A custom room's party takes in whoever plays in its room: the room list lets anyone in that the room admits.</summary>
    private static bool InItsCustomRoom(JsonObject party, string user, Func<string, string, bool>? isRoomMember)
    {
        string room = Text(party, "roomName") ?? "";
        return room.Length > 0 && party["modeBattle"] is JsonValue kind && kind.TryGetValue(out long mode) && mode == CustomKind
            && isRoomMember?.Invoke(user, room) == true;
    }

    /// <summary>
    /// An invitation names the party it is for, and its writer must lead that party, so nobody
    /// can invite themselves: the invited player may only clear their own (decline). An inviter
    /// may clear the node first, but never someone else's invitation.
    /// </summary>
    public static bool InviteWrite(RuleContext ctx)
    {
        if (!ctx.IsSignedIn)
        {
            return false;
        }

        string user = ctx.UserId!;
        if (ctx["id"] == user)
        {
            return ctx.New is null || (ctx.New is JsonObject own && (Text(own, "idInvite") ?? "").Length == 0);
        }

        if (ctx.New is not JsonObject invite)
        {
            return false;
        }

        if (invite.Any(pair => !InviteFields.Contains(pair.Key)))
        {
            return false;
        }

        if (!IsText(invite["idInvite"]) || !IsText(invite["displayName"]) || !IsNumber(invite["avatar"]) || !IsNumber(invite["rank"]))
        {
            return false;
        }

        var party = Text(invite, "idInvite") ?? "";
        if (party.Length > 0)
        {
            return Leader(ctx, party) == user;
        }

        var previous = Text(ctx.Old, "idInvite") ?? "";
        return previous.Length == 0 || Leader(ctx, previous) == user;
    }

    /// <summary>A room chat line: its sender writes and removes it; the party's leader clears the channel.</summary>
    public static bool ChatLineRemovedByLeader(RuleContext ctx) => ctx.New is null && Leader(ctx, ctx["channel"]) == ctx.UserId;

    /// <summary>The texts of a <c>{"Items":[…]}</c> list held in one text field.</summary>
    public static List<string> Members(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return [];
        }

        try
        {
            return JsonNode.Parse(text) is JsonObject envelope && envelope["Items"] is JsonArray items
                ? items.Select(item => item is JsonValue v && v.TryGetValue(out string? s) ? s : null).Where(s => s is not null).Select(s => s!).ToList()
                : [];
        }
        catch (JsonException)
        {
            return [];
        }
    }

    private static bool IsText(JsonNode? node) => node is JsonValue v && v.GetValueKind() == JsonValueKind.String;
    private static bool IsNumber(JsonNode? node) => node is JsonValue v && v.GetValueKind() == JsonValueKind.Number;
    private static string? Text(JsonNode? node) => node is JsonValue v && v.TryGetValue(out string? s) ? s : null;
    private static string? Text(JsonNode? node, string field) => node is JsonObject obj ? Text(obj[field]) : null;
}
