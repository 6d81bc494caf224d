using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Fivefold.Services.Client.Backend;

namespace Fivefold.Services.Host.Backend;

/// <summary>
/// Our stand-in for the makers' account web service that the web account kit talks to: short
/// form requests in, short plain-text replies out. It keeps accounts of its own, apart from the
/// game's: a device is known by the address it calls from, passwords are hashed on the hashing
/// threads as the game's are, a reset code or an activation link goes to the mail outbox, and
/// the details of an account are handed back or changed only for the device that signed in to it.
/// </summary>
public sealed partial class BackendHost
{
    public const string KitWrongKey = "Wrong access key";
    public const string KitWrongLogin = "Wrong username or password";

    private static readonly TimeSpan KitCodeLifetime = TimeSpan.FromMinutes(15);
    private bool kitTables;
    private readonly Dictionary<string, List<DateTimeOffset>> kitRegistrations = new();

    /// <summary>One request of the kit, from <paramref name="device"/> (the caller's address).</summary>
    public async Task<BackendReply> AccountKitRequestAsync(string script, IReadOnlyDictionary<string, string> form, string device)
    {
        string Field(string name, int max = 100)
        {
            string value = form.TryGetValue(name, out var v) ? v.Trim() : "";
            return value.Length > max ? throw BackendFault.Invalid(name, "is too long") : value;
        }
        try
        {
            if (script == "activate.php")
                return Text(Store.Write(() => { EnsureKitTables(); return KitActivate(Field("code", 64)); }));
            string key = form.TryGetValue("secure", out var secure) ? secure : form.GetValueOrDefault("secureid", "");
            if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(Settings.AccountKitKey)))
                return Text(KitWrongKey);
            Store.Write(() => { EnsureKitTables(); return 0; });
            return Text(script switch
            {
                "checkBanned.php" => Store.Read(() => KitDeviceState(device)),
                "login.php" => await KitLoginAsync(Field("username"), Field("password"), device).ConfigureAwait(false),
                "register.php" => await KitRegisterAsync(Field, form.ContainsKey("activate"), device).ConfigureAwait(false),
                "sendCode.php" => Store.Write(() => KitSendCode(Field("email", 254))),
                "reset.php" => await KitResetAsync(Field("code", 16), Field("password")).ConfigureAwait(false),
                "refresh.php" => Store.Read(() => KitRecordFor(Field("id", 12), device) ?? "Sign in on this device first"),
                "update.php" => await KitUpdateAsync(Field, form.ContainsKey("changePassword"), device).ConfigureAwait(false),
                _ => "No such script",
            });
        }
        catch (BackendFault fault)
        {
            return new BackendReply(200, fault.Message);
        }
    }

    private static BackendReply Text(string reply) => new(200, reply);

    private void EnsureKitTables()
    {
        if (kitTables)
            return;
        Store.Execute("CREATE TABLE IF NOT EXISTS kit_accounts(id INTEGER PRIMARY KEY AUTOINCREMENT, username TEXT NOT NULL UNIQUE COLLATE NOCASE, " +
            "email TEXT NOT NULL UNIQUE COLLATE NOCASE, password_hash TEXT NOT NULL, firstname TEXT NOT NULL, lastname TEXT NOT NULL, " +
            "country TEXT NOT NULL, age INTEGER NOT NULL, active INTEGER NOT NULL)");
        Store.Execute("CREATE TABLE IF NOT EXISTS kit_devices(device TEXT NOT NULL, account_id INTEGER NOT NULL, banned INTEGER NOT NULL DEFAULT 0, " +
            "PRIMARY KEY(device, account_id))");
        Store.Execute("CREATE TABLE IF NOT EXISTS kit_codes(code_digest TEXT PRIMARY KEY, account_id INTEGER NOT NULL, kind TEXT NOT NULL, expires TEXT NOT NULL)");
        kitTables = true;
    }

    /// <summary>"2" a banned device, "1" a device with an account, "3" a new one.</summary>
    private string KitDeviceState(string device)
    {
        if (Convert.ToInt64(Store.Scalar("SELECT COUNT(*) FROM kit_devices WHERE device = $p0 AND banned = 1", device), CultureInfo.InvariantCulture) > 0)
            return "2";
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

    private string? KitRecordFor(string id, string device)
    {
        if (!long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out long account))
            return null;
        bool signedInHere = Convert.ToInt64(Store.Scalar("SELECT COUNT(*) FROM kit_devices WHERE device = $p0 AND account_id = $p1 AND banned = 0",
            device, account), CultureInfo.InvariantCulture) > 0;
        return signedInHere && KitFind("id", account) is { } found ? KitRecord(found) : null;
    }

    private async Task<string> KitLoginAsync(string username, string password, string device)
    {
        if (username.Length == 0 || password.Length == 0)
            return KitWrongLogin;
        var verdict = Throttle.Begin("kit:" + username, device);
        if (verdict.LockedUntil is { } until)
            return SignInLocked(until).Message;
        bool succeeded = false;
        try
        {
            if (verdict.Delay > TimeSpan.Zero)
                await Task.Delay(verdict.Delay, clock).ConfigureAwait(false);
            var account = Store.Read(() => KitFind("username", username));
            bool matches = await Passwords.VerifyAsync(password, account?.Hash ?? dummyHash.Value).ConfigureAwait(false) && account != null;
            if (!matches)
                return KitWrongLogin;
            succeeded = true;
            if (!account!.Active)
                return "2";
            if (Store.Read(() => KitDeviceState(device)) == "2")
                return "BANNED";
            Store.Write(() => Store.Execute("INSERT OR IGNORE INTO kit_devices(device, account_id) VALUES($p0, $p1)", device, account.Id));
            return KitRecord(account);
        }
        finally
        {
            Throttle.End("kit:" + username, device, succeeded);
        }
    }

    private async Task<string> KitRegisterAsync(Func<string, int, string> field, bool activate, string device)
    {
        string username = field("username", 40), email = field("email", 254), password = field("password", 100);
        string age = field("age", 3);
        if (username.Length == 0 || username.Any(c => char.IsControl(c) || c == ','))
            return "Choose a username";
        if (!IsEmail(email))
            return "Invalid email address";
        if (password.Length < 6)
            return "The password most be bigger than 6 characters";
        if (!int.TryParse(age.Length == 0 ? "0" : age, NumberStyles.None, CultureInfo.InvariantCulture, out int years) || years > 150)
            return "Wrong Age";
        lock (kitRegistrations)
        {
            // One address may not fill the service: a few accounts an hour.
            var now = clock.GetUtcNow();
            var recent = kitRegistrations.TryGetValue(device, out var list) ? list : kitRegistrations[device] = new();
            recent.RemoveAll(t => now - t > TimeSpan.FromHours(1));
            if (recent.Count >= Settings.AccountKitRegistrationsPerHour)
                return "Too many new accounts from this device, try again later";
            if (kitRegistrations.Count > SignInThrottle.MaxTracked)
                kitRegistrations.Clear();
            recent.Add(now);
        }
        string hash = await Passwords.HashAsync(password, Settings.PasswordIterations).ConfigureAwait(false);
        return Store.Write(() =>
        {
            if (KitFind("username", username) != null)
                return "Username has been used!";
            if (KitFind("email", email) != null)
                return "Email already used";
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
        string code = kind == "reset"
            ? RandomNumberGenerator.GetInt32(0, 100_000_000).ToString("D8", CultureInfo.InvariantCulture)
            : Convert.ToHexString(RandomNumberGenerator.GetBytes(length / 2));
        Store.Execute("INSERT INTO kit_codes(code_digest, account_id, kind, expires) VALUES($p0, $p1, $p2, $p3)",
            Digest(code), account, kind, Stamp(Now + KitCodeLifetime));
        return code;
    }

    private sealed record KitCodeRow(long Account, string Expires);

    private static string Digest(string code) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(code)));

    private long? KitTakeCode(string code, string kind)
    {
        if (code.Length == 0)
            return null;
        var row = Store.QuerySingle("SELECT account_id, expires FROM kit_codes WHERE code_digest = $p0 AND kind = $p1",
            r => new KitCodeRow(r.GetInt64(0), r.GetString(1)), Digest(code), kind);
        if (row == null)
            return null;
        Store.Execute("DELETE FROM kit_codes WHERE code_digest = $p0", Digest(code));
        return DateTime.Parse(row.Expires, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal) > Now
            ? row.Account : null;
    }

    private void KitMail(string to, string subject, string body)
    {
        Directory.CreateDirectory(Settings.OutboxFolder);
        File.WriteAllText(Path.Combine(Settings.OutboxFolder, $"{Now:yyyyMMddHHmmssfff}-kit-{Guid.NewGuid():N}.eml"),
            $"To: {to}\nSubject: {subject}\n\n{body}");
    }

    private string KitActivate(string code)
    {
        if (KitTakeCode(code, "activate") is not { } account)
            return "This activation link is not valid";
        Store.Execute("UPDATE kit_accounts SET active = 1 WHERE id = $p0", account);
        return "1";
    }

    /// <summary>The same answer whether or not the address has an account, so nobody learns which do.</summary>
    private string KitSendCode(string email)
    {
        if (!IsEmail(email))
            return "Invalid email address";
        if (KitFind("email", email) is { } account)
            KitMail(account.Email, "Your reset code", $"Your password reset code is {KitCode(account.Id, "reset", 8)}. It works for 15 minutes.\n");
        return "1";
    }

    private async Task<string> KitResetAsync(string code, string password)
    {
        if (password.Length < 6)
            return "The password most be bigger than 6 characters";
        string hash = await Passwords.HashAsync(password, Settings.PasswordIterations).ConfigureAwait(false);
        return Store.Write(() =>
        {
            if (KitTakeCode(code, "reset") is not { } account)
                return "Wrong code";
            Store.Execute("UPDATE kit_accounts SET password_hash = $p0 WHERE id = $p1", hash, account);
            return "1";
        });
    }

    private async Task<string> KitUpdateAsync(Func<string, int, string> field, bool password, string device)
    {
        string id = field("id", 12);
        if (Store.Read(() => KitRecordFor(id, device)) == null)
            return "Sign in on this device first";
        long account = long.Parse(id, CultureInfo.InvariantCulture);
        if (password)
        {
            string next = field("newpassword", 100);
            if (next.Length < 6)
                return "The password most be bigger than 6 characters";
            string hash = await Passwords.HashAsync(next, Settings.PasswordIterations).ConfigureAwait(false);
            Store.Write(() => Store.Execute("UPDATE kit_accounts SET password_hash = $p0 WHERE id = $p1", hash, account));
            return "1";
        }
        string email = field("email", 254);
        if (!IsEmail(email))
            return "Invalid email address";
        string age = field("age", 3);
        if (!int.TryParse(age.Length == 0 ? "0" : age, NumberStyles.None, CultureInfo.InvariantCulture, out int years) || years > 150)
            return "Wrong Age";
        return Store.Write(() =>
        {
            if (KitFind("email", email) is { } other && other.Id != account)
                return "Email already used";
            Store.Execute("UPDATE kit_accounts SET firstname = $p0, lastname = $p1, country = $p2, age = $p3, email = $p4 WHERE id = $p5",
                field("firstname", 60), field("lastname", 60), field("country", 60), years, email, account);
            return "1";
        });
    }
}
