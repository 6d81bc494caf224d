/*
 * Checks that tickets, provider tokens, password hashes and data folders stop being usable or
 * readable once they should. Three tests run a BackendTestBed of their own, moving its clock or
 * writing to its store to bring about the state under test, then look at the client's error, the
 * raw reply or the stored value. The tests that touch the disk share one temporary folder path,
 * unique to each test instance and removed in Dispose.
 */
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Host.Backend;
using Fivefold.Services.Host.Hosting;

namespace Fivefold.Services.Tests.Backend;

/// <summary>What a copied ticket, an old token, a banned account and an old hash are worth to whoever holds them.</summary>
public sealed class SessionHardeningTests : IDisposable
{
    /// <summary>
    /// Only the path is made here; a test that needs the folder creates it, which is why Dispose
    /// checks that it exists.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "fivefold-session-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Hands the ticket to the host directly, so the answer depends on the host's view of the
    /// ticket and not on what a client object still remembers.
    /// </summary>
    private static BackendReply Call(BackendTestBed bed, string operation, string ticket, string body = "{}") =>
        bed.Host.HandleAsync(operation, BackendCredential.Session(ticket), body).GetAwaiter().GetResult();

    [Fact]
    public void A_signed_out_ticket_and_a_banned_accounts_ticket_open_nothing_more()
    {
        using var bed = new BackendTestBed();
        var (client, _) = bed.Guest("leaving");
        // Taken before SignOut, because the client is no longer logged in afterwards and the test
        // needs the ticket itself.
        string copied = client.SessionTicket!;
        Assert.Equal(200, Call(bed, BackendOperations.GetAccountInfo, copied).Status);
        bed.Ok((ok, err) => client.SignOut(ok, err));
        Assert.False(client.IsLoggedIn);
        // Before, signing out only dropped the ticket on the device: a copy of it worked for a day.
        Assert.Equal(401, Call(bed, BackendOperations.GetAccountInfo, copied).Status);

        var (banned, bannedId) = bed.Guest("to-be-banned");
        string ticket = banned.SessionTicket!;
        // The ban is written into the row behind the back of the open session, so the refusals
        // below can only come from the account being checked when a request arrives.
        bed.Host.Store.Write(() => bed.Host.Store.Execute("UPDATE accounts SET banned = 1 WHERE id = $p0", bannedId));
        var refused = bed.Fails<AccountInfo>((ok, err) => banned.GetAccountInfo(null, ok, err));
        Assert.Equal((int)BackendErrorCode.AccountBanned, refused.Code);
        // A banned account answers 403, where the signed-out ticket above answered 401.
        Assert.Equal(403, Call(bed, BackendOperations.GetAccountInfo, ticket).Status);
    }

    [Fact]
    public void A_token_of_the_local_identity_providers_ends()
    {
        using var bed = new BackendTestBed();
        string code = bed.Host.Identities.IssueGameServicesCode("gc-7", "Gil");
        string token = bed.Host.Identities.IssueSocialAccessToken("fb-7", "Fay");
        // Code and token are both issued before the clock moves, so both are 25 hours old when
        // first used.
        bed.Clock.Advance(TimeSpan.FromHours(25));
        var late = bed.Fails<LoginResult>((ok, err) => bed.NewClient().LoginWithGameServicesCode(code, true, ok, err));
        Assert.Equal(401, late.HttpStatus);
        Assert.Equal((int)BackendErrorCode.InvalidToken,
            bed.Fails<LoginResult>((ok, err) => bed.NewClient().LoginWithSocialToken(token, true, ok, err)).Code);
        // A new code for the same identity is accepted, which shows that age was the reason for
        // the refusal and not the identity.
        bed.Ok<LoginResult>((ok, err) => bed.NewClient().LoginWithGameServicesCode(bed.Host.Identities.IssueGameServicesCode("gc-7", "Gil"), true, ok, err));
    }

    [Fact]
    public void A_hash_of_fewer_rounds_than_the_setting_is_made_again_at_the_next_sign_in()
    {
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "backend.db");
        // Both beds open the same database file and differ only in the rounds, so the second finds
        // the account the first one registered.
        BackendSettings Settings(int rounds) => new() { TitleId = BackendTestBed.TitleId, DatabasePath = file, PasswordIterations = rounds };
        string Stored(BackendTestBed bed) =>
            (string)bed.Host.Store.Read(() => bed.Host.Store.Scalar("SELECT password_hash FROM accounts WHERE username = 'hero42'"))!;
        // The block disposes the first bed before the second opens the same file.
        using (var before = new BackendTestBed(Settings(1_000)))
        {
            before.Ok<LoginResult>((ok, err) => before.NewClient().RegisterUser("hero42", "hero@b.io", "right-pass", null, ok, err));
            Assert.Equal(1_000, PasswordHasher.Rounds(Stored(before)));
        }
        using var after = new BackendTestBed(Settings(2_000));
        // A failed sign-in must leave the old hash in place: rehashing needs the plain password,
        // and only a successful check proves it is the right one.
        Assert.NotNull(after.Fails<LoginResult>((ok, err) => after.NewClient().LoginWithUsername("hero42", "wrong-pass", ok, err)));
        Assert.Equal(1_000, PasswordHasher.Rounds(Stored(after)));
        after.Ok<LoginResult>((ok, err) => after.NewClient().LoginWithUsername("hero42", "right-pass", ok, err));
        Assert.Equal(2_000, PasswordHasher.Rounds(Stored(after)));
        // Signing in once more proves that the 2,000-round hash still matches the same password.
        after.Ok<LoginResult>((ok, err) => after.NewClient().LoginWithUsername("hero42", "right-pass", ok, err));
    }

    [Fact]
    public void An_existing_data_folder_its_keys_and_its_mails_are_tightened_to_the_owner()
    {
        // Unix file modes are not available on Windows, so there the test passes without checking
        // anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // This is mode 755: everyone may list and enter the folder, only the owner may write.
        const UnixFileMode open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead
            | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        Directory.CreateDirectory(folder);
        File.SetUnixFileMode(folder, open);
        ServiceKeys.LoadOrCreate(folder);
        string keys = Path.Combine(folder, ServiceKeys.FileName);
        File.SetUnixFileMode(keys, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // The folder is loosened again after the first LoadOrCreate, so the second call meets an
        // existing folder and key file that are both too open.
        File.SetUnixFileMode(folder, open);

        ServiceKeys.LoadOrCreate(folder);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keys));
        // Before, an existing folder kept whatever it had, and the stores' files inside it the umask's.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));

        // The outbox exists with open rights before the host is built, so its mode has to be
        // changed and not merely set at creation.
        string outbox = Path.Combine(folder, "outbox");
        Directory.CreateDirectory(outbox);
        File.SetUnixFileMode(outbox, open);
        using var bed = new BackendTestBed(new BackendSettings { TitleId = BackendTestBed.TitleId, PasswordIterations = 1_000, OutboxFolder = outbox });
        bed.Ok<LoginResult>((ok, err) => bed.NewClient().RegisterUser("mailme", "mail@b.io", "right-pass", null, ok, err));
        bed.Ok((ok, err) => bed.NewClient().SendAccountRecoveryEmail("mail@b.io", null, ok, err));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(outbox));
        // Single also requires that the recovery request wrote exactly one file.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Assert.Single(Directory.GetFiles(outbox))));
    }
}
