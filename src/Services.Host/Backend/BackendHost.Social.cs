/*
 * Answers the social calls: friend requests, groups, player reports and the account lists behind
 * the segment. RegisterSocialOperations ties each operation to a handler and caller role; handlers
 * take the acting player from the session and keep their state in the Store tables. A friendship
 * is two mirrored rows whose tags tell its stage: a request writes a different tag on each side,
 * and accepting it empties both. Joining a group takes two steps, since a row in group_requests
 * must exist before JoinOnRequest can turn it into a membership. Reports are stored first and
 * then, if PlayerNodes is set, counted and announced in both inboxes.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fivefold.Services.Client.Backend;

namespace Fivefold.Services.Host.Backend;

public sealed partial class BackendHost
{
    /// <summary>
    /// Upper bound of one segment answer. Segment refuses a larger request instead of cutting it
    /// down to this size.
    /// </summary>
    private const int MaxSegmentBatch = 10_000;

    /// <summary>
    /// The player handlers mark c.PlayerId as not null, so they count on calls with
    /// CallerRole.Player carrying a player id. Keep that in mind before registering one of them
    /// under another role.
    /// </summary>
    private void RegisterSocialOperations()
    {
        Register(BackendOperations.AddFriend, CallerRole.Player, AddFriend);
        RegisterRead(BackendOperations.GetFriendsList, CallerRole.Player,
            (c, r) => BackendJson.ToNode(Friends(c.PlayerId!, r.Bool("includeProfiles", true))));
        Register(BackendOperations.SetFriendTags, CallerRole.Player, SetFriendTags);
        Register(BackendOperations.RemoveFriend, CallerRole.Player, (c, r) =>
        {
            string other = r.Text("friendPlayFabId");
            // One statement removes both directions, so either side can end a friendship or drop a
            // pending request. The count is 0 when neither row exists. The other id is not looked
            // up as an account, so a friend whose account is deleted can still be removed.
            if (Store.Execute("DELETE FROM friends WHERE (player_id = $p0 AND friend_id = $p1) OR (player_id = $p1 AND friend_id = $p0)",
                c.PlayerId, other) == 0)
            {
                throw new BackendFault(BackendErrorCode.NotFound, "This player is not on the friend list.", 404);
            }

            return null;
        });

        Register(BackendOperations.CreateGroup, CallerRole.Player, CreateGroup);
        Register(BackendOperations.DeleteGroup, CallerRole.Player, (c, r) =>
        {
            // RequireGroupAdmin runs first as the argument, so no row is touched unless the group
            // exists and the caller is its admin.
            DeleteGroupRows(RequireGroupAdmin(r.Text("groupId"), c.PlayerId!));
            return null;
        });
        Register(BackendOperations.InviteToGroup, CallerRole.Player, (c, r) =>
        {
            string group = RequireGroupAdmin(r.Text("groupId"), c.PlayerId!);
            string invitee = RequireAccount(r.Text("playFabId")).Id;
            if (MemberRole(group, invitee) != null)
            {
                throw BackendFault.Invalid("playFabId", "is already a member");
            }

            // OR IGNORE makes a repeated invitation that collides with a stored row a quiet
            // success. The invitation gives no membership; it waits for AcceptGroupInvitation.
            Store.Execute("INSERT OR IGNORE INTO group_requests(group_id, player_id, kind) VALUES($p0, $p1, 'invite')", group, invitee);
            return null;
        });
        // The joining player is the session's own id, so nobody can accept an invitation for
        // someone else.
        Register(BackendOperations.AcceptGroupInvitation, CallerRole.Player, (c, r) => JoinOnRequest(r.Text("groupId"), c.PlayerId!, "invite"));
        Register(BackendOperations.ApplyToGroup, CallerRole.Player, (c, r) =>
        {
            string group = RequireGroup(r.Text("groupId"));
            if (MemberRole(group, c.PlayerId!) != null)
            {
                throw BackendFault.Invalid("groupId", "you are already a member");
            }

            Store.Execute("INSERT OR IGNORE INTO group_requests(group_id, player_id, kind) VALUES($p0, $p1, 'apply')", group, c.PlayerId);
            return null;
        });
        // Here the two ids differ in role: the caller must be the group's admin, while playFabId
        // names the applicant who becomes a member.
        Register(BackendOperations.AcceptGroupApplication, CallerRole.Player, (c, r) =>
            JoinOnRequest(RequireGroupAdmin(r.Text("groupId"), c.PlayerId!), r.Text("playFabId"), "apply"));
        Register(BackendOperations.RemoveGroupMembers, CallerRole.Player, (c, r) =>
        {
            string group = RequireGroup(r.Text("groupId"));
            var members = r.TextList("members", 100) ?? throw BackendFault.Invalid("members", "is required");
            // Anyone may leave; only an admin removes others.
            if (members.Any(member => member != c.PlayerId) && MemberRole(group, c.PlayerId!) != GroupRoleMembers.AdminRole)
            {
                throw BackendFault.NotAuthorized("Only a group admin removes other members.");
            }

            // The role check above covers the whole list before the first delete: a plain member A
            // may send [A], but [A, B] is refused and A stays too. An empty list passes and
            // removes nothing, and an id that is not a member matches no row.
            foreach (string member in members)
            {
                Store.Execute("DELETE FROM group_members WHERE group_id = $p0 AND player_id = $p1", group, member);
            }

            return null;
        });
        RegisterRead(BackendOperations.ListMembership, CallerRole.Player, (c, r) =>
        {
            // Without playFabId the caller's own groups are listed. An id with no memberships
            // gives an empty list, not an error.
            string player = r.OptionalText("playFabId") ?? c.PlayerId!;
            return BackendJson.ToNode(Store.Query(
                "SELECT g.group_id, g.name, m.role FROM group_members m JOIN groups g ON g.group_id = m.group_id " +
                "WHERE m.player_id = $p0 ORDER BY g.created",
                row => new GroupInfo(new EntityKey(row.GetString(0), EntityKey.GroupType), row.GetString(1), row.GetString(2)), player));
        });
        RegisterRead(BackendOperations.ListGroupMembers, CallerRole.Player, (_, r) =>
        {
            string group = RequireGroup(r.Text("groupId"));
            var members = Store.Query("SELECT player_id, role FROM group_members WHERE group_id = $p0 ORDER BY rowid",
                row => (Id: row.GetString(0), Role: row.GetString(1)), group);
            // Both roles are reported even when one has no members, so the client gets two entries
            // in a fixed order. A row with any other role would be missing from the answer.
            return BackendJson.ToNode(new[] { (GroupRoleMembers.AdminRole, "Administrators"), (GroupRoleMembers.MemberRole, "Members") }
                .Select(role => new GroupRoleMembers(role.Item1, role.Item2,
                    members.Where(m => m.Role == role.Item1).Select(m => EntityKey.Player(m.Id)).ToList()))
                .ToList());
        });

        Register(BackendOperations.ReportPlayer, CallerRole.Player, (c, r) =>
        {
            var account = RequireAccount(r.Text("reporteeId"));
            string reportee = account.Id;
            if (reportee == c.PlayerId)
            {
                throw BackendFault.Invalid("reporteeId", "players cannot report themselves");
            }
            // Each report leaves a notice in both inboxes, so one player repeating it could fill another's.
            if (Convert.ToInt64(Store.Scalar("SELECT COUNT(*) FROM reports WHERE reporter = $p0 AND reportee = $p1 AND at > $p2",
                    c.PlayerId, reportee, Stamp(Now - ReportRepeatTime)), CultureInfo.InvariantCulture) > 0)
            {
                // The window rolls with the clock and is not a calendar day. After a report on
                // Monday at 10:00, a try on Tuesday at 09:59 still finds it newer than the cutoff
                // of Monday 09:59; at 10:00 the stamp equals the cutoff and the strict comparison
                // lets the report through. This relies on stamps sorting in time order.
                throw BackendFault.Invalid("reporteeId", "this player was reported by you already today");
            }

            // The repeat check reads this row next time, so it is written whether or not
            // PlayerNodes is set.
            Store.Execute("INSERT INTO reports(reporter, reportee, comment, at) VALUES($p0, $p1, $p2, $p3)",
                c.PlayerId, reportee, r.OptionalText("comment", 1000) ?? "", Stamp(Now));
            // The counter players see and both sides' report notices are the server's to write: no client writes them.
            if (PlayerNodes is { } nodes)
            {
                // The report is counted before the notice is built, because the new count decides
                // between the plain notice and the warning. With ReportWarningCount at 3, counts 1
                // and 2 give "Reported" and 3 gives "Warning".
                int count = nodes.AddReport(reportee);
                nodes.AddNotice(reportee, ReportList, ReportNotice(count, c.PlayerId!, Now));
                // Each notice carries the other side's id as idMessage: the reporter's points to
                // the reported player, and the one above points to the reporter.
                nodes.AddNotice(c.PlayerId!, ReportList, Notice("Reporting", "You Reported " + (account.DisplayName ?? ""), reportee, Now));
            }
            return null;
        });

        RegisterRead(BackendOperations.ServerGetPlayersInSegment, CallerRole.Server,
            (_, r) => BackendJson.ToNode(Segment(r.Text("segmentId"), r.Int("maxBatchSize", 1000))));
    }

    /// <summary>How long a player's report of one player stands before he may report that player again.</summary>
    public static readonly TimeSpan ReportRepeatTime = TimeSpan.FromDays(1);

    /// <summary>The inbox list report notices go to.</summary>
    public const string ReportList = "Report";

    /// <summary>Reports needed before the reported player's notice turns into a warning.</summary>
    public const int ReportWarningCount = 3;

    /// <summary>The notice the reported player gets on his <paramref name="count"/>th report.</summary>
    public static JsonObject ReportNotice(int count, string reporterId, DateTime now) => count < ReportWarningCount
        ? Notice("Reported", "You has been reported", reporterId, now)
        : Notice("Warning", "Your playing behaviour are bad " + count.ToString(CultureInfo.InvariantCulture) + " persons reported you", reporterId, now);

    /// <summary>An unread report notice (kind 2) as the inbox stores it.</summary>
    private static JsonObject Notice(string title, string message, string about, DateTime now) => new()
    {
        ["read"] = false,
        ["type"] = 2,
        ["date"] = Stamp(now),
        ["title"] = title,
        ["message"] = message,
        ["idMessage"] = about,
    };

    // ---- friends ----

    private JsonNode? AddFriend(CallContext context, RequestReader request)
    {
        string self = context.PlayerId!;
        string other = RequireAccount(request.Text("friendPlayFabId")).Id;
        if (other == self)
        {
            throw BackendFault.Invalid("friendPlayFabId", "players cannot befriend themselves");
        }

        // Null means no row at all, while an accepted friend has an empty list. Testing for null
        // therefore refuses pending requests as well as accepted friends.
        var mine = FriendTags(self, other);
        if (mine != null)
        {
            throw BackendFault.Invalid("friendPlayFabId", "is already on the friend list");
        }
        // Both rows are written here, from the session's id: a client cannot place a row on another's list by itself.
        SetTags(self, other, [FriendInfo.WaitingForApprove]);
        // The side that must answer gets NeedApprove. SetFriendTags looks for that tag in the
        // caller's own row, so swapping the two tags would let the sender accept their own
        // request.
        SetTags(other, self, [FriendInfo.NeedApprove]);
        return BackendJson.ToNode(Friends(self, true).First(f => f.FriendPlayerId == other));
    }

    /// <summary>
    /// Takes the full new tag list, but accepts just two cases: the list already stored, which
    /// changes nothing, and an empty list that answers a request made to the caller.
    /// </summary>
    private JsonNode? SetFriendTags(CallContext context, RequestReader request)
    {
        string self = context.PlayerId!;
        string other = request.Text("friendPlayFabId");
        // Missing tags count as an empty list, which is the form an acceptance takes.
        var tags = request.TextList("tags", 10, 64) ?? [];
        var mine = FriendTags(self, other) ?? throw new BackendFault(BackendErrorCode.NotFound, "This player is not on the friend list.", 404);
        // Makes a repeated acceptance harmless: the stored list is empty by then, equals the empty
        // request and returns without a write.
        if (tags.SequenceEqual(mine))
        {
            return null;
        }
        // The one change a player may make is accepting a request made to them.
        if (tags.Count == 0 && mine.Contains(FriendInfo.NeedApprove))
        {
            // Both rows must be emptied, since each player's friends are read from that player's
            // own rows. Clearing one would leave the other side pending.
            SetTags(self, other, []);
            SetTags(other, self, []);
            return null;
        }
        // The sender of a request ends here too: their row holds WaitingForApprove, so an empty
        // list from them is refused.
        throw BackendFault.NotAuthorized("Only a pending request made to you can be accepted.");
    }

    /// <summary>
    /// Callers depend on the difference between null (no row) and an empty list (accepted).
    /// </summary>
    private List<string>? FriendTags(string player, string friend) =>
        Store.Scalar("SELECT tags FROM friends WHERE player_id = $p0 AND friend_id = $p1", player, friend) is string tags
            ? JsonSerializer.Deserialize<List<string>>(tags)
            : null;

    /// <summary>
    /// The update keeps the row in place, and with it the rowid that Friends sorts by, so accepting
    /// a request does not move the friend in the list. Replacing the row would.
    /// </summary>
    private void SetTags(string player, string friend, List<string> tags) =>
        Store.Execute("INSERT INTO friends(player_id, friend_id, tags) VALUES($p0, $p1, $p2) " +
            "ON CONFLICT(player_id, friend_id) DO UPDATE SET tags = excluded.tags", player, friend, JsonSerializer.Serialize(tags));

    /// <summary>
    /// The join hides friends whose accounts are deleted, though their rows stay. Profiles are
    /// loaded one by one after the query, so pass false where ids or tags are enough.
    /// </summary>
    private List<FriendInfo> Friends(string playerId, bool includeProfiles) => Store.Query(
            "SELECT f.friend_id, a.username, a.display_name, f.tags FROM friends f JOIN accounts a ON a.id = f.friend_id " +
            "WHERE f.player_id = $p0 AND a.deleted = 0 ORDER BY f.rowid",
            r => new FriendInfo(r.GetString(0), Opt(r, 1), Opt(r, 2), JsonSerializer.Deserialize<List<string>>(r.GetString(3))!, null),
            playerId)
        .Select(f => includeProfiles ? f with { Profile = Profile(f.FriendPlayerId, ProfileShowFlags.All) } : f)
        .ToList();

    /// <summary>
    /// No tags means accepted; a pending request has a tag on both sides and is left out.
    /// </summary>
    private IEnumerable<string> AcceptedFriends(string playerId) =>
        Friends(playerId, false).Where(f => f.Tags.Count == 0).Select(f => f.FriendPlayerId);

    // ---- groups ----

    private JsonNode? CreateGroup(CallContext context, RequestReader request)
    {
        string name = request.Text("groupName", 64).Trim();
        if (name.Length == 0)
        {
            throw BackendFault.Invalid("groupName", "is required");
        }

        // Checked before old groups make way, so a refused name costs the player nothing. The name
        // of a group about to be removed still counts as taken.
        if (Store.Scalar("SELECT 1 FROM groups WHERE name = $p0", name) != null)
        {
            throw new BackendFault(BackendErrorCode.GroupNameNotAvailable, "A group with this name exists.");
        }
        // Every room a player creates brings a group for its party: the oldest ones he owns make way.
        var owned = Store.Query("SELECT g.group_id FROM groups g JOIN group_members m ON m.group_id = g.group_id " +
            "WHERE m.player_id = $p0 AND m.role = $p1 ORDER BY g.created, g.rowid", r => r.GetString(0), context.PlayerId, GroupRoleMembers.AdminRole);
        // Leaves room for the new group: with a limit of 3 and 3 owned, 3 - 3 + 1 = 1 is removed,
        // and with 2 owned none is. Owning means holding the admin role.
        foreach (string stale in owned.Take(Math.Max(0, owned.Count - Rules.MaxOwnedGroups + 1)))
        {
            DeleteGroupRows(stale);
        }

        string id = Guid.NewGuid().ToString("N").ToUpperInvariant()[..16];
        Store.Execute("INSERT INTO groups(group_id, name, created) VALUES($p0, $p1, $p2)", id, name, Stamp(Now));
        // Without this row nobody would pass RequireGroupAdmin for the new group, and
        // ListMembership would not show it to its creator.
        Store.Execute("INSERT INTO group_members(group_id, player_id, role) VALUES($p0, $p1, $p2)", id, context.PlayerId, GroupRoleMembers.AdminRole);
        return BackendJson.ToNode(new GroupInfo(new EntityKey(id, EntityKey.GroupType), name, GroupRoleMembers.AdminRole));
    }

    /// <summary>
    /// Does no check of its own, so callers must have settled the right to delete. A new table
    /// keyed by group_id has to be added to the list, or its rows outlive the group.
    /// </summary>
    private void DeleteGroupRows(string group)
    {
        foreach (string table in new[] { "group_members", "group_requests", "groups" })
        {
            Store.Execute("DELETE FROM " + table + " WHERE group_id = $p0", group);
        }
    }

    private string RequireGroup(string groupId) =>
        Store.Scalar("SELECT group_id FROM groups WHERE group_id = $p0", groupId) as string
        ?? throw new BackendFault(BackendErrorCode.GroupNotFound, "No such group.", 404);

    /// <summary>
    /// Checks existence first, so an unknown group answers 404 and a known one answers not
    /// authorized. Someone outside the group has a null role and is refused like a plain member.
    /// </summary>
    private string RequireGroupAdmin(string groupId, string playerId)
    {
        string group = RequireGroup(groupId);
        if (MemberRole(group, playerId) != GroupRoleMembers.AdminRole)
        {
            throw BackendFault.NotAuthorized("Only a group admin may do this.");
        }

        return group;
    }

    private string? MemberRole(string groupId, string playerId) =>
        Store.Scalar("SELECT role FROM group_members WHERE group_id = $p0 AND player_id = $p1", groupId, playerId) as string;

    /// <summary>
    /// The delete is also the test: it consumes the request of the given kind, and 0 rows means
    /// none was pending, so a second acceptance fails. Matching the kind stops an admin from using
    /// AcceptGroupApplication on a player who was merely invited.
    /// </summary>
    private JsonNode? JoinOnRequest(string groupId, string playerId, string kind)
    {
        string group = RequireGroup(groupId);
        if (Store.Execute("DELETE FROM group_requests WHERE group_id = $p0 AND player_id = $p1 AND kind = $p2", group, playerId, kind) == 0)
        {
            throw new BackendFault(BackendErrorCode.NotFound, kind == "invite" ? "No invitation is pending." : "No application is pending.", 404);
        }

        // Clears a request of the other kind, as when a player both applied and was invited. If it
        // stayed, it could bring the player back after a later removal.
        Store.Execute("DELETE FROM group_requests WHERE group_id = $p0 AND player_id = $p1", group, playerId);
        Store.Execute("INSERT OR IGNORE INTO group_members(group_id, player_id, role) VALUES($p0, $p1, $p2)", group, playerId,
            GroupRoleMembers.MemberRole);
        return null;
    }

    // ---- segments ----

    public const int MaxPlayerPage = 500;

    /// <summary>One page of public profiles (name, avatar, statistics; no sign-in times) in account order.</summary>
    private List<PlayerProfileModel> PlayerPage(string _, JsonObject? argument)
    {
        int offset = argument?["offset"]?.GetValue<int>() ?? 0;
        int count = argument?["count"]?.GetValue<int>() ?? MaxPlayerPage;
        if (offset < 0)
        {
            throw BackendFault.Invalid("offset", "must not be negative");
        }

        if (count < 1 || count > MaxPlayerPage)
        {
            throw BackendFault.Invalid("count", "must be 1 to " + MaxPlayerPage);
        }
        // A reader going page by page names the last player of the page before: the next page then
        // starts from that row's place in the table, however deep, instead of counting its way there.
        string? after = argument?["after"]?.GetValue<string>();
        // With "after" the offset is still checked but not used. The inner select does not filter
        // deleted accounts, so paging goes on if the named player was deleted meanwhile; an
        // unknown id makes it null, which matches no row and gives an empty page.
        var ids = after is null
            ? Store.Query($"SELECT id FROM accounts WHERE deleted = 0 AND {PlayersOnly("$p2")} ORDER BY rowid LIMIT $p0 OFFSET $p1", r => r.GetString(0), count, offset, Settings.ServerIdPrefix)
            : Store.Query($"SELECT id FROM accounts WHERE deleted = 0 AND {PlayersOnly("$p2")} AND rowid > (SELECT rowid FROM accounts WHERE id = $p1) ORDER BY rowid LIMIT $p0",
                r => r.GetString(0), count, after, Settings.ServerIdPrefix);
        return ids.Select(id => Profile(id, new ProfileShowFlags(ShowLastLogin: false))).ToList();
    }

    /// <summary>
    /// The accounts that are players: the dedicated server clients' identities (ids beginning with
    /// the server prefix, bound to <paramref name="prefix"/>) are accounts too, but nobody lists,
    /// befriends or plays against them.
    /// </summary>
    private static string PlayersOnly(string prefix) => $"({prefix} = '' OR upper(substr(id, 1, length({prefix}))) <> upper({prefix}))";

    private List<PlayerProfileModel> Segment(string segmentId, int maxBatch)
    {
        if (segmentId != Settings.SegmentId)
        {
            throw new BackendFault(BackendErrorCode.NotFound, "No such segment.", 404);
        }

        // A batch size of 0 or 10,001 is refused rather than adjusted.
        if (maxBatch < 1 || maxBatch > MaxSegmentBatch)
        {
            throw BackendFault.Invalid("maxBatchSize", "must be 1 to " + MaxSegmentBatch);
        }

        // Gives the first accounts in table order, up to maxBatch, with no way to ask for the next
        // ones. The placeholder passed to PlayersOnly must match the position of the server prefix
        // among the arguments, which is $p1 here and $p2 in PlayerPage.
        return Store.Query($"SELECT id FROM accounts WHERE deleted = 0 AND {PlayersOnly("$p1")} ORDER BY rowid LIMIT $p0",
                r => r.GetString(0), maxBatch, Settings.ServerIdPrefix)
            .Select(id => Profile(id, new ProfileShowFlags(ShowLastLogin: false)))
            .ToList();
    }
}
