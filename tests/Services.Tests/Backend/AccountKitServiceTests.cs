using System.Text.RegularExpressions;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Services.Tests.Backend;

public sealed class AccountKitServiceTests : IDisposable
{
    private readonly string outbox = Path.Combine(Path.GetTempPath(), "fivefold-kit-" + Guid.NewGuid().ToString("N"));
    private readonly BackendTestBed bed;

    public AccountKitServiceTests() => bed = new BackendTestBed(new BackendSettings
    {
        TitleId = BackendTestBed.TitleId, PasswordIterations = 1_000, OutboxFolder = outbox, AccountKitKey = "kit-key",
        AccountKitRegistrationsPerHour = 3,
    });

    public void Dispose()
    {
        bed.Dispose();
        if (Directory.Exists(outbox))
            Directory.Delete(outbox, true);
    }

    private string Ask(string script, string device = "10.0.0.1", params (string Name, string Value)[] fields)
    {
        var form = fields.ToDictionary(f => f.Name, f => f.Value);
        if (!form.ContainsKey("secure") && !form.ContainsKey("secureid"))
            form["secure"] = "kit-key";
        return bed.Host.AccountKitRequestAsync(script, form, device).GetAwaiter().GetResult().Body;
    }

    private string Register(string user, string email, bool activate = false, string device = "10.0.0.1")
    {
        var fields = new List<(string, string)> { ("firstname", "Ann"), ("lastname", "Lee"), ("age", "30"), ("country", "NZ"),
            ("username", user), ("email", email), ("password", "pw-secret"), ("mac", "1") };
        if (activate)
            fields.Add(("activate", "1"));
        return Ask("register.php", device, fields.ToArray());
    }

    private string Login(string user, string password, string device = "10.0.0.1") =>
        Ask("login.php", device, ("username", user), ("password", password), ("secureid", "kit-key"));

    private string LastMail() => File.ReadAllText(Directory.GetFiles(outbox).OrderBy(f => f).Last());

    [Fact]
    public void A_device_registers_signs_in_and_only_it_sees_and_changes_its_details()
    {
        Assert.Equal(BackendHost.KitWrongKey, Ask("checkBanned.php", fields: [("ip", "1"), ("secureid", "made-up")]));
        Assert.Equal("3", Ask("checkBanned.php", fields: ("ip", "1")));
        Assert.Equal("1", Register("ann", "ann@example.org"));
        Assert.Equal("1", Ask("checkBanned.php", fields: ("ip", "1")));
        Assert.Equal("Username has been used!", Register("ANN", "other@example.org"));
        Assert.Equal(BackendHost.KitWrongLogin, Login("ann", "wrong-one"));
        string record = Login("ann", "pw-secret");
        Assert.Matches("^1,[0-9]+,Ann,Lee,NZ,ann,30,ann@example.org$", record);
        string id = record.Split(',')[1];

        // Another machine that knows the id and the key learns nothing and changes nothing.
        Assert.DoesNotContain("ann@example.org", Ask("refresh.php", "10.0.0.9", ("id", id)));
        Assert.NotEqual("1", Ask("update.php", "10.0.0.9", ("id", id), ("newpassword", "taken-over"), ("changePassword", "1")));
        Assert.Equal(record, Ask("refresh.php", fields: ("id", id)));

        // A comma in a detail would shift the reply's fields: it is dropped.
        Assert.Equal("1", Ask("update.php", fields: [("id", id), ("firstname", "A,nn"), ("lastname", "Lee"), ("country", "NZ"), ("age", "31"),
            ("email", "ann@example.org"), ("changeInformation", "1")]));
        Assert.Equal("1", Ask("update.php", fields: [("id", id), ("newpassword", "pw-second"), ("changePassword", "1")]));
        Assert.Equal(BackendHost.KitWrongLogin, Login("ann", "pw-secret"));
        Assert.Matches("^1,[0-9]+,Ann,Lee,NZ,ann,31,", Login("ann", "pw-second"));
    }

    [Fact]
    public void An_account_that_waits_for_activation_signs_in_only_after_the_mailed_link()
    {
        Assert.Equal("1", Register("bo", "bo@example.org", activate: true));
        Assert.Equal("2", Login("bo", "pw-secret"));
        string code = Regex.Match(LastMail(), "code=([0-9A-F]+)").Groups[1].Value;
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
        Assert.False(Directory.Exists(outbox) && Directory.GetFiles(outbox).Length > 0);
        Assert.Equal("1", Ask("sendCode.php", fields: ("email", "cy@example.org")));
        string code = Regex.Match(LastMail(), "code is ([0-9]{8})").Groups[1].Value;
        Assert.Equal("Wrong code", Ask("reset.php", fields: [("code", "12345678" == code ? "87654321" : "12345678"), ("password", "pw-new-one")]));
        Assert.Equal("1", Ask("reset.php", fields: [("code", code), ("password", "pw-new-one")]));
        Assert.Equal("Wrong code", Ask("reset.php", fields: [("code", code), ("password", "pw-other")]));
        Assert.StartsWith("1,", Login("cy", "pw-new-one"));

        Ask("sendCode.php", fields: ("email", "cy@example.org"));
        string late = Regex.Match(LastMail(), "code is ([0-9]{8})").Groups[1].Value;
        bed.Clock.Advance(TimeSpan.FromMinutes(16));
        Assert.Equal("Wrong code", Ask("reset.php", fields: [("code", late), ("password", "pw-too-late")]));
    }

    [Fact]
    public void One_address_makes_a_few_accounts_an_hour_and_passwords_reach_no_file_but_their_hash()
    {
        for (int i = 0; i < 3; i++)
            Assert.Equal("1", Register("u" + i, $"u{i}@example.org", device: "10.0.0.5"));
        Assert.StartsWith("Too many new accounts", Register("u3", "u3@example.org", device: "10.0.0.5"));
        Assert.Equal("1", Register("u3", "u3@example.org", device: "10.0.0.6"));
        bed.Clock.Advance(TimeSpan.FromMinutes(61));
        Assert.Equal("1", Register("u4", "u4@example.org", device: "10.0.0.5"));
        Assert.Equal(0L, bed.Host.Store.Read(() => bed.Host.Store.Scalar("SELECT COUNT(*) FROM kit_accounts WHERE password_hash LIKE '%pw-secret%'")));
    }
}
