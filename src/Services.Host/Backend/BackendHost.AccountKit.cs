using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Fivefold.Services.Client.Backend;

namespace Fivefold.Services.Host.Backend;

/// <summary>
/// Our stand-in for the makers' account web service that the web account kit talks to: short
/// form requests in, short plain-text replies out. It keeps accounts of its own, apart from the
/// game's: a device is known by the address it calls from (for its ban and its accounts), passwords
/// are hashed on the hashing threads as the game's are, a reset code or an activation link goes to
/// the mail outbox. A sign-in hands its caller an unguessable handle (over HTTP, a cookie), and the
/// details of an account are handed back or changed only for a handle of that account: an address
/// is shared by every program behind it. A password change asks for a fresh sign-in, and it and a
/// reset revoke every handle and address binding of the account.
/// </summary>
public sealed partial class BackendHost
{
    public const string KitWrongKey = "Wrong access key";
    public const string KitWrongLogin = "Wrong username or password";
    public const string KitSignInFirst = "Sign in on this device first";
    public const string KitSignInAgain = "Sign in again to change the password";
    public const string KitTooManyCodes = "Too many codes from this device, try again later";
    /// <summary>The cookie that carries a sign-in's handle over HTTP.</summary>
    public const string KitHandleCookie = "kit_session";

    private static readonly TimeSpan KitCodeLifetime = TimeSpan.FromMinutes(15);
    private static readonly TimeSpan KitHandleLifetime = TimeSpan.FromHours(24);
    private static readonly TimeSpan KitPasswordChangeWindow = TimeSpan.FromMinutes(15);
    // A fresh code for the same account at most this often; each code takes a few guesses, then it is gone.
    private static readonly TimeSpan KitCodeInterval = TimeSpan.FromMinutes(1);
    private const int KitCodeGuesses = 5;
    private const string KitCodeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    private const int KitCodeSecretLength = 10;
    private bool kitTables;
    private readonly Dictionary<string, List<DateTimeOffset>> kitRegistrations = new();
    private readonly Dictionary<string, List<DateTimeOffset>> kitMails = new();

    /// <summary>
    /// One request of the kit, from <paramref name="device"/> (the caller's address) holding
    /// <paramref name="handle"/> (from an earlier sign-in, or null); a reply's handle replaces the caller's.
    /// </summary>
    public async Task<AccountKitReply> AccountKitRequestAsync(string script, IReadOnlyDictionary<string, string> form, string device,
        string? handle = null)
    {
        string Field(string name, int max = 100)
        {
            string value = form.TryGetValue(name, out var v) ? v.Trim() : "";
            return value.Length > max ? throw BackendFault.Invalid(name, "is too long") : value;
        }
        try
        {
            if (script == "activate.php")
            {
                return Text(Store.Write(() => { EnsureKitTables(); return KitActivate(Field("code", 64)); }));
            }

            string key = form.TryGetValue("secure", out var secure) ? secure : form.GetValueOrDefault("secureid", "");
            if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(Settings.AccountKitKey)))
            {
                return Text(KitWrongKey);
            }

            Store.Write(() => { EnsureKitTables(); return 0; });
            return Text(script switch
            {
                "checkBanned.php" => Store.Read(() => KitDeviceState(device)),
                "login.php" => await KitLoginAsync(Field("username"), Field("password"), device).ConfigureAwait(false),
                "register.php" => await KitRegisterAsync(Field, form.ContainsKey("activate"), device).ConfigureAwait(false),
                "sendCode.php" => KitSendCode(Field("email", 254), device),
                "reset.php" => await KitResetAsync(Field("code", 40), Field("password"), device).ConfigureAwait(false),
                "refresh.php" => Store.Read(() => KitRecordFor(Field("id", 12), device, handle) ?? KitSignInFirst),
                "update.php" => await KitUpdateAsync(Field, form.ContainsKey("changePassword"), device, handle).ConfigureAwait(false),
                _ => "No such script",
            });
        }
        catch (BackendFault fault)
        {
            return new AccountKitReply(200, fault.Message);
        }
        catch (KitSignedIn signedIn)
        {
            return new AccountKitReply(200, signedIn.Reply, signedIn.Handle);
        }
    }

    private static AccountKitReply Text(string reply) => new(200, reply);

    /// <summary>A reply that hands the caller a new handle.</summary>
    private sealed class KitSignedIn(string reply, string handle) : Exception
    {
        public string Reply { get; } = reply;
        public string Handle { get; } = handle;
    }

    private void EnsureKitTables()
    {
        if (kitTables)
        {
            return;
        }

        Store.Execute("CREATE TABLE IF NOT EXISTS kit_accounts(id INTEGER PRIMARY KEY AUTOINCREMENT, username TEXT NOT NULL UNIQUE COLLATE NOCASE, " +
            "email TEXT NOT NULL UNIQUE COLLATE NOCASE, password_hash TEXT NOT NULL, firstname TEXT NOT NULL, lastname TEXT NOT NULL, " +
            "country TEXT NOT NULL, age INTEGER NOT NULL, active INTEGER NOT NULL)");
        Store.Execute("CREATE TABLE IF NOT EXISTS kit_devices(device TEXT NOT NULL, account_id INTEGER NOT NULL, banned INTEGER NOT NULL DEFAULT 0, " +
            "PRIMARY KEY(device, account_id))");
        Store.Execute("CREATE TABLE IF NOT EXISTS kit_codes(code_digest TEXT PRIMARY KEY, account_id INTEGER NOT NULL, kind TEXT NOT NULL, expires TEXT NOT NULL)");
        // Reset codes live in their own table, one an account: the old short ones are no longer taken.
        Store.Execute("DELETE FROM kit_codes WHERE kind = 'reset'");
        Store.Execute("CREATE TABLE IF NOT EXISTS kit_reset_codes(account_id INTEGER PRIMARY KEY, code_digest TEXT NOT NULL, expires TEXT NOT NULL, " +
            "sent TEXT NOT NULL, guesses INTEGER NOT NULL DEFAULT 0)");
        Store.Execute("CREATE TABLE IF NOT EXISTS kit_handles(handle_digest TEXT PRIMARY KEY, account_id INTEGER NOT NULL, issued TEXT NOT NULL)");
        kitTables = true;
    }

    /// <summary>"2" a banned device, "1" a device with an account, "3" a new one.</summary>
    private string KitDeviceState(string device)
    {
        if (Convert.ToInt64(Store.Scalar("SELECT COUNT(*) FROM kit_devices WHERE device = $p0 AND banned = 1", device), CultureInfo.InvariantCulture) > 0)
        {
            return "2";
        }

        return Convert.ToInt64(Store.Scalar("SELECT COUNT(*) FROM kit_devices WHERE device = $p0", device), CultureInfo.InvariantCulture) > 0 ? "1" : "3";
    }

    private sealed record KitAccount(long Id, string Username, string Email, string Hash, string First, string Last, string Country, long Age, bool Active);

    private KitAccount? KitFind(string column, object value) => Store.QuerySingle(
        $"SELECT id, username, email, password_hash, firstname, lastname, country, age, active FROM kit_accounts WHERE {column} = $p0",
        r => new KitAccount(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6),
            r.GetInt64(7), r.GetInt64(8) == 1), value);

    private static string KitRecord(KitAccount a) =>
        string.Join(",", "1", a.Id.ToString(CultureInfo.InvariantCulture), Plain(a.First), Plain(a.Last), Plain(a.Country), Plain(a.Username),
            a.Age.ToString(CultureInfo.InvariantCulture), Plain(a.Email));

    // The reply is one comma-separated line: a comma or line break in a field would shift the others.
    private static string Plain(string text) => new(text.Where(c => c != ',' && !char.IsControl(c)).ToArray());

    private string? KitRecordFor(string id, string device, string? handle) =>
        KitHandleIssued(id, device, handle) is not null && KitFind("id", long.Parse(id, CultureInfo.InvariantCulture)) is { } found
            ? KitRecord(found) : null;

    /// <summary>When the caller's handle for account <paramref name="id"/> was issued; null when it holds none that is live, or its device is banned.</summary>
    private DateTime? KitHandleIssued(string id, string device, string? handle)
    {
        if (handle is null || handle.Length > 100 || !long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out long account))
        {
            return null;
        }

        string? issued = Store.QuerySingle("SELECT issued FROM kit_handles WHERE handle_digest = $p0 AND account_id = $p1",
            r => r.GetString(0), Digest(handle), account);
        if (issued is null || KitDeviceState(device) == "2")
        {
            return null;
        }

        var at = DateTime.Parse(issued, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        return Now - at < KitHandleLifetime ? at : null;
    }

    /// <summary>A new handle of the account for the caller; only its digest is kept.</summary>
    private string KitIssueHandle(long account, string device)
    {
        string handle = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        Store.Execute("DELETE FROM kit_handles WHERE issued < $p0", Stamp(Now - KitHandleLifetime));
        Store.Execute("INSERT INTO kit_handles(handle_digest, account_id, issued) VALUES($p0, $p1, $p2)", Digest(handle), account, Stamp(Now));
        Store.Execute("INSERT OR IGNORE INTO kit_devices(device, account_id) VALUES($p0, $p1)", device, account);
        return handle;
    }

    /// <summary>After a password change or reset: no earlier sign-in, nor any address's binding, still speaks for the account.</summary>
    private void KitRevoke(long account)
    {
        Store.Execute("DELETE FROM kit_handles WHERE account_id = $p0", account);
        Store.Execute("DELETE FROM kit_devices WHERE account_id = $p0 AND banned = 0", account);
        Store.Execute("DELETE FROM kit_reset_codes WHERE account_id = $p0", account);
    }

    private async Task<string> KitLoginAsync(string username, string password, string device)
    {
        if (username.Length == 0 || password.Length == 0)
        {
            return KitWrongLogin;
        }

        return await KitThrottledAsync("kit:" + username, device, async succeeded =>
        {
            var account = Store.Read(() => KitFind("username", username));
            bool matches = await Passwords.VerifyAsync(password, account?.Hash ?? dummyHash.Value).ConfigureAwait(false) && account != null;
            if (!matches)
            {
                return KitWrongLogin;
            }

            succeeded();
            if (!account!.Active)
            {
                return "2";
            }

            if (Store.Read(() => KitDeviceState(device)) == "2")
            {
                return "BANNED";
            }

            string? stronger = PasswordHasher.Rounds(account.Hash) < Settings.PasswordIterations
                ? await Passwords.HashAsync(password, Settings.PasswordIterations).ConfigureAwait(false) : null;
            string handle = Store.Write(() =>
            {
                if (stronger != null)
                {
                    Store.Execute("UPDATE kit_accounts SET password_hash = $p0 WHERE id = $p1 AND password_hash = $p2", stronger, account.Id, account.Hash);
                }

                return KitIssueHandle(account.Id, device);
            });
            throw new KitSignedIn(KitRecord(account), handle);
        }).ConfigureAwait(false);
    }

    /// <summary>A kit attempt under the sign-in throttle of <paramref name="key"/> and the device; a locked one is answered with the lock's message.</summary>
    private Task<string> KitThrottledAsync(string key, string device, Func<Action, Task<string>> attempt) =>
        ThrottledAsync(key, device, locked => locked.Message, attempt);

    private async Task<string> KitRegisterAsync(Func<string, int, string> field, bool activate, string device)
    {
        string username = field("username", 40), email = field("email", 254), password = field("password", 100);
        string age = field("age", 3);
        if (username.Length == 0 || username.Any(c => char.IsControl(c) || c == ','))
        {
            return "Choose a username";
        }

        if (!IsEmail(email))
        {
            return "Invalid email address";
        }

        if (password.Length < 6)
        {
            return "The password most be bigger than 6 characters";
        }

        if (!int.TryParse(age.Length == 0 ? "0" : age, NumberStyles.None, CultureInfo.InvariantCulture, out int years) || years > 150)
        {
            return "Wrong Age";
        }

        lock (kitRegistrations)
        {
            // One address may not fill the service: a few accounts an hour.
            var now = clock.GetUtcNow();
            var recent = kitRegistrations.TryGetValue(device, out var list) ? list : kitRegistrations[device] = new();
            recent.RemoveAll(t => now - t > TimeSpan.FromHours(1));
            if (recent.Count >= Settings.AccountKitRegistrationsPerHour)
            {
                return "Too many new accounts from this device, try again later";
            }

            if (kitRegistrations.Count > SignInThrottle.MaxTracked)
            {
                kitRegistrations.Clear();
            }

            recent.Add(now);
        }
        string hash = await Passwords.HashAsync(password, Settings.PasswordIterations).ConfigureAwait(false);
        return Store.Write(() =>
        {
            if (KitFind("username", username) != null)
            {
                return "Username has been used!";
            }

            if (KitFind("email", email) != null)
            {
                return "Email already used";
            }

            Store.Execute("INSERT INTO kit_accounts(username, email, password_hash, firstname, lastname, country, age, active) " +
                "VALUES($p0, $p1, $p2, $p3, $p4, $p5, $p6, $p7)", username, email, hash, field("firstname", 60), field("lastname", 60),
                field("country", 60), years, activate ? 0 : 1);
            var account = KitFind("username", username)!;
            Store.Execute("INSERT OR IGNORE INTO kit_devices(device, account_id) VALUES($p0, $p1)", device, account.Id);
            if (activate)
            {
                string code = KitCode(account.Id, "activate", 32);
                KitMail(email, "Activate your account",
                    $"Open this address to activate the account {account.Username}:\n/AccountKit/activate.php?code={code}\n");
            }
            return "1";
        });
    }

    /// <summary>A fresh one-time code of the kind; only its digest is kept.</summary>
    private string KitCode(long account, string kind, int length)
    {
        Store.Execute("DELETE FROM kit_codes WHERE account_id = $p0 AND kind = $p1", account, kind);
        string code = Convert.ToHexString(RandomNumberGenerator.GetBytes(length / 2));
        Store.Execute("INSERT INTO kit_codes(code_digest, account_id, kind, expires) VALUES($p0, $p1, $p2, $p3)",
            Digest(code), account, kind, Stamp(Now + KitCodeLifetime));
        return code;
    }

    private sealed record KitCodeRow(long Account, string Expires);

    private static string Digest(string code) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(code)));

    private long? KitTakeCode(string code, string kind)
    {
        if (code.Length == 0)
        {
            return null;
        }

        var row = Store.QuerySingle("SELECT account_id, expires FROM kit_codes WHERE code_digest = $p0 AND kind = $p1",
            r => new KitCodeRow(r.GetInt64(0), r.GetString(1)), Digest(code), kind);
        if (row == null)
        {
            return null;
        }

        Store.Execute("DELETE FROM kit_codes WHERE code_digest = $p0", Digest(code));
        return DateTime.Parse(row.Expires, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal) > Now
            ? row.Account : null;
    }

    private void KitMail(string to, string subject, string body)
    {
        WriteMail($"{Now:yyyyMMddHHmmssfff}-kit-{Guid.NewGuid():N}.eml", $"To: {to}\nSubject: {subject}\n\n{body}");
    }

    private string KitActivate(string code)
    {
        if (KitTakeCode(code, "activate") is not { } account)
        {
            return "This activation link is not valid";
        }

        Store.Execute("UPDATE kit_accounts SET active = 1 WHERE id = $p0", account);
        return "1";
    }

    /// <summary>
    /// The same answer whether or not the address has an account, so nobody learns which do. A
    /// device asks for a few codes an hour, and an account gets a fresh code at most once a minute.
    /// </summary>
    private string KitSendCode(string email, string device)
    {
        if (!IsEmail(email))
        {
            return "Invalid email address";
        }

        lock (kitMails)
        {
            var now = clock.GetUtcNow();
            var recent = kitMails.TryGetValue(device, out var list) ? list : kitMails[device] = new();
            recent.RemoveAll(t => now - t > TimeSpan.FromHours(1));
            if (recent.Count >= Settings.AccountKitCodesPerHour)
            {
                return KitTooManyCodes;
            }

            if (kitMails.Count > SignInThrottle.MaxTracked)
            {
                kitMails.Clear();
            }

            recent.Add(now);
        }
        return Store.Write(() =>
        {
            if (KitFind("email", email) is not { } account)
            {
                return "1";
            }

            var sent = Store.QuerySingle("SELECT sent FROM kit_reset_codes WHERE account_id = $p0", r => r.GetString(0), account.Id);
            if (sent is not null && Now - ParseStamp(sent) < KitCodeInterval)
            {
                return "1";
            }

            var secret = new char[KitCodeSecretLength];
            for (int i = 0; i < secret.Length; i++)
            {
                secret[i] = KitCodeAlphabet[RandomNumberGenerator.GetInt32(KitCodeAlphabet.Length)];
            }
            // The code names its account: a guess is checked against that one code alone, never against every open one.
            string code = account.Id.ToString(CultureInfo.InvariantCulture) + "-" + new string(secret);
            Store.Execute("INSERT INTO kit_reset_codes(account_id, code_digest, expires, sent, guesses) VALUES($p0, $p1, $p2, $p3, 0) " +
                "ON CONFLICT(account_id) DO UPDATE SET code_digest = excluded.code_digest, expires = excluded.expires, sent = excluded.sent, guesses = 0",
                account.Id, Digest(code), Stamp(Now + KitCodeLifetime), Stamp(Now));
            KitMail(account.Email, "Your reset code", $"Your password reset code is {code}. It works for 15 minutes.\n");
            return "1";
        });
    }

    private sealed record KitResetRow(string Digest, string Expires);

    private static DateTime ParseStamp(string stamp) =>
        DateTime.Parse(stamp, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);

    /// <summary>
    /// Whether <paramref name="code"/> is its account's live reset code. A wrong guess counts
    /// against that code, which goes after a few; nothing is hashed before the code is right.
    /// </summary>
    private long? KitCheckResetCode(string code, bool take)
    {
        int dash = code.IndexOf('-');
        if (dash <= 0 || !long.TryParse(code.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out long account))
        {
            return null;
        }

        var row = Store.QuerySingle("SELECT code_digest, expires FROM kit_reset_codes WHERE account_id = $p0",
            r => new KitResetRow(r.GetString(0), r.GetString(1)), account);
        if (row is null)
        {
            return null;
        }

        if (ParseStamp(row.Expires) <= Now)
        {
            Store.Execute("DELETE FROM kit_reset_codes WHERE account_id = $p0", account);
            return null;
        }
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(row.Digest), Encoding.ASCII.GetBytes(Digest(code.ToUpperInvariant()))))
        {
            Store.Execute("UPDATE kit_reset_codes SET guesses = guesses + 1 WHERE account_id = $p0", account);
            Store.Execute("DELETE FROM kit_reset_codes WHERE account_id = $p0 AND guesses >= $p1", account, KitCodeGuesses);
            return null;
        }
        if (take)
        {
            Store.Execute("DELETE FROM kit_reset_codes WHERE account_id = $p0", account);
        }

        return account;
    }

    private async Task<string> KitResetAsync(string code, string password, string device)
    {
        if (password.Length < 6)
        {
            return "The password most be bigger than 6 characters";
        }
        // Wrong codes from one address, on any accounts, are throttled as wrong passwords are.
        return await KitThrottledAsync("kit-reset", device, async succeeded =>
        {
            if (Store.Write(() => KitCheckResetCode(code, take: false)) is null)
            {
                return "Wrong code";
            }

            succeeded();
            string hash = await Passwords.HashAsync(password, Settings.PasswordIterations).ConfigureAwait(false);
            return Store.Write(() =>
            {
                // Another reset may have used the code while this one hashed.
                if (KitCheckResetCode(code, take: true) is not { } account)
                {
                    return "Wrong code";
                }

                Store.Execute("UPDATE kit_accounts SET password_hash = $p0 WHERE id = $p1", hash, account);
                KitRevoke(account);
                return "1";
            });
        }).ConfigureAwait(false);
    }

    private async Task<string> KitUpdateAsync(Func<string, int, string> field, bool password, string device, string? handle)
    {
        string id = field("id", 12);
        if (Store.Read(() => KitRecordFor(id, device, handle)) == null)
        {
            return KitSignInFirst;
        }

        long account = long.Parse(id, CultureInfo.InvariantCulture);
        if (password)
        {
            // The request carries no current password: a sign-in of the last minutes stands for it.
            if (Store.Read(() => KitHandleIssued(id, device, handle)) is not { } issued || Now - issued > KitPasswordChangeWindow)
            {
                return KitSignInAgain;
            }

            string next = field("newpassword", 100);
            if (next.Length < 6)
            {
                return "The password most be bigger than 6 characters";
            }

            string hash = await Passwords.HashAsync(next, Settings.PasswordIterations).ConfigureAwait(false);
            string fresh = Store.Write(() =>
            {
                if (KitHandleIssued(id, device, handle) is null)
                {
                    return "";
                }

                Store.Execute("UPDATE kit_accounts SET password_hash = $p0 WHERE id = $p1", hash, account);
                KitRevoke(account);
                return KitIssueHandle(account, device);
            });
            if (fresh.Length == 0)
            {
                return KitSignInFirst;
            }

            throw new KitSignedIn("1", fresh);
        }
        string email = field("email", 254);
        if (!IsEmail(email))
        {
            return "Invalid email address";
        }

        string age = field("age", 3);
        if (!int.TryParse(age.Length == 0 ? "0" : age, NumberStyles.None, CultureInfo.InvariantCulture, out int years) || years > 150)
        {
            return "Wrong Age";
        }

        return Store.Write(() =>
        {
            if (KitFind("email", email) is { } other && other.Id != account)
            {
                return "Email already used";
            }

            Store.Execute("UPDATE kit_accounts SET firstname = $p0, lastname = $p1, country = $p2, age = $p3, email = $p4 WHERE id = $p5",
                field("firstname", 60), field("lastname", 60), field("country", 60), years, email, account);
            return "1";
        });
    }
}

/// <summary>A reply of the account web service; <see cref="Handle"/>, when set, is the caller's new sign-in handle.</summary>
public readonly record struct AccountKitReply(int Status, string Body, string? Handle = null);
