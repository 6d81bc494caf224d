using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fivefold.Services.Host.Database;

/// <summary>
/// The one table of who may read and write what. A write is allowed when, for every node it
/// changes, the rule governing that node allows it; the governing rule is the longest pattern
/// matching a prefix of the node's path, and it judges the whole node it matched, before and
/// after. Administrators pass every rule. Reads need a signed-in user.
/// </summary>
public sealed class DatabaseRules
{
    // Clan roles as the guild records store them.
    private const long RoleNone = 0, RoleLeader = 1, RoleMember = 2, RoleVice = 3, RoleOfficer = 4;
    private const string GlobalChannel = "Global";

    public DatabaseRules(IEnumerable<DatabaseRule> treeRules, IEnumerable<DatabaseRule> fileRules)
    {
        TreeRules = treeRules.ToList();
        FileRules = fileRules.ToList();
    }

    public IReadOnlyList<DatabaseRule> TreeRules { get; }
    public IReadOnlyList<DatabaseRule> FileRules { get; }

    public static DatabaseRules CreateDefault()
    {
        DatabaseRule Row(string pattern, Func<RuleContext, bool> write, string description) =>
            new(pattern, SignedIn, write, description);

        // The room rows ask the finished table for the relay's players, which the host wires in later.
        DatabaseRules? self = null;
        var tree = new List<DatabaseRule>
        {
            Row("", Nobody, "the whole tree: administrators only"),
            Row("$root", Nobody, "a whole root (PlayerInfo, Clan, SpecialOffer, …): administrators only"),
            Row("PlayerInfo/$id", Owner, "a player's public node and its plain children: the player"),
            new("PlayerInfo/$id/Message", Owner, Owner, "a player's notices, gifts and conversation index: read by the player alone",
                restrictsRead: true),
            Row("PlayerInfo/$id/Reported", ctx => Owner(ctx) && ctx.New is JsonValue value && value.TryGetValue(out long count) && count == 0,
                "the report counter: server functions count; the player only sets his own back to 0 when a match is set up"),
            Row("PlayerInfo/$id/MatchHistory/$push", ctx => Owner(ctx) || AddedByServer(ctx),
                "a stored match: the player; the dedicated server client adds new ones for the players of its rooms"),
            Row("PlayerInfo/$id/infoInvite", PartyRules.InviteWrite, "the pending invitation: the player, or the leader of the party it names"),
            Row("PlayerInfo/$id/Message/Friend/$senderId", FriendNotice, "friend notices: the player, or the sender writing his own (a new one replaces the last)"),
            Row("PlayerInfo/$id/Message/System/$key", ctx => OwnerChangesOnly(ctx, "read") || (NewUnreadNotice(ctx, SystemNotice) && (Owner(ctx) || AddedByServer(ctx))),
                "system notices: the player's own match upload and the dedicated server client add new unread ones; the player marks read or removes"),
            Row("PlayerInfo/$id/Message/Report/$key", ctx => OwnerChangesOnly(ctx, "read"), "report notices: server; the player marks read or removes"),
            Row("PlayerInfo/$id/Message/Gift/$key", ctx => OwnerChangesOnly(ctx, "read", "deleted"), "gifts: server; the player marks read or deleted, or removes"),
            Row("PlayerInfo/$id/Message/Inbox/$convKey", InboxMark, "read marks: the two participants stamp and remove"),
            Row("Message/$kind", Nobody, "a whole message folder: administrators only"),
            new("Message/Inbox/$convKey", ctx => Participant(ctx["convKey"], ctx.UserId),
                ctx => Participant(ctx["convKey"], ctx.UserId) && IsBranchOrNull(ctx.New), "a conversation: its two participants", restrictsRead: true),
            Row("Message/Inbox/$convKey/$push", ConversationLine, "a conversation line: written by its sender, removed by a participant"),
            Row("Party/$partyId", ctx => PartyRules.PartyWrite(ctx, self!.IsRoomMember),
                "a party: the leader (its first member); a member adds or removes only himself, joining by invitation or, to a custom room's party, from inside the room"),
            Row("GlobalChat/$push", ChatLine, "a global chat line: its sender"),
            new("PartyChat/$channel", ctx => RoomChatMember(ctx, self!), ChannelBranch,
                "a room chat channel: read by the party's members or the custom room's players alone; lines are judged one by one", restrictsRead: true),
            Row("PartyChat/$channel/$push", ctx => MemberLine(ctx, RoomChatMember(ctx, self!)) || PartyRules.ChatLineRemovedByLeader(ctx) || RemovedByRoomHost(ctx),
                "a room chat line: its sender, while a member; the party leader and the dedicated server client remove"),
            new("GuildChat/$clanId", GuildChatMember, ChannelBranch,
                "a guild chat channel: read by the guild's members alone; lines are judged one by one", restrictsRead: true),
            Row("GuildChat/$clanId/$push", ctx => MemberLine(ctx, GuildChatMember(ctx)) || GuildChatRemovedByLeader(ctx),
                "a guild chat line: its sender, while a member; the guild's leader clears the channel"),
            Row("GameplayChat/$channel", ChannelBranch, "a match chat channel: lines are judged one by one"),
            new("GameplayChat/$channel/$push", MatchChannelMember, ctx => ChatLine(ctx) && MatchChannelMember(ctx),
                "a match chat line: its sender; a team channel's lines are read and written by that team's listed players alone", restrictsRead: true),
            Row(Client.Database.MatchTeamChannel.TeamListRoot + "/$match", MatchTeamsWrite,
                "a match's team list: the dedicated server client; a player alone enters a list nobody holds"),
            new("ChatHistory/$key", HistoryReader, ChannelBranch, "a private history: read by the two whose channel index names it; lines are judged one by one",
                restrictsRead: true),
            Row("ChatHistory/$key/$push", HistoryLine, "a private history line: its sender; a participant of a pair key removes"),
            Row("ChatChannel/$id", ChannelBranch, "a player's channel index: entries are judged one by one"),
            Row("ChatChannel/$id/$partner", ChannelIndexEntry, "a channel index entry: either of the two"),
            Row("Clan/$clanId", ClanWrite, "a guild: by the roles of its member list"),
        };
        var files = new List<DatabaseRule>
        {
            new("", SignedIn, Nobody, "storage root: administrators only"),
            new("PlayerProfileImage/$file", SignedIn, ctx => FileStem(ctx["file"]) == ctx.UserId, "a profile picture: the player named by the file"),
        };
        self = new DatabaseRules(tree, files);
        return self;
    }

    /// <summary>
    /// Whether a player is in a relay room now (user id, room name). A custom room's chat is named
    /// by its room, whose players need not be in its party, and its party takes in the room's
    /// players; without this only party members read it, and only the invited join it.
    /// </summary>
    public Func<string, string, bool>? IsRoomMember { get; set; }

    /// <summary>The rule for <paramref name="path"/>: longest matching pattern, literal segments before variables.</summary>
    public DatabaseRule? Govern(IReadOnlyList<string> path, IReadOnlyList<DatabaseRule> rules, Dictionary<string, string> captures)
    {
        DatabaseRule? best = null;
        int bestLiterals = -1;
        var scratch = new Dictionary<string, string>();
        foreach (var rule in rules)
        {
            if (!rule.TryMatch(path, scratch))
            {
                continue;
            }

            int literals = rule.Segments.Count(s => !s.StartsWith('$'));
            if (best is not null && (rule.Segments.Length < best.Segments.Length
                || (rule.Segments.Length == best.Segments.Length && literals <= bestLiterals)))
            {
                continue;
            }

            best = rule;
            bestLiterals = literals;
            captures.Clear();
            foreach (var pair in scratch)
            {
                captures[pair.Key] = pair.Value;
            }
        }
        return best;
    }

    private static bool SignedIn(RuleContext ctx) => ctx.IsSignedIn;
    private static bool Nobody(RuleContext ctx) => false;
    private static bool Owner(RuleContext ctx) => ctx.IsSignedIn && ctx["id"] == ctx.UserId;
    private static bool IsBranchOrNull(JsonNode? node) => node is null or JsonObject;
    /// <summary>The dedicated server client removes the chat of a room it has closed.</summary>
    private static bool RemovedByRoomHost(RuleContext ctx) => ctx.New is null && ctx.Identity is { IsServer: true };

    /// <summary>The dedicated server client adds a record where none is; it changes and removes none.</summary>
    private static bool AddedByServer(RuleContext ctx) => ctx.Identity is { IsServer: true } && ctx.Old is null && ctx.New is JsonObject;

    private static bool ChannelBranch(RuleContext ctx) => ctx.IsSignedIn && IsBranchOrNull(ctx.New);

    /// <summary>A conversation key is the two player ids joined, in either order.</summary>
    private static bool Participant(string key, string? userId) =>
        !string.IsNullOrEmpty(userId) && key.Length > userId.Length
        && (key.StartsWith(userId, StringComparison.Ordinal) || key.EndsWith(userId, StringComparison.Ordinal));

    /// <summary>
    /// A sender keeps one notice in the other player's inbox, about himself: a new request after
    /// an ended friendship replaces the old acceptance, as the friend flow writes it. Only the
    /// player marks it read.
    /// </summary>
    private static bool FriendNotice(RuleContext ctx)
    {
        if (Owner(ctx))
        {
            return true;
        }

        return ctx.IsSignedIn && ctx["senderId"] == ctx.UserId
            && ctx.New is JsonObject notice && Text(notice, "idMessage") == ctx.UserId && IsFalse(notice["read"]);
    }

    private const long SystemNotice = 1;

    /// <summary>A notice of the given kind that is new where it is written, and not yet read.</summary>
    private static bool NewUnreadNotice(RuleContext ctx, long type) =>
        ctx.Old is null && ctx.New is JsonObject notice && Whole(notice["type"]) == type
        && IsFalse(notice["read"]);

    private static bool IsFalse(JsonNode? node) => node is JsonValue value && value.GetValueKind() == JsonValueKind.False;

    // A stored number may be held as a whole or as a real value; 1.0 counts as 1.
    private static long? Whole(JsonNode? node) =>
        node is not JsonValue value ? null
        : value.TryGetValue(out long whole) ? whole
        : value.TryGetValue(out double number) && number == Math.Floor(number) && Math.Abs(number) < long.MaxValue ? (long)number : null;

    /// <summary>The owner may remove the record or change only the named fields of an existing one.</summary>
    private static bool OwnerChangesOnly(RuleContext ctx, params string[] fields)
    {
        if (!Owner(ctx))
        {
            return false;
        }

        if (ctx.New is null)
        {
            return true;
        }

        if (ctx.Old is not JsonObject before || ctx.New is not JsonObject after)
        {
            return false;
        }

        var keys = before.Select(p => p.Key).Union(after.Select(p => p.Key)).Where(k => !fields.Contains(k));
        return keys.All(k => JsonNode.DeepEquals(before[k], after[k]));
    }

    private static bool InboxMark(RuleContext ctx)
    {
        if (!ctx.IsSignedIn)
        {
            return false;
        }

        string owner = ctx["id"], key = ctx["convKey"], user = ctx.UserId!;
        // Either participant may take the conversation out of both indexes: deleting it ends it for both.
        if (ctx.New is null)
        {
            return owner == user || key == owner + user || key == user + owner;
        }

        if (!IsText(ctx.New))
        {
            return false;
        }

        return owner == user ? Participant(key, user) : key == owner + user || key == user + owner;
    }

    private static bool ConversationLine(RuleContext ctx)
    {
        if (!Participant(ctx["convKey"], ctx.UserId))
        {
            return false;
        }

        if (ctx.New is null)
        {
            return true;
        }

        return ctx.Old is null && ctx.New is JsonObject && Text(ctx.New, "idMessage") == ctx.UserId;
    }

    /// <summary>A chat line is created by its sender and removed by its sender; lines are never edited.</summary>
    private static bool ChatLine(RuleContext ctx)
    {
        if (!ctx.IsSignedIn)
        {
            return false;
        }

        if (ctx.New is null)
        {
            return Text(ctx.Old, "senderID") == ctx.UserId;
        }

        return ctx.Old is null && ctx.New is JsonObject && Text(ctx.New, "senderID") == ctx.UserId;
    }

    /// <summary>
    /// A match's channel to everybody is open to every signed-in player; a team channel only to
    /// the players its match's team list puts in that team. Judged line by line, so a player
    /// who listens before the list is written reads nothing it does not allow once it stands.
    /// </summary>
    private static bool MatchChannelMember(RuleContext ctx)
    {
        if (!ctx.IsSignedIn)
        {
            return false;
        }

        if (!Client.Database.MatchTeamChannel.TryRead(ctx["channel"], out var match, out int team))
        {
            return true;
        }

        return TeamNumber(ctx.Read(Client.Database.MatchTeamChannel.TeamListRoot, match, ctx.UserId!)) == team;
    }

    /// <summary>
    /// The dedicated server client writes a match's teams from the seats it gave; a player in a
    /// match of his own (against the computer) enters himself in a list nobody holds yet, and
    /// removes it again while he is its only member. A list the server writes replaces any.
    /// </summary>
    private static bool MatchTeamsWrite(RuleContext ctx)
    {
        if (!ctx.IsSignedIn)
        {
            return false;
        }

        if (ctx.UserId == HmacDatabaseTokens.RoomHostId)
        {
            return ctx.New is null || IsTeamList(ctx.New);
        }

        static bool OnlyMember(JsonNode? list, string user) => list is JsonObject obj && obj.Count == 1 && obj.ContainsKey(user);
        if (ctx.New is null)
        {
            return OnlyMember(ctx.Old, ctx.UserId!);
        }

        return ctx.Old is null && OnlyMember(ctx.New, ctx.UserId!) && IsTeamList(ctx.New);
    }

    private static bool IsTeamList(JsonNode? node) =>
        node is JsonObject list && list.Count <= Client.Database.MatchTeamChannel.MaxMembers && list.All(pair => TeamNumber(pair.Value) is not null);

    private static int? TeamNumber(JsonNode? node)
    {
        if (node is not JsonValue value)
        {
            return null;
        }

        if (value.TryGetValue(out long whole))
        {
            return whole is >= 0 and <= Client.Database.MatchTeamChannel.MaxTeam ? (int)whole : null;
        }

        if (value.TryGetValue(out double number) && number == Math.Floor(number) && number is >= 0 and <= Client.Database.MatchTeamChannel.MaxTeam)
        {
            return (int)number;
        }

        return null;
    }

    /// <summary>The global history is everyone's; a pair's history is read by the players whose own index points at its key.</summary>
    private static bool HistoryReader(RuleContext ctx)
    {
        if (!ctx.IsSignedIn)
        {
            return false;
        }

        var key = ctx["key"];
        if (key == GlobalChannel || ctx.Old is null)
        {
            return true;
        }

        return ctx.Read("ChatChannel", ctx.UserId!) is JsonObject index && index.Any(pair => Text(pair.Value) == key);
    }

    private static bool HistoryLine(RuleContext ctx)
    {
        if (ChatLine(ctx))
        {
            return true;
        }

        var key = ctx["key"];
        return ctx.New is null && key != GlobalChannel && Participant(key, ctx.UserId);
    }

    private static bool ChannelIndexEntry(RuleContext ctx)
    {
        if (!ctx.IsSignedIn)
        {
            return false;
        }

        string owner = ctx["id"], partner = ctx["partner"], user = ctx.UserId!;
        if (ctx.New is not null && !IsText(ctx.New))
        {
            return false;
        }

        var value = ctx.New is null ? null : Text(ctx.New);
        if (owner == GlobalChannel || partner == GlobalChannel)
        {
            var member = owner == GlobalChannel ? partner : owner;
            return member == user && (value is null || value == GlobalChannel);
        }
        // A pair's entry points at the pair's own history and nowhere else.
        return (owner == user || partner == user) && (value is null || value == Client.Database.ChatPairKey.Of(owner, partner));
    }

    public const int MaxClanEntries = 100;

    private static bool ClanWrite(RuleContext ctx)
    {
        if (!ctx.IsSignedIn)
        {
            return false;
        }

        string user = ctx.UserId!;
        if (ctx.Old is not JsonObject before)
        {
            // Founding: the record names its own key and the founder is its only member, as leader.
            if (ctx.New is not JsonObject created || Text(created, "clanID") != ctx["clanId"])
            {
                return false;
            }

            var founders = ClanMembers(created);
            return founders.Count == 1 && founders[0].Id == user && founders[0].Role == RoleLeader;
        }
        var membersBefore = ClanMembers(before);
        long? caller = membersBefore.FirstOrDefault(m => m.Id == user)?.Role;
        bool isLeader = caller == RoleLeader;
        bool isManager = caller is RoleLeader or RoleVice or RoleOfficer;
        // A guild nobody runs any more (only waiting requests, or the caller alone) goes whole
        // with whichever of its entries leaves; otherwise only its leader removes it.
        if (ctx.New is null)
        {
            return isLeader || (caller is not null && (membersBefore.Count == 1 || membersBefore.All(m => m.Role == RoleNone)));
        }

        if (ctx.New is not JsonObject after)
        {
            return false;
        }

        bool fieldsUnchanged = before.Select(p => p.Key).Union(after.Select(p => p.Key))
            .Where(k => k != "members").All(k => JsonNode.DeepEquals(before[k], after[k]));
        if (!fieldsUnchanged && !isLeader)
        {
            return false;
        }

        var membersAfter = ClanMembers(after);
        if (membersAfter.Select(m => m.Id).Distinct().Count() != membersAfter.Count)
        {
            return false;
        }
        // Waiting requests count: a full guild takes nobody more.
        if (membersAfter.Count > MaxClanEntries && membersAfter.Count > membersBefore.Count)
        {
            return false;
        }

        foreach (var old in membersBefore)
        {
            var now = membersAfter.FirstOrDefault(m => m.Id == old.Id);
            if (now is null)
            {
                bool leaving = old.Id == user;
                bool dismissed = isLeader || (isManager && old.Role is RoleNone or RoleMember);
                if (!leaving && !dismissed)
                {
                    return false;
                }

                continue;
            }
            if (now.Role != old.Role)
            {
                bool accepting = old.Role == RoleNone && now.Role == RoleMember && isManager;
                if (!accepting && !isLeader)
                {
                    return false;
                }
            }
            if (now.Name != old.Name && now.Id != user && !isLeader)
            {
                return false;
            }
        }
        // A player asks to join for himself; the leader may also take a player in as a member at once.
        foreach (var added in membersAfter.Where(m => membersBefore.All(o => o.Id != m.Id)))
        {
            if (!(added.Id == user && added.Role == RoleNone) && !(isLeader && added.Role == RoleMember))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A new line needs the channel's membership; a sender may still take back his own line after leaving.</summary>
    private static bool MemberLine(RuleContext ctx, bool member) => ChatLine(ctx) && (ctx.New is null || member);

    /// <summary>
    /// A room channel is named by a party's key or by a custom room's name: its readers are that
    /// party's listed members, that room's players, and the dedicated server client that closes rooms.
    /// </summary>
    private static bool RoomChatMember(RuleContext ctx, DatabaseRules rules)
    {
        if (!ctx.IsSignedIn)
        {
            return false;
        }

        if (ctx.Identity is { IsServer: true })
        {
            return true;
        }

        string channel = ctx["channel"], user = ctx.UserId!;
        if (PartyRules.Members(Text(ctx.Read("Party", channel, "membersId"))).Contains(user))
        {
            return true;
        }

        return rules.IsRoomMember?.Invoke(user, channel) == true;
    }

    /// <summary>A guild's chat is its members' (a waiting request is not yet one), by the stored member list.</summary>
    private static bool GuildChatMember(RuleContext ctx) =>
        ctx.IsSignedIn && ClanMembers(ctx.Read("Clan", ctx["clanId"])).Any(m => m.Id == ctx.UserId && m.Role != RoleNone);

    /// <summary>The guild's leader, by its stored member list, clears the guild's chat.</summary>
    private static bool GuildChatRemovedByLeader(RuleContext ctx) =>
        ctx.New is null && ctx.IsSignedIn
        && ClanMembers(ctx.Read("Clan", ctx["clanId"])).Any(m => m.Id == ctx.UserId && m.Role == RoleLeader);

    private static string? FileStem(string file)
    {
        int dot = file.LastIndexOf('.');
        return dot < 0 ? file : file[..dot];
    }

    private sealed record ClanMember(string Id, string? Name, long Role);

    private static List<ClanMember> ClanMembers(JsonNode? clan) =>
        DatabaseGuildDirectory.Members(clan).Select(m => new ClanMember(m.PlayerId, m.DisplayName, (long)m.Role)).ToList();

    private static bool IsText(JsonNode? node) => node is JsonValue v && v.GetValueKind() == JsonValueKind.String;

    private static string? Text(JsonNode? node) => node is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    private static string? Text(JsonNode? node, string field) => node is JsonObject obj ? Text(obj[field]) : null;
}
