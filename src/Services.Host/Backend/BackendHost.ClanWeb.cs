using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fivefold.Services.Client.Backend;

namespace Fivefold.Services.Host.Backend;

/// <summary>
/// The older guild screen's clan web service: one script per operation, form fields in, JSON
/// or plain text out. Every request carries the caller's session ticket; the service binds the
/// names and ids a form gives to that account, lets only a clan's administrator accept or
/// remove others, and keeps the caller's web-clan key itself, since players never write it.
/// That key is its own: the database guild keeps its name in "Clan", and a player may stand
/// in one of each without either overwriting the other.
/// </summary>
public sealed partial class BackendHost
{
    public const int WebClanCapacity = 30;
    public const int WebClanNameLength = 32;
    private const int WebRoleAdministrator = 0, WebRoleMember = 1;

    /// <summary>The player-data key holding the web-service clan id in decimal, "" when none.</summary>
    public const string WebClanKey = "WebClan";

    private bool webClanTables;

    public BackendReply ClanWebRequest(string script, IReadOnlyDictionary<string, string> form, string? sessionTicket)
    {
        try
        {
            return Store.Write(() =>
            {
                EnsureWebClanTables();
                var caller = FindAccountById(ResolveSession(sessionTicket ?? ""))!;
                return script switch
                {
                    "getClan.php" => WebClans(form),
                    "setClan.php" => CreateWebClan(caller, form),
                    "joinClan.php" => JoinWebClan(caller, form),
                    "getMember.php" => WebClanMembers(form),
                    "acceptMember.php" => AcceptWebMember(caller, form),
                    "deleteMember.php" => DeleteWebMember(caller, form),
                    _ => new BackendReply(404, "No such script."),
                };
            });
        }
        catch (BackendFault fault)
        {
            return new BackendReply(fault.HttpStatus, fault.Message);
        }
    }

    private void EnsureWebClanTables()
    {
        if (webClanTables)
        {
            return;
        }

        Store.Execute("CREATE TABLE IF NOT EXISTS web_clans(id INTEGER PRIMARY KEY AUTOINCREMENT, name TEXT NOT NULL UNIQUE, founder TEXT NOT NULL)");
        Store.Execute("CREATE TABLE IF NOT EXISTS web_clan_members(clan_id INTEGER NOT NULL, player_id TEXT NOT NULL, username TEXT NOT NULL, " +
            "role INTEGER NOT NULL, waiting INTEGER NOT NULL, joined INTEGER NOT NULL, PRIMARY KEY(clan_id, player_id))");
        MoveWebClanKeys();
        webClanTables = true;
    }

    /// <summary>
    /// Stores of older versions kept the web-clan id in "Clan", where the database guild keeps its
    /// name: each listed player gets the id under the web-clan key, and a "Clan" that only held
    /// that id (no guild id beside it) is emptied for the guild.
    /// </summary>
    private void MoveWebClanKeys()
    {
        foreach (var (player, clan) in Store.Query("SELECT player_id, clan_id FROM web_clan_members", r => (r.GetString(0), r.GetInt64(1))))
        {
            string id = clan.ToString(CultureInfo.InvariantCulture);
            if (string.IsNullOrEmpty(ReadUserData(player, WebClanKey)))
            {
                WriteUserData(player, WebClanKey, id, isPublic: true);
            }

            if (ReadUserData(player, "Clan") == id && string.IsNullOrEmpty(ReadUserData(player, "ClanId")))
            {
                WriteUserData(player, "Clan", "", isPublic: true);
            }
        }
    }

    private static string Field(IReadOnlyDictionary<string, string> form, string name) =>
        form.TryGetValue(name, out string? value) ? value : throw new BackendFault(BackendErrorCode.InvalidParams, "The field " + name + " is missing.", 400);

    private static long ClanIdField(IReadOnlyDictionary<string, string> form, string name) =>
        long.TryParse(Field(form, name), NumberStyles.None, CultureInfo.InvariantCulture, out long id)
            ? id
            : throw new BackendFault(BackendErrorCode.InvalidParams, "The field " + name + " is not a clan id.", 400);

    /// <summary>
    /// Whether <paramref name="name"/> is what the game calls this player in the clan service:
    /// the account's user name, or for an account without one (guests, outside sign-ins) the
    /// name the sign-in keeps in its place, the display name or the player id.
    /// </summary>
    private static bool IsOwnWebName(Account caller, string name) =>
        name.Length > 0 && (string.IsNullOrEmpty(caller.Username)
            ? name == caller.DisplayName || name == caller.Id
            : name == caller.Username);

    /// <summary>The form's user name and backend id must be the caller's own: nobody files or founds for another.</summary>
    private static string RequireSelf(Account caller, IReadOnlyDictionary<string, string> form, params string[] customFields)
    {
        string name = Field(form, "usernamePost");
        if (!IsOwnWebName(caller, name))
        {
            throw BackendFault.NotAuthorized("The user name is not yours.");
        }

        foreach (string custom in customFields)
        {
            string? id = null;
            try
            {
                id = JsonNode.Parse(Field(form, custom))?["PlayfabId"]?.GetValue<string>();
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
            }
            if (id != caller.Id)
            {
                throw BackendFault.NotAuthorized("The player id is not yours.");
            }
        }
        return name;
    }

    /// <summary>
    /// A player without a user name goes by his display name in the clan service, so his entries
    /// follow a new one (where no other member of that clan goes by it already).
    /// </summary>
    private void RenameWebMember(string playerId, string name)
    {
        EnsureWebClanTables();
        Store.Execute("UPDATE web_clan_members SET username = $p0 WHERE player_id = $p1 AND NOT EXISTS " +
            "(SELECT 1 FROM web_clan_members o WHERE o.clan_id = web_clan_members.clan_id AND o.username = $p0 AND o.player_id <> $p1)", name, playerId);
    }

    /// <summary>Members are acted on by name, so a name stands for one player in a clan.</summary>
    private void RequireFreeName(long clan, string name, string playerId)
    {
        if (Store.Scalar("SELECT 1 FROM web_clan_members WHERE clan_id = $p0 AND username = $p1 AND player_id <> $p2", clan, name, playerId) != null)
        {
            throw new BackendFault(BackendErrorCode.NameNotAvailable, "Another member of this clan goes by that name.", 409);
        }
    }

    private static JsonObject CustomData(string playerId) => new() { ["PlayfabId"] = playerId };

    private BackendReply WebClans(IReadOnlyDictionary<string, string> form)
    {
        long? only = form.ContainsKey("clanPost") ? ClanIdField(form, "clanPost") : null;
        var clans = Store.Query("SELECT c.id, c.name, c.founder, (SELECT COUNT(*) FROM web_clan_members m WHERE m.clan_id = c.id AND m.waiting = 0) " +
                "FROM web_clans c ORDER BY c.id",
            r => new JsonObject
            {
                ["ID"] = r.GetInt64(0), ["ClanName"] = r.GetString(1), ["curPlayer"] = r.GetInt64(3), ["maxPlayer"] = WebClanCapacity,
                ["CustomData"] = CustomData(r.GetString(2)),
            })
            .Where(c => only is null || c["ID"]!.GetValue<long>() == only)
            .ToList();
        if (only is null && clans.Count == 0)
        {
            return new BackendReply(200, "0");
        }

        return new BackendReply(200, new JsonObject { ["list"] = new JsonArray([.. clans]) }.ToJsonString());
    }

    private long? WebClanOf(string playerId) =>
        Store.Scalar("SELECT clan_id FROM web_clan_members WHERE player_id = $p0", playerId) is long id ? id : null;

    private BackendReply CreateWebClan(Account caller, IReadOnlyDictionary<string, string> form)
    {
        string username = RequireSelf(caller, form, "CustomPost", "custom");
        string name = Field(form, "NamePost").Trim();
        if (name.Length == 0 || name.Length > WebClanNameLength)
        {
            throw BackendFault.Invalid("NamePost", "must be 1 to " + WebClanNameLength + " characters");
        }

        if (WebClanOf(caller.Id) != null)
        {
            throw new BackendFault(BackendErrorCode.InvalidParams, "You are in a clan already.", 409);
        }

        if (Store.Scalar("SELECT 1 FROM web_clans WHERE name = $p0", name) != null)
        {
            throw new BackendFault(BackendErrorCode.GroupNameNotAvailable, "A clan with this name exists.", 409);
        }

        Store.Execute("INSERT INTO web_clans(name, founder) VALUES($p0, $p1)", name, caller.Id);
        long id = (long)Store.Scalar("SELECT id FROM web_clans WHERE name = $p0", name)!;
        Store.Execute("INSERT INTO web_clan_members(clan_id, player_id, username, role, waiting, joined) VALUES($p0, $p1, $p2, $p3, 0, $p4)",
            id, caller.Id, username, WebRoleAdministrator, Now.Ticks);
        WriteUserData(caller.Id, WebClanKey, id.ToString(CultureInfo.InvariantCulture), isPublic: true);
        return new BackendReply(200, id.ToString(CultureInfo.InvariantCulture));
    }

    private BackendReply JoinWebClan(Account caller, IReadOnlyDictionary<string, string> form)
    {
        string username = RequireSelf(caller, form, "custom");
        long clan = ClanIdField(form, "clan");
        if (Store.Scalar("SELECT 1 FROM web_clans WHERE id = $p0", clan) == null)
        {
            throw new BackendFault(BackendErrorCode.NotFound, "No such clan.", 404);
        }

        if (WebClanOf(caller.Id) != null)
        {
            throw new BackendFault(BackendErrorCode.InvalidParams, "You are in a clan already.", 409);
        }

        if ((long)Store.Scalar("SELECT COUNT(*) FROM web_clan_members WHERE clan_id = $p0", clan)! >= WebClanCapacity)
        {
            throw new BackendFault(BackendErrorCode.InvalidParams, "The clan is full.", 409);
        }

        RequireFreeName(clan, username, caller.Id);
        Store.Execute("INSERT INTO web_clan_members(clan_id, player_id, username, role, waiting, joined) VALUES($p0, $p1, $p2, $p3, 1, $p4)",
            clan, caller.Id, username, WebRoleMember, Now.Ticks);
        WriteUserData(caller.Id, WebClanKey, clan.ToString(CultureInfo.InvariantCulture), isPublic: true);
        return new BackendReply(200, "");
    }

    private BackendReply WebClanMembers(IReadOnlyDictionary<string, string> form)
    {
        long clan = ClanIdField(form, "clanPost");
        var members = Store.Query("SELECT username, role, waiting, player_id FROM web_clan_members WHERE clan_id = $p0 ORDER BY joined, rowid",
            r => (JsonNode)new JsonObject
            {
                ["username"] = r.GetString(0), ["role"] = r.GetInt64(1), ["request"] = r.GetInt64(2), ["playfab"] = CustomData(r.GetString(3)),
            }, clan);
        return new BackendReply(200, new JsonObject { ["list"] = new JsonArray([.. members]) }.ToJsonString());
    }

    private sealed record WebClanMember(string PlayerId, long Role, long Waiting);

    private WebClanMember? WebMember(long clan, string username) =>
        Store.QuerySingle("SELECT player_id, role, waiting FROM web_clan_members WHERE clan_id = $p0 AND username = $p1",
            r => new WebClanMember(r.GetString(0), r.GetInt64(1), r.GetInt64(2)), clan, username);

    private WebClanMember? OwnWebMember(long clan, string playerId) =>
        Store.QuerySingle("SELECT player_id, role, waiting FROM web_clan_members WHERE clan_id = $p0 AND player_id = $p1",
            r => new WebClanMember(r.GetString(0), r.GetInt64(1), r.GetInt64(2)), clan, playerId);

    private bool IsWebAdministrator(long clan, string playerId) =>
        Store.Scalar("SELECT 1 FROM web_clan_members WHERE clan_id = $p0 AND player_id = $p1 AND role = $p2 AND waiting = 0",
            clan, playerId, WebRoleAdministrator) != null;

    private BackendReply AcceptWebMember(Account caller, IReadOnlyDictionary<string, string> form)
    {
        long clan = ClanIdField(form, "clanPost");
        if (!IsWebAdministrator(clan, caller.Id))
        {
            throw BackendFault.NotAuthorized("Only the clan's administrator accepts members.");
        }

        var member = WebMember(clan, Field(form, "usernamePost")) ?? throw new BackendFault(BackendErrorCode.NotFound, "No such request.", 404);
        Store.Execute("UPDATE web_clan_members SET waiting = 0 WHERE clan_id = $p0 AND player_id = $p1", clan, member.PlayerId);
        return new BackendReply(200, "");
    }

    /// <summary>A player leaves, or the administrator removes someone; the last one out ends the clan, an administrator leaving hands it on.</summary>
    private BackendReply DeleteWebMember(Account caller, IReadOnlyDictionary<string, string> form)
    {
        long clan = ClanIdField(form, "clanPost");
        string name = Field(form, "usernamePost");
        // A player leaving is found by his id, whatever name his entry was filed under.
        var member = (IsOwnWebName(caller, name) ? OwnWebMember(clan, caller.Id) : null) ?? WebMember(clan, name)
            ?? throw new BackendFault(BackendErrorCode.NotFound, "No such member.", 404);
        if (member.PlayerId != caller.Id && !IsWebAdministrator(clan, caller.Id))
        {
            throw BackendFault.NotAuthorized("Only the clan's administrator removes members.");
        }

        Store.Execute("DELETE FROM web_clan_members WHERE clan_id = $p0 AND player_id = $p1", clan, member.PlayerId);
        if (ReadUserData(member.PlayerId, WebClanKey) == clan.ToString(CultureInfo.InvariantCulture))
        {
            WriteUserData(member.PlayerId, WebClanKey, "", isPublic: true);
        }

        if (member.Role == WebRoleAdministrator && member.Waiting == 0)
        {
            string? next = Store.Scalar("SELECT player_id FROM web_clan_members WHERE clan_id = $p0 AND waiting = 0 ORDER BY joined, rowid LIMIT 1", clan) as string;
            if (next != null)
            {
                Store.Execute("UPDATE web_clan_members SET role = $p0 WHERE clan_id = $p1 AND player_id = $p2", WebRoleAdministrator, clan, next);
            }
        }
        if ((long)Store.Scalar("SELECT COUNT(*) FROM web_clan_members WHERE clan_id = $p0 AND waiting = 0", clan)! == 0)
        {
            foreach (string waiting in Store.Query("SELECT player_id FROM web_clan_members WHERE clan_id = $p0", r => r.GetString(0), clan))
            {
                WriteUserData(waiting, WebClanKey, "", isPublic: true);
            }

            Store.Execute("DELETE FROM web_clan_members WHERE clan_id = $p0", clan);
            Store.Execute("DELETE FROM web_clans WHERE id = $p0", clan);
        }
        return new BackendReply(200, "");
    }

    /// <summary>Clears the caller's web-clan key when the clan service no longer lists the caller under it.</summary>
    private JsonNode? ForgetWebClan(CallContext context, JsonObject? argument)
    {
        string player = context.RequirePlayer();
        EnsureWebClanTables();
        string? stored = ReadUserData(player, WebClanKey);
        if (long.TryParse(stored, NumberStyles.None, CultureInfo.InvariantCulture, out long clan)
            && Store.Scalar("SELECT 1 FROM web_clan_members WHERE clan_id = $p0 AND player_id = $p1", clan, player) != null)
        {
            throw BackendFault.NotAuthorized("The clan still lists you: leave it first.");
        }

        if (!string.IsNullOrEmpty(stored))
        {
            WriteUserData(player, WebClanKey, "", isPublic: true);
        }

        return null;
    }
}
