/*
 * Exercises the account kit's scripts through the backend host: registering, signing in,
 * activation, password resets, and the limits on each. Ask plays a device whose kit remembers its
 * sign-in handle, and AskHolding sends a request with any handle or none, as a stranger would.
 * Both end in AccountKitRequestAsync, and the tests compare the reply texts. Mail is written to an
 * outbox folder, from which the codes are read back, and time passes only when a test advances the
 * bed's clock.
 */
using System.Text.RegularExpressions;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Services.Tests.Backend;

public sealed class AccountKitServiceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has its own folder and
    /// reads only its own mail.
    /// </summary>
    private readonly string outbox = Path.Combine(Path.GetTempPath(), "fivefold-kit-" + Guid.NewGuid().ToString("N"));
    private readonly BackendTestBed bed;

    /// <summary>
    /// The limit of three registrations an hour is what the last test counts against; the others
    /// stay below it for each address.
    /// </summary>
    public AccountKitServiceTests() => bed = new BackendTestBed(new BackendSettings
    {
        TitleId = BackendTestBed.TitleId, PasswordIterations = 1_000, OutboxFolder = outbox, AccountKitKey = "kit-key",
        AccountKitRegistrationsPerHour = 3,
    });

    public void Dispose()
    {
        // The host stops before its folder is deleted. The folder may not exist, as a test that
        // mails nothing leaves none.
        bed.Dispose();
        if (Directory.Exists(outbox))
        {
            Directory.Delete(outbox, true);
        }
    }

    // The handle each device's own kit holds, as its cookie jar would.
    private readonly Dictionary<string, string?> jar = new();

    private string Ask(string script, string device = "10.0.0.1", params (string Name, string Value)[] fields)
    {
        var reply = AskHolding(jar.GetValueOrDefault(device), script, device, fields);
        // Only a reply that carries a handle replaces the stored one, so a device stays signed in
        // through replies that bring none.
        if (reply.Handle is not null)
        {
            jar[device] = reply.Handle;
        }

        return reply.Body;
    }

    /// <summary>A request with the given handle (null: none), as another program on the same address sends it.</summary>
    private AccountKitReply AskHolding(string? handle, string script, string device, params (string Name, string Value)[] fields)
    {
        var form = fields.ToDictionary(f => f.Name, f => f.Value);
        // Adds the right key only when the caller gave none under either name, so a test can send
        // a wrong one.
        if (!form.ContainsKey("secure") && !form.ContainsKey("secureid"))
        {
            form["secure"] = "kit-key";
        }

        return bed.Host.AccountKitRequestAsync(script, form, device, handle).GetAwaiter().GetResult();
    }

    /// <summary>
    /// A code is the account's id, a dash and a secret, such as 12-AB3.
    /// </summary>
    private const string CodePattern = "code is ([0-9]+-[A-Z0-9]+)";

    /// <summary>
    /// Each account gets the same password, which the later sign-ins rely on. The activate field
    /// makes the account wait for its mailed link.
    /// </summary>
    private string Register(string user, string email, bool activate = false, string device = "10.0.0.1")
    {
        var fields = new List<(string, string)> { ("firstname", "Ann"), ("lastname", "Lee"), ("age", "30"), ("country", "NZ"),
            ("username", user), ("email", email), ("password", "pw-secret"), ("mac", "1") };
        if (activate)
        {
            fields.Add(("activate", "1"));
        }

        return Ask("register.php", device, fields.ToArray());
    }

    /// <summary>
    /// The sign-in sends its key as secureid, so AskHolding adds none.
    /// </summary>
    private string Login(string user, string password, string device = "10.0.0.1") =>
        Ask("login.php", device, ("username", user), ("password", password), ("secureid", "kit-key"));

    /// <summary>The reset code of the newest mail to <paramref name="email"/>.</summary>
    private string CodeMailedTo(string email) => Regex.Match(Directory.GetFiles(outbox).OrderBy(f => File.GetLastWriteTimeUtc(f))
        .Select(File.ReadAllText).Last(m => m.StartsWith("To: " + email + "\n", StringComparison.Ordinal)), CodePattern).Groups[1].Value;

    /// <summary>
    /// Picks the last file by name, while CodeMailedTo goes by write time and by addressee.
    /// </summary>
    private string LastMail() => File.ReadAllText(Directory.GetFiles(outbox).OrderBy(f => f).Last());

    [Fact]
    public void A_device_registers_signs_in_and_only_it_sees_and_changes_its_details()
    {
        Assert.Equal(BackendHost.KitWrongKey, Ask("checkBanned.php", fields: [("ip", "1"), ("secureid", "made-up")]));
        // The answer turns from 3 to 1 once the device has registered, with no login between:
        // registering already signs it in.
        Assert.Equal("3", Ask("checkBanned.php", fields: ("ip", "1")));
        Assert.Equal("1", Register("ann", "ann@example.org"));
        Assert.Equal("1", Ask("checkBanned.php", fields: ("ip", "1")));
        // User names are compared without regard to case.
        Assert.Equal("Username has been used!", Register("ANN", "other@example.org"));
        Assert.Equal(BackendHost.KitWrongLogin, Login("ann", "wrong-one"));
        string record = Login("ann", "pw-secret");
        // The fields are status, id, first name, last name, country, user name, age and email. The
        // id is therefore the second part when the record is split at its commas.
        Assert.Matches("^1,[0-9]+,Ann,Lee,NZ,ann,30,ann@example.org$", record);
        string id = record.Split(',')[1];

        // Another machine that knows the id and the key learns nothing and changes nothing.
        Assert.DoesNotContain("ann@example.org", Ask("refresh.php", "10.0.0.9", ("id", id)));
        Assert.NotEqual("1", Ask("update.php", "10.0.0.9", ("id", id), ("newpassword", "taken-over"), ("changePassword", "1")));
        // Nor does another program behind the same address: before, the address was all it took.
        Assert.Equal(BackendHost.KitSignInFirst, AskHolding(null, "refresh.php", "10.0.0.1", ("id", id)).Body);
        Assert.Equal(BackendHost.KitSignInFirst, AskHolding("made-up", "update.php", "10.0.0.1", ("id", id), ("newpassword", "taken-over"),
            ("changePassword", "1")).Body);
        Assert.Equal(BackendHost.KitSignInFirst, AskHolding(null, "update.php", "10.0.0.1", [("id", id), ("firstname", "X"), ("lastname", "Y"),
            ("country", "NZ"), ("age", "31"), ("email", "thief@example.org"), ("changeInformation", "1")]).Body);
        // The same record as at the sign-in shows that none of the refused requests above changed
        // a detail.
        Assert.Equal(record, Ask("refresh.php", fields: ("id", id)));

        // A comma in a detail would shift the reply's fields: it is dropped.
        Assert.Equal("1", Ask("update.php", fields: [("id", id), ("firstname", "A,nn"), ("lastname", "Lee"), ("country", "NZ"), ("age", "31"),
            ("email", "ann@example.org"), ("changeInformation", "1")]));
        // Keeps the old handle, since Ask overwrites the jar with the one the password change
        // returns.
        string? before = jar["10.0.0.1"];
        Assert.Equal("1", Ask("update.php", fields: [("id", id), ("newpassword", "pw-second"), ("changePassword", "1")]));
        // The change revokes every earlier handle; the changing kit goes on with a fresh one.
        Assert.Equal(BackendHost.KitSignInFirst, AskHolding(before, "refresh.php", "10.0.0.1", ("id", id)).Body);
        Assert.StartsWith("1,", Ask("refresh.php", fields: ("id", id)));
        Assert.Equal(BackendHost.KitWrongLogin, Login("ann", "pw-secret"));
        // The first name is Ann again, its comma dropped, and the age is the updated 31.
        Assert.Matches("^1,[0-9]+,Ann,Lee,NZ,ann,31,", Login("ann", "pw-second"));
    }

    [Fact]
    public void An_account_that_waits_for_activation_signs_in_only_after_the_mailed_link()
    {
        Assert.Equal("1", Register("bo", "bo@example.org", activate: true));
        // The password is right, but a waiting account answers 2 and no record.
        Assert.Equal("2", Login("bo", "pw-secret"));
        string code = Regex.Match(LastMail(), "code=([0-9A-F]+)").Groups[1].Value;
        // Zeros in front would leave a number unchanged, so this shows that the code is compared
        // as text.
        Assert.Equal("This activation link is not valid", Ask("activate.php", fields: ("code", "00" + code)));
        Assert.Equal("1", Ask("activate.php", fields: ("code", code)));
        Assert.StartsWith("1,", Login("bo", "pw-secret"));
        // The link works once.
        Assert.Equal("This activation link is not valid", Ask("activate.php", fields: ("code", code)));
    }

    [Fact]
    public void A_reset_code_goes_to_the_mail_works_once_and_ends_after_a_quarter_of_an_hour()
    {
        Register("cy", "cy@example.org");
        // An address without an account gets the same answer and no mail.
        Assert.Equal("1", Ask("sendCode.php", fields: ("email", "nobody@example.org")));
        // Registering without activation sends no mail either, so the outbox must still be empty
        // or missing.
        Assert.False(Directory.Exists(outbox) && Directory.GetFiles(outbox).Length > 0);
        Assert.Equal("1", Ask("sendCode.php", fields: ("email", "cy@example.org")));
        string code = Regex.Match(LastMail(), CodePattern).Groups[1].Value;
        Assert.NotEmpty(code);
        // Swaps the last character for A, or for B if it was A, so the code keeps its form and its
        // account but is surely wrong. One wrong guess does not end the real code, which works
        // next.
        Assert.Equal("Wrong code", Ask("reset.php", fields: [("code", code[..^1] + (code[^1] == 'A' ? 'B' : 'A')), ("password", "pw-new-one")]));
        Assert.Equal("1", Ask("reset.php", fields: [("code", code), ("password", "pw-new-one")]));
        Assert.Equal("Wrong code", Ask("reset.php", fields: [("code", code), ("password", "pw-other")]));
        Assert.StartsWith("1,", Login("cy", "pw-new-one"));

        // An account gets one code a minute. Without this step the request would still answer 1
        // but mail nothing, and LastMail would return the used code.
        bed.Clock.Advance(TimeSpan.FromMinutes(2));
        Ask("sendCode.php", fields: ("email", "cy@example.org"));
        string late = Regex.Match(LastMail(), CodePattern).Groups[1].Value;
        Assert.NotEqual(code, late);
        // One minute past the quarter of an hour for which a code holds.
        bed.Clock.Advance(TimeSpan.FromMinutes(16));
        Assert.Equal("Wrong code", Ask("reset.php", fields: [("code", late), ("password", "pw-too-late")]));
    }

    [Fact]
    public void A_reset_code_is_guessed_against_its_own_account_only_a_few_times_and_before_any_hash()
    {
        Register("dee", "dee@example.org");
        Register("eve", "eve@example.org", device: "10.0.0.2");
        string deeId = Login("dee", "pw-secret").Split(',')[1];
        Ask("sendCode.php", fields: ("email", "dee@example.org"));
        string dees = CodeMailedTo("dee@example.org");
        Ask("sendCode.php", "10.0.0.2", ("email", "eve@example.org"));
        string eves = CodeMailedTo("eve@example.org");
        // Eve's secret under Dee's id is no code at all: a code names its account.
        Assert.Equal("Wrong code", Ask("reset.php", "10.0.0.66", ("code", deeId + eves[eves.IndexOf('-')..]), ("password", "pw-taken")));

        // Read after the registrations and the sign-in, which hash passwords themselves, so that
        // only the guesses are measured.
        long hashes = bed.Host.Passwords.Completed;
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal("Wrong code", Ask("reset.php", "10.0.0.66", ("code", $"{deeId}-GUESS{i}AAAA"), ("password", "pw-taken")));
        }
        // A wrong guess costs the host no hash; the fifth wrong one ends the code, so the right one no longer works.
        Assert.Equal(hashes, bed.Host.Passwords.Completed);
        // Eve's code still works, from her own device: the guesses were counted against Dee's
        // account alone. This reset does hash a password, so it must come after the count is
        // checked.
        Assert.Equal("1", Ask("reset.php", "10.0.0.2", ("code", eves), ("password", "pw-eve-new")));
        Assert.Equal("Wrong code", Ask("reset.php", fields: [("code", dees), ("password", "pw-dee-new")]));
        // The old password still signs in, so none of the refused resets took effect.
        Assert.StartsWith("1,", Login("dee", "pw-secret"));
    }

    [Fact]
    public void Codes_are_mailed_a_few_an_hour_to_one_address_and_once_a_minute_to_one_account()
    {
        Register("fay", "fay@example.org");
        Assert.Equal("1", Ask("sendCode.php", "10.0.0.3", ("email", "fay@example.org")));
        // The second request within the minute gets the same answer, but only one mail goes out.
        Assert.Equal("1", Ask("sendCode.php", "10.0.0.3", ("email", "fay@example.org")));
        Assert.Single(Directory.GetFiles(outbox), f => File.ReadAllText(f).Contains("reset code"));
        // Eight more requests, i from 2 to 9, bring this address to ten; unknown addresses count
        // as much as known ones.
        for (int i = 2; i < 10; i++)
        {
            Assert.Equal("1", Ask("sendCode.php", "10.0.0.3", ("email", $"nobody{i}@example.org")));
        }
        // The eleventh, for a known address or not, is refused alike.
        Assert.Equal(BackendHost.KitTooManyCodes, Ask("sendCode.php", "10.0.0.3", ("email", "fay@example.org")));
        Assert.Equal(BackendHost.KitTooManyCodes, Ask("sendCode.php", "10.0.0.3", ("email", "nobody@example.org")));
        // The limit belongs to the requesting address, so another one can still ask.
        Assert.Equal("1", Ask("sendCode.php", "10.0.0.4", ("email", "nobody@example.org")));
    }

    [Fact]
    public void A_password_change_asks_for_a_recent_sign_in_and_a_reset_ends_every_sign_in()
    {
        Register("gus", "gus@example.org");
        string id = Login("gus", "pw-secret").Split(',')[1];
        // After sixteen minutes the sign-in still serves for reading details but is too old for
        // changing the password; signing in again makes it recent.
        bed.Clock.Advance(TimeSpan.FromMinutes(16));
        Assert.StartsWith("1,", Ask("refresh.php", fields: ("id", id)));
        Assert.Equal(BackendHost.KitSignInAgain, Ask("update.php", fields: [("id", id), ("newpassword", "pw-later"), ("changePassword", "1")]));
        Login("gus", "pw-secret");
        Assert.Equal("1", Ask("update.php", fields: [("id", id), ("newpassword", "pw-later"), ("changePassword", "1")]));

        // The reset comes from a device that never signed in, so the mailed code alone is enough.
        Ask("sendCode.php", "10.0.0.8", ("email", "gus@example.org"));
        Assert.Equal("1", Ask("reset.php", "10.0.0.8", ("code", CodeMailedTo("gus@example.org")), ("password", "pw-reset")));
        // The first device still sends its handle, but the reset has ended it, and checkBanned
        // answers 3 as it does before any sign-in.
        Assert.Equal(BackendHost.KitSignInFirst, Ask("refresh.php", fields: ("id", id)));
        Assert.Equal("3", Ask("checkBanned.php", fields: ("ip", "1")));
        Assert.StartsWith("1,", Login("gus", "pw-reset"));
    }

    [Fact]
    public void One_address_makes_a_few_accounts_an_hour_and_passwords_reach_no_file_but_their_hash()
    {
        // Three accounts use up the hour's limit set in the constructor, so the fourth from this
        // address is refused while another address may still register it.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal("1", Register("u" + i, $"u{i}@example.org", device: "10.0.0.5"));
        }

        Assert.StartsWith("Too many new accounts", Register("u3", "u3@example.org", device: "10.0.0.5"));
        Assert.Equal("1", Register("u3", "u3@example.org", device: "10.0.0.6"));
        // One minute over the hour, after which the address may register again.
        bed.Clock.Advance(TimeSpan.FromMinutes(61));
        Assert.Equal("1", Register("u4", "u4@example.org", device: "10.0.0.5"));
        // Each account here was registered with this password, so a single match would mean that
        // it was stored in readable form.
        Assert.Equal(0L, bed.Host.Store.Read(() => bed.Host.Store.Scalar("SELECT COUNT(*) FROM kit_accounts WHERE password_hash LIKE '%pw-secret%'")));
    }
}
