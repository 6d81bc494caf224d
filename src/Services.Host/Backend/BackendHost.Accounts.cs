/*
 * Signs players and dedicated servers in, registers and deletes accounts, and reads and edits
 * their rows. RegisterAccountOperations ties operation names to a caller role and a handler; the
 * sign-in handlers find or create an Account and end in Login, which stores a session that
 * ResolveSession later finds by the ticket's digest. Password operations read first, hash outside
 * the store's lock and check again inside Store.Write, because the row may have changed meanwhile.
 * An Account is a snapshot of its row and does not follow later updates.
 */
using System.Data;
using System.Net.Mail;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Fivefold.Services.Client.Backend;

namespace Fivefold.Services.Host.Backend;

public sealed partial class BackendHost
{
    /// <summary>
    /// ReadAccount reads these columns by position, from 0 for id to 14 for deleted, so a column
    /// added or moved here must be matched there.
    /// </summary>
    private const string AccountColumns =
        "id, custom_id, username, email, password_hash, display_name, avatar_url, social_id, gamesvc_id, gamesvc_name, " +
        "gamesvc_email, created, last_login, banned, deleted";

    /// <summary>
    /// Sign-ins between two sweeps of expired sessions; the count starts at zero with each host
    /// object.
    /// </summary>
    private const int SessionSweepInterval = 1000;

    /// <summary>
    /// NewPlayerId counts milliseconds from this moment; a later epoch would give smaller time
    /// values than the ids already stored.
    /// </summary>
    private static readonly DateTime IdEpoch = new(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private int signInsSinceSweep;

    /// <summary>
    /// PasswordHash is null for an account made by custom id, provider token or server name, and
    /// LoginWithUsername refuses such an account. The custom id and game-services id are used only
    /// to search, so they are not carried here.
    /// </summary>
    private sealed record Account(string Id, string? Username, string? Email, string? PasswordHash, string? DisplayName,
        string? AvatarUrl, string? SocialId, string? GameServicesName, string? GameServicesEmail, DateTime Created,
        DateTime? LastLogin, bool Banned, bool Deleted);

    /// <summary>
    /// Staged handlers are asynchronous, also receive the caller's source, and enter the store
    /// themselves through Store.Read and Store.Write, so that hashing a password does not hold the
    /// lock.
    /// </summary>
    private void RegisterAccountOperations()
    {
        Register(BackendOperations.LoginWithCustomId, CallerRole.Anonymous, LoginWithCustomId);
        RegisterStaged(BackendOperations.LoginWithUsername, CallerRole.Anonymous, LoginWithUsername);
        Register(BackendOperations.SignOut, CallerRole.Player, (c, _) =>
        {
            // With the row gone, ResolveSession finds nothing for the ticket and answers 401 from
            // the next request on.
            Store.Execute("DELETE FROM sessions WHERE token_digest = $p0", c.SessionDigest);
            return null;
        });
        RegisterStaged(BackendOperations.RegisterUser, CallerRole.Anonymous, RegisterUser);
        Register(BackendOperations.SendAccountRecoveryEmail, CallerRole.Anonymous, SendAccountRecoveryEmail);
        Register(BackendOperations.LoginWithSocialToken, CallerRole.Anonymous, LoginWithSocialToken);
        Register(BackendOperations.LoginWithGameServicesCode, CallerRole.Anonymous, LoginWithGameServicesCode);
        Register(BackendOperations.ServerLoginServerIdentity, CallerRole.Server, LoginServerIdentity);
        Register(BackendOperations.LinkSocialAccount, CallerRole.Player, LinkSocialAccount);
        // A player may name another player here; AccountInfoOf then leaves out the private fields.
        // Without an id the caller's own account is meant.
        RegisterRead(BackendOperations.GetAccountInfo, CallerRole.Player, (c, r) => AccountInfoOf(r.OptionalText("playFabId") ?? c.PlayerId!, c));
        RegisterRead(BackendOperations.ServerGetAccountInfo, CallerRole.Server, (c, r) => AccountInfoOf(r.Text("playFabId"), c));
        Register(BackendOperations.UpdateDisplayName, CallerRole.Player, UpdateDisplayName);
        Register(BackendOperations.UpdateAvatarUrl, CallerRole.Player, UpdateAvatarUrl);
        Register(BackendOperations.ServerUpdateAvatarUrl, CallerRole.Server, (_, r) =>
        {
            string player = r.Text("playFabId", 64);
            // An UPDATE that matches no row succeeds silently, so an unknown id has to be refused
            // beforehand.
            if (FindAccountById(player) == null)
            {
                throw new BackendFault(BackendErrorCode.AccountNotFound, "User not found.", 404);
            }

            Store.Execute("UPDATE accounts SET avatar_url = $p0 WHERE id = $p1", r.Text("avatarUrl", 512), player);
            return null;
        });
        RegisterRead(BackendOperations.GetRelayToken, CallerRole.Player, GetRelayToken);
        RegisterRead(BackendOperations.GetDatabaseToken, CallerRole.Player, (c, _) => DatabaseTokens.Issue(c.PlayerId!));
        RegisterRead(BackendOperations.AdminGetDatabaseToken, CallerRole.Admin, (_, _) => DatabaseTokens.IssueAdministrator());
        RegisterRead(BackendOperations.ServerGetRoomHostDatabaseToken, CallerRole.Server, (_, _) => DatabaseTokens.IssueRoomHost());
        Register(BackendOperations.RegisterPushToken, CallerRole.Player, RegisterPushToken);
        RegisterRead(BackendOperations.GetPlayerProfile, CallerRole.Player,
            (c, r) => BackendJson.ToNode(Profile(r.OptionalText("playFabId") ?? c.PlayerId!, Flags(r))));
        RegisterRead(BackendOperations.ServerGetPlayerProfile, CallerRole.Server,
            (_, r) => BackendJson.ToNode(Profile(r.Text("playFabId"), Flags(r))));
        Register(BackendOperations.AdminDeleteAccount, CallerRole.Admin, DeleteAccount);
        RegisterDeviceSocialOperations();
    }

    // ---- sign-in ----

    private JsonNode? LoginWithCustomId(CallContext context, RequestReader request)
    {
        CheckTitle(request);
        string customId = request.Text("customId", 100);
        // LoginServerIdentity keeps its accounts in the same column as "server:" plus a name.
        // Without this check an anonymous caller could sign in as a dedicated server by sending
        // that text.
        if (customId.StartsWith("server:", StringComparison.Ordinal))
        {
            throw BackendFault.Invalid("customId", "is reserved");
        }

        var account = FindAccount("custom_id", customId);
        bool created = false;
        if (account == null)
        {
            // An absent flag means no: an unknown id makes an account only when the caller asks
            // for one.
            if (!request.Bool("createAccount", false))
            {
                throw new BackendFault(BackendErrorCode.AccountNotFound, "User not found.");
            }

            account = CreateAccount(("custom_id", customId));
            created = true;
        }
        return Login(account, created, withInfo: false);
    }

    /// <summary>
    /// Looks the name up on a snapshot, checks the password on the hashing threads, then signs
    /// in under the store lock. Failures per name and per source are throttled; an unknown name
    /// costs the same hash and gets the same answer as a wrong password, so neither the time
    /// taken nor the reply tells anyone which names exist.
    /// </summary>
    private async Task<JsonNode?> LoginWithUsername(CallContext context, RequestReader request, string? source)
    {
        CheckTitle(request);
        string username = request.Text("username", 100);
        string password = request.Text("password", 100);
        return await ThrottledAsync(username, source, locked => throw locked, async succeeded =>
        {
            var account = Store.Read(() => FindAccount("username", username));
            string? stored = account?.PasswordHash;
            // The null test comes after the hash on purpose: testing first would answer sooner for
            // an unknown name or an account without a password.
            bool matches = await Passwords.VerifyAsync(password, stored ?? dummyHash.Value).ConfigureAwait(false) && stored != null;
            if (account == null || !matches)
            {
                throw new BackendFault(BackendErrorCode.InvalidUsernameOrPassword, "Invalid username or password.", 401);
            }

            // Called as soon as the password proves right, so a later refusal, such as a banned
            // account, does not count as a failed guess.
            succeeded();
            // A hash of fewer rounds than the setting asks for now is made again while the password is at hand.
            string? stronger = PasswordHasher.Rounds(stored!) < Settings.PasswordIterations
                ? await Passwords.HashAsync(password, Settings.PasswordIterations).ConfigureAwait(false) : null;
            return Store.Write(() =>
            {
                // The password may have changed while it was being checked; only the checked one signs in.
                var current = FindAccountById(account!.Id);
                // Comparing the stored hash also protects a newer password: the stronger hash
                // below was made from the old one and must not overwrite it.
                if (current == null || current.PasswordHash != stored)
                {
                    throw new BackendFault(BackendErrorCode.InvalidUsernameOrPassword, "Invalid username or password.", 401);
                }

                if (stronger != null)
                {
                    Store.Execute("UPDATE accounts SET password_hash = $p0 WHERE id = $p1", stronger, current.Id);
                }

                return Login(current, false, withInfo: false);
            });
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// Runs a sign-in attempt under the throttle of <paramref name="key"/> and the source: a locked
    /// one gets what <paramref name="locked"/> makes of the lock's fault, a slowed one waits first,
    /// and the throttle learns whether the attempt called its <c>succeeded</c> (whatever it answers
    /// or throws after).
    /// </summary>
    private async Task<T> ThrottledAsync<T>(string key, string? source, Func<BackendFault, T> locked, Func<Action, Task<T>> attempt)
    {
        // A locked attempt returns before the try, so Throttle.End runs only for attempts that
        // were let through. The locked callback may throw the fault, as LoginWithUsername does, or
        // turn it into an ordinary reply.
        var verdict = Throttle.Begin(key, source);
        if (verdict.LockedUntil is { } until)
        {
            return locked(SignInLocked(until));
        }

        bool succeeded = false;
        try
        {
            if (verdict.Delay > TimeSpan.Zero)
            {
                // The wait follows the host's clock rather than the system's, so a substituted
                // time provider controls it too.
                await Task.Delay(verdict.Delay, clock).ConfigureAwait(false);
            }

            return await attempt(() => succeeded = true).ConfigureAwait(false);
        }
        finally
        {
            // Runs on exceptions as well, which is how a wrong password, reported by a throw,
            // reaches the throttle as a failure.
            Throttle.End(key, source, succeeded);
        }
    }

    private BackendFault SignInLocked(DateTimeOffset until)
    {
        // Rounds up, so the player is never told too short a wait: 61 seconds left gives 2
        // minutes, 20 seconds gives 1. The floor of 1 covers a lock that ran out since the
        // verdict.
        int minutes = Math.Max(1, (int)Math.Ceiling((until - clock.GetUtcNow()).TotalMinutes));
        return new BackendFault(BackendErrorCode.SignInLocked,
            $"Too many failed sign-ins.\nPlease wait {minutes} minute{(minutes == 1 ? "" : "s")} and try again.", 429);
    }

    // What an unknown name is checked against: the same cost as a real hash, and no password matches it.
    private readonly Lazy<string> dummyHash;

    /// <summary>
    /// Checks the input, then the names, then hashes, then checks the names again. The first look
    /// spares the cost of a hash when a name is already taken; only the second, under the write
    /// lock, decides.
    /// </summary>
    private async Task<JsonNode?> RegisterUser(CallContext context, RequestReader request, string? source)
    {
        CheckTitle(request);
        string username = request.Text("username", 100);
        string email = request.Text("email", 254);
        string password = request.Text("password", 100);
        string? displayName = request.OptionalText("displayName", 100);
        // Only ASCII letters and digits pass: "abc" is accepted, while "ab", "anna_1" and a name
        // with an accented letter are refused.
        if (username.Length < 3 || username.Length > 20 || !username.All(char.IsAsciiLetterOrDigit))
        {
            throw new BackendFault(BackendErrorCode.InvalidUsername, "A username has 3 to 20 letters or digits.", 400,
                Detail("username", "3 to 20 letters or digits"));
        }

        if (!IsEmail(email))
        {
            throw new BackendFault(BackendErrorCode.InvalidEmailAddress, "Invalid email address.", 400, Detail("email", "not an e-mail address"));
        }

        if (password.Length < 6)
        {
            throw new BackendFault(BackendErrorCode.InvalidPassword, "A password has 6 to 100 characters.", 400,
                Detail("password", "6 to 100 characters"));
        }

        // Deleted accounts count as holders, so their user names and email addresses are not given
        // out again. A missing display name is allowed and is stored as null.
        void CheckFree()
        {
            if (FindAccount("username", username, includeDeleted: true) != null)
            {
                throw new BackendFault(BackendErrorCode.UsernameNotAvailable, "Username not available.");
            }

            if (FindAccount("email", email, includeDeleted: true) != null)
            {
                throw new BackendFault(BackendErrorCode.EmailAddressNotAvailable, "Email address not available.");
            }

            if (displayName != null)
            {
                CheckDisplayName(displayName, null);
            }
        }
        // Store.Read expects a result, so the 0 only fills that place; a taken name leaves by
        // exception.
        Store.Read(() =>
        {
            CheckFree();
            return 0;
        });
        string hash = await Passwords.HashAsync(password, Settings.PasswordIterations).ConfigureAwait(false);
        return Store.Write(() =>
        {
            CheckFree(); // another registration may have taken the name while this one hashed
            var account = CreateAccount(("username", username), ("email", email), ("password_hash", hash), ("display_name", displayName));
            return Login(account, true, withInfo: false);
        });
    }

    /// <summary>
    /// The refusal is passed in ready made, because the two providers answer a bad token with
    /// different codes; it is thrown only when Verify returns null.
    /// </summary>
    private JsonNode? LoginWithSocialToken(CallContext context, RequestReader request) =>
        LoginWithIdentity(request, LocalIdentityProvider.Social, "accessToken", "social_id",
            new BackendFault(BackendErrorCode.InvalidToken, "The social-network token is not valid.", 401));

    // The game shows a plain refusal for this one, so it answers the generic code.
    private JsonNode? LoginWithGameServicesCode(CallContext context, RequestReader request) =>
        LoginWithIdentity(request, LocalIdentityProvider.GameServices, "serverAuthCode", "gamesvc_id",
            new BackendFault(BackendErrorCode.Generic, "The game-services code is not valid.", 401));

    /// <summary>Signs in with a token of one of the local identity providers; the account is found by the provider's user id.</summary>
    private JsonNode? LoginWithIdentity(RequestReader request, string provider, string tokenField, string idColumn, BackendFault refusal)
    {
        CheckTitle(request);
        var identity = Identities.Verify(provider, request.Text(tokenField, 4096)) ?? throw refusal;
        // The search includes deleted accounts, so a deleted player's token leads to the refusal
        // in Login and not to a second account with the same provider id.
        var account = FindAccount(idColumn, identity.UserId);
        bool created = false;
        if (account == null)
        {
            if (!request.Bool("createAccount", false))
            {
                throw new BackendFault(BackendErrorCode.AccountNotFound, "User not found.");
            }

            account = CreateAccount((idColumn, identity.UserId));
            created = true;
        }
        // The provider's name and email are copied on every sign-in, so changes made there reach
        // the account. The row is read again because the snapshot still holds the old values and
        // the reply includes them.
        if (provider == LocalIdentityProvider.GameServices)
        {
            Store.Execute("UPDATE accounts SET gamesvc_name = $p0, gamesvc_email = $p1 WHERE id = $p2",
                identity.DisplayName, identity.Email, account.Id);
            account = FindAccountById(account.Id)!;
        }
        return Login(account, created, withInfo: true);
    }

    /// <summary>The dedicated server's own account, found or made by name; only a server-key holder gets one.</summary>
    private JsonNode? LoginServerIdentity(CallContext context, RequestReader request)
    {
        string name = request.Text("name", 64);
        string customId = "server:" + name;
        var account = FindAccount("custom_id", customId);
        bool created = account == null;
        if (account == null)
        {
            // The row is inserted directly, since CreateAccount would give it a player's id and
            // seed it as a player. With a prefix set, the id is longer than 16 characters and so
            // stays out of NewPlayerId's search for the highest player id.
            string id = Settings.ServerIdPrefix + Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
            Store.Execute("INSERT INTO accounts(id, created, custom_id, display_name) VALUES($p0, $p1, $p2, NULL)", id, Stamp(Now), customId);
            account = FindAccountById(id)!;
        }
        return Login(account, created, withInfo: false);
    }

    /// <summary>Whether a player id is a dedicated server's identity (players' ids never take the prefix); the relay asks it too.</summary>
    public bool IsServerIdentity(string playerId) =>
        Settings.ServerIdPrefix.Length > 0 && playerId.StartsWith(Settings.ServerIdPrefix, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The common end of every sign-in; callers must have proved the caller's identity already.
    /// FindAccount returns deleted rows by default, so the checks here are what turn deleted and
    /// banned accounts away. An account that is both is reported as deleted.
    /// </summary>
    private JsonNode? Login(Account account, bool created, bool withInfo)
    {
        if (account.Deleted)
        {
            throw new BackendFault(BackendErrorCode.AccountDeleted, "The account has been deleted.", 403);
        }

        if (account.Banned)
        {
            throw new BackendFault(BackendErrorCode.AccountBanned, "The account is banned.", 403);
        }

        // The ticket itself goes only into the reply; the table keeps its digest, from which the
        // ticket cannot be read back.
        string ticket = SecretText.NewToken();
        var now = Now;
        // Expired sessions are swept now and then rather than on every sign-in, which would scan the table each time.
        if (++signInsSinceSweep >= SessionSweepInterval)
        {
            signInsSinceSweep = 0;
            Store.Execute("DELETE FROM sessions WHERE expires <= $p0", now.Ticks);
        }
        // The expiry is stored as a tick count, unlike the text stamps in accounts, so the sweep
        // and ResolveSession compare plain numbers.
        Store.Execute("INSERT INTO sessions(token_digest, player_id, expires) VALUES($p0, $p1, $p2)",
            SecretText.Digest(ticket), account.Id, (now + Settings.SessionLifetime).Ticks);
        Store.Execute("UPDATE accounts SET last_login = $p0 WHERE id = $p1", Stamp(now), account.Id);
        // LastLogin comes from the snapshot read before the update above, so the reply tells the
        // time of the previous sign-in, and null for a new account.
        return BackendJson.ToNode(new LoginResult(account.Id, ticket, created, created ? null : account.LastLogin,
            EntityKey.Player(account.Id), withInfo ? Info(account, own: true) : null));
    }

    /// <summary>
    /// Turns a ticket into its player id. The account is read on every call, so a ban takes effect
    /// on the next request even though the session row is still there and unexpired.
    /// </summary>
    private string ResolveSession(string ticket)
    {
        var row = Store.QuerySingle("SELECT player_id, expires FROM sessions WHERE token_digest = $p0",
            r => new { Player = r.GetString(0), Expires = r.GetInt64(1) }, SecretText.Digest(ticket));
        if (row == null)
        {
            throw new BackendFault(BackendErrorCode.NotAuthenticated, "The session is not valid.", 401);
        }
        // An expired row stays until the next sweep: checking a session never writes, so reads need no lock.
        if (row.Expires <= Now.Ticks)
        {
            // A session whose expiry equals the current tick is already over, the same boundary
            // that the sweep in Login uses.
            throw new BackendFault(BackendErrorCode.NotAuthenticated, "The session has expired; sign in again.", 401);
        }

        // Deleted rows are asked for explicitly so that such a player gets the answer
        // AccountDeleted instead of a plain invalid session.
        var account = FindAccountById(row.Player, includeDeleted: true)
            ?? throw new BackendFault(BackendErrorCode.NotAuthenticated, "The session is not valid.", 401);
        if (account.Deleted)
        {
            throw new BackendFault(BackendErrorCode.AccountDeleted, "The account has been deleted.", 403);
        }

        if (account.Banned)
        {
            throw new BackendFault(BackendErrorCode.AccountBanned, "The account is banned.", 403);
        }

        return row.Player;
    }

    // ---- recovery, links, names ----

    private JsonNode? SendAccountRecoveryEmail(CallContext context, RequestReader request)
    {
        CheckTitle(request);
        string email = request.Text("email", 254);
        string? template = request.OptionalText("emailTemplateId", 64);
        if (!IsEmail(email))
        {
            throw new BackendFault(BackendErrorCode.InvalidEmailAddress, "Invalid email address.");
        }

        // The id is written into a mail header below; allowing exactly 16 hexadecimal digits also
        // keeps line breaks and other header text out.
        if (template != null && (template.Length != 16 || !template.All(char.IsAsciiHexDigit)))
        {
            throw BackendFault.Invalid("emailTemplateId", "must be 16 hexadecimal digits");
        }

        var account = FindAccount("email", email)
            ?? throw new BackendFault(BackendErrorCode.AccountNotFound, "No account has this email address.");
        // The mail only reminds of the user name: the password is never known to the host.
        WriteMail($"{Now:yyyyMMddHHmmssfff}-{account.Id}.eml",
            $"To: {email}\nSubject: Account recovery\nX-Template: {template ?? "default"}\n\n" +
            $"Your account user name is {account.Username}. If you did not ask for this mail, ignore it.\n");
        return null;
    }

    private JsonNode? LinkSocialAccount(CallContext context, RequestReader request)
    {
        var identity = Identities.Verify(LocalIdentityProvider.Social, request.Text("accessToken", 4096))
            ?? throw new BackendFault(BackendErrorCode.InvalidToken, "The social-network token is not valid.", 401);
        // A deleted account can still hold the link, so it is searched too; otherwise two rows
        // could end up with the same social id.
        var owner = FindAccount("social_id", identity.UserId, includeDeleted: true);
        if (owner != null && owner.Id != context.PlayerId)
        {
            if (!request.Bool("forceLink", false))
            {
                throw new BackendFault(BackendErrorCode.LinkedAccountAlreadyClaimed, "This social account is linked to another player.");
            }

            // The old owner loses the link before the caller gains it, which keeps one account for
            // each social id, as sign-in by that id expects. If A holds the id and B links with
            // forceLink, A ends with null and B with the id.
            Store.Execute("UPDATE accounts SET social_id = NULL WHERE id = $p0", owner.Id);
        }
        Store.Execute("UPDATE accounts SET social_id = $p0 WHERE id = $p1", identity.UserId, context.PlayerId);
        return null;
    }

    private JsonNode? UpdateDisplayName(CallContext context, RequestReader request)
    {
        // Trimming comes before the length and uniqueness checks, so surrounding spaces neither
        // count nor make a taken name look different: "  Ann " is checked and stored as "Ann".
        string name = request.Text("displayName", 100).Trim();
        CheckDisplayName(name, context.PlayerId);
        Store.Execute("UPDATE accounts SET display_name = $p0 WHERE id = $p1", name, context.PlayerId);
        // RenameWebMember runs only for an account without a sign-in name; the pattern also fails
        // when no row is found.
        if (FindAccountById(context.PlayerId!) is { Username: null or "" })
        {
            RenameWebMember(context.PlayerId!, name);
        }

        return name;
    }

    private JsonNode? UpdateAvatarUrl(CallContext context, RequestReader request)
    {
        Store.Execute("UPDATE accounts SET avatar_url = $p0 WHERE id = $p1", request.Text("avatarUrl", 512), context.PlayerId);
        return null;
    }

    /// <summary>
    /// The token is issued for the session's own player id, so a request cannot ask for one in
    /// another player's name.
    /// </summary>
    private JsonNode? GetRelayToken(CallContext context, RequestReader request)
    {
        string application = request.OptionalText("applicationId") ?? "";
        if (application != Settings.RelayApplicationId)
        {
            throw BackendFault.Invalid("applicationId", "is not this title's relay application");
        }

        return RelayTokens.Issue(context.PlayerId!, application);
    }

    private JsonNode? RegisterPushToken(CallContext context, RequestReader request)
    {
        string token = request.Text("deviceToken", 4096);
        // Each player has one row, so a token from a second device replaces the first.
        Store.Execute("INSERT INTO push_tokens(player_id, token, at) VALUES($p0, $p1, $p2) " +
            "ON CONFLICT(player_id) DO UPDATE SET token = excluded.token, at = excluded.at", context.PlayerId, token, Stamp(Now));
        return null;
    }

    /// <summary>
    /// The accounts row is only flagged and stays in place, which keeps its names taken and lets
    /// Login answer AccountDeleted. Rows in the tables listed below are really removed.
    /// </summary>
    private JsonNode? DeleteAccount(CallContext context, RequestReader request)
    {
        string id = request.Text("playFabId");
        // Refuses an account that is already deleted, so a repeated request gets 404.
        RequireAccount(id);
        Store.Execute("UPDATE accounts SET deleted = 1 WHERE id = $p0", id);
        // A table name cannot be a bound parameter, so it is joined into the SQL; the names must
        // stay literals in this list. Removing the sessions signs the player out everywhere.
        foreach (string table in new[] { "sessions", "statistics", "push_tokens", "group_members", "group_requests" })
        {
            Store.Execute("DELETE FROM " + table + " WHERE player_id = $p0", id);
        }

        // Friendships are removed in both directions, so no other player's list keeps pointing at
        // the deleted id.
        Store.Execute("DELETE FROM friends WHERE player_id = $p0 OR friend_id = $p0", id);
        Boards.NotedRemoval(id);
        return null;
    }

    // ---- profile and account info ----

    private JsonNode? AccountInfoOf(string playerId, CallContext context)
    {
        var account = RequireAccount(playerId);
        return BackendJson.ToNode(Info(account, own: context.IsServer || playerId == context.PlayerId));
    }

    /// <summary>
    /// For anyone but the owner or a server, only the id, display name and creation time are filled
    /// in.
    /// </summary>
    private static AccountInfo Info(Account account, bool own) => own
        ? new AccountInfo(account.Id, account.Username, account.DisplayName, account.Created, account.GameServicesName,
            account.GameServicesEmail, account.SocialId != null)
        : new AccountInfo(account.Id, null, account.DisplayName, account.Created); // a sign-in name is half a password

    private static ProfileShowFlags Flags(RequestReader request) =>
        request.OptionalObject<ProfileShowFlags>("flags") ?? ProfileShowFlags.All;

    /// <summary>
    /// A field whose flag is off comes back as null, just like one that was never set. Statistics
    /// are queried only when asked for, and a deleted account gives 404.
    /// </summary>
    public PlayerProfileModel Profile(string playerId, ProfileShowFlags flags)
    {
        var account = RequireAccount(playerId);
        return new PlayerProfileModel(account.Id, flags.ShowDisplayName ? account.DisplayName : null,
            flags.ShowAvatarUrl ? account.AvatarUrl : null, flags.ShowLastLogin ? account.LastLogin : null,
            flags.ShowStatistics ? ReadStatistics(account.Id, null) : null);
    }

    // ---- account rows ----

    private Account? FindAccount(string column, string value, bool includeDeleted = true) =>
        Store.QuerySingle($"SELECT {AccountColumns} FROM accounts WHERE {column} = $p0", ReadAccount, value) is { } account
        && (includeDeleted || !account.Deleted) ? account : null;

    /// <summary>
    /// Deleted rows are returned by default; a caller that must not act on one uses RequireAccount
    /// or tests Deleted itself.
    /// </summary>
    private Account? FindAccountById(string id, bool includeDeleted = true) => FindAccount("id", id, includeDeleted);

    /// <summary>
    /// A missing and a deleted account get the same 404, so callers need not tell them apart.
    /// </summary>
    private Account RequireAccount(string id) =>
        FindAccountById(id) is { Deleted: false } account
            ? account
            : throw new BackendFault(BackendErrorCode.AccountNotFound, "User not found.", 404);

    /// <summary>
    /// Positions follow AccountColumns; 1 and 8, the custom id and game-services id, are skipped.
    /// Times are turned to UTC, and any nonzero banned or deleted value counts as true.
    /// </summary>
    private static Account ReadAccount(IDataRecord r) => new(r.GetString(0), Opt(r, 2), Opt(r, 3), Opt(r, 4), Opt(r, 5),
        Opt(r, 6), Opt(r, 7), Opt(r, 9), Opt(r, 10), DateTime.Parse(r.GetString(11)).ToUniversalTime(),
        Opt(r, 12) is { } login ? DateTime.Parse(login).ToUniversalTime() : null, r.GetInt64(13) != 0, r.GetInt64(14) != 0);

    private static string? Opt(IDataRecord r, int column) => r.IsDBNull(column) ? null : r.GetString(column);

    /// <summary>
    /// Column names go straight into the SQL text, so they must be literals from code, while the
    /// values are bound. Slots start at $p2 because id and created take the first two: username and
    /// email give "$p2, $p3". At least one column is needed, or the list ends in a stray comma.
    /// </summary>
    private Account CreateAccount(params (string Column, string? Value)[] columns)
    {
        string id = NewPlayerId();
        var now = Now;
        string names = string.Join(", ", columns.Select(c => c.Column));
        string slots = string.Join(", ", columns.Select((_, i) => "$p" + (i + 2)));
        var args = new List<object?> { id, Stamp(now) };
        args.AddRange(columns.Select(c => (object?)c.Value));
        Store.Execute($"INSERT INTO accounts(id, created, {names}) VALUES($p0, $p1, {slots})", args.ToArray());
        SeedNewPlayer(id, now);
        // For a column that was not passed, FirstOrDefault yields an empty tuple whose Value is
        // null, which matches what the row holds.
        string? Column(string name) => columns.FirstOrDefault(c => c.Column == name).Value;
        // The row was just written from these values; reading it back would only cost time.
        return new Account(id, Column("username"), Column("email"), Column("password_hash"), Column("display_name"), null,
            Column("social_id"), null, null, now, null, false, false);
    }

    private string NewPlayerId()
    {
        // Ids rise with the time of creation (milliseconds, then 24 random bits), so a new
        // player's rows land at the end of every table keyed by player instead of on a random
        // page each: a batch of sign-ups then rewrites a few pages, not dozens. They rise
        // strictly, so the order of ids is the order of creation (leaderboard ties use it).
        long millis = Math.Max(0, (Now - IdEpoch).Ticks / TimeSpan.TicksPerMillisecond);
        // Read from the table once and kept afterwards, so ids go on rising after a restart. Ids
        // of 16 uppercase hexadecimal digits sort as text just as they do as numbers, so MAX finds
        // the highest; an empty table gives 0.
        lastPlayerId ??= Store.Scalar("SELECT MAX(id) FROM accounts WHERE length(id) = 16") is string highest
            && ulong.TryParse(highest, System.Globalization.NumberStyles.AllowHexSpecifier, null, out ulong parsed) ? parsed : 0;
        for (int attempt = 0; ; attempt++)
        {
            // The low 40 bits of the milliseconds move above 24 random bits: millisecond 1 gives
            // ids from 0000000001000000 to 0000000001FFFFFF. Forty bits last nearly 35 years from
            // IdEpoch.
            ulong value = ((ulong)millis & 0xFF_FFFF_FFFFUL) << 24 | (uint)RandomNumberGenerator.GetInt32(1 << 24);
            // Happens when two accounts share a millisecond or the clock steps back. The id then
            // moves 1 to 256 past the last one: after 1000010 (hexadecimal), a draw of 1000005
            // becomes something from 1000011 to 1000110.
            if (value <= lastPlayerId)
            {
                value = lastPlayerId.Value + 1 + (uint)RandomNumberGenerator.GetInt32(1 << 8);
            }

            // Ordered values close together can all begin with the server prefix, so after four
            // tries the id is fully random, which lets the loop get past that range.
            string id = attempt < 4 ? value.ToString("X16") : Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
            // Server identities are told apart by their prefix, so a player must never get one.
            if (Settings.ServerIdPrefix.Length > 0 && id.StartsWith(Settings.ServerIdPrefix, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            if (Store.Scalar("SELECT 1 FROM accounts WHERE id = $p0", id) == null)
            {
                // A fully random id is not remembered, because a high one would push the ids that
                // follow it far ahead of the time they stand for.
                if (attempt < 4)
                {
                    lastPlayerId = value;
                }

                return id;
            }
        }
    }

    // Read and written only under the store's write lock (account creation).
    private ulong? lastPlayerId;

    /// <summary>
    /// A missing titleId is refused like a wrong one. The anonymous player operations call this
    /// before they look at any account.
    /// </summary>
    private void CheckTitle(RequestReader request)
    {
        if (request.OptionalText("titleId") != Settings.TitleId)
        {
            throw new BackendFault(BackendErrorCode.InvalidTitleId, "Unknown title id.");
        }
    }

    /// <summary>
    /// Registration passes null as ownId, so any holder blocks the name; a player renaming passes
    /// the own id and may change just the case. NOCASE folds only ASCII letters: "Ann" and "ANN"
    /// clash, "É" and "é" do not. Deleted accounts still hold their names.
    /// </summary>
    private void CheckDisplayName(string name, string? ownId)
    {
        if (name.Length < 1 || name.Length > 25)
        {
            throw BackendFault.Invalid("displayName", "must have 1 to 25 characters");
        }

        var holder = Store.Scalar("SELECT id FROM accounts WHERE display_name = $p0 COLLATE NOCASE", name) as string;
        if (holder != null && holder != ownId)
        {
            throw new BackendFault(BackendErrorCode.NameNotAvailable, "Name not available.");
        }
    }

    /// <summary>
    /// TryCreate also accepts forms such as "Ann &lt;ann@host&gt;"; requiring the parsed address to
    /// equal the whole text leaves only bare addresses, which are later written into mail headers.
    /// </summary>
    private static bool IsEmail(string text) =>
        text.Contains('@') && MailAddress.TryCreate(text, out var address) && address.Address == text;

    /// <summary>
    /// Used where a refusal needs its own error code; BackendFault.Invalid builds the same shape
    /// but fixes the code to InvalidParams.
    /// </summary>
    private static Dictionary<string, IReadOnlyList<string>> Detail(string key, string message) => new() { [key] = [message] };
}
