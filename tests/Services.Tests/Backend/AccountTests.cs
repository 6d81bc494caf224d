/*
 * Drives accounts, sessions, identity tokens and relay tokens through the client classes against a
 * backend hosted in a BackendTestBed. The client calls report through callbacks, so bed.Ok runs
 * one and hands back its success value, while bed.Fails hands back the error it must end with.
 * Expiry is tested by advancing bed.Clock, so within a test anything that needs a live session or
 * token has to come before the advance. Two tests go beyond the bed: one puts the database and
 * outbox in a temporary folder and searches the bytes written there, the other loads settings from
 * a file.
 */
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Host.Backend;
using Fivefold.Services.Host.Relay;

namespace Fivefold.Services.Tests.Backend;

public sealed class AccountTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so accounts do not carry over
    /// from one to the next. The theories below rely on it: they register the same username once
    /// per row, and that registration has to succeed each time.
    /// </summary>
    private readonly BackendTestBed bed = new();

    public void Dispose() => bed.Dispose();

    [Fact]
    public void CustomIdSignInCreatesOnceAndFindsAfterwards()
    {
        var client = bed.NewClient();
        // The second argument lets the host create an account for an unknown id. Here it is true
        // and "guest-1" is new, so NewlyCreated comes back true.
        var first = bed.Ok<LoginResult>((ok, err) => client.LoginWithCustomId("guest-1", true, ok, err));
        Assert.True(first.NewlyCreated);
        Assert.True(client.IsLoggedIn);
        Assert.Equal(first.PlayerId, client.PlayerId);

        // With creation off, success proves that the account was found. The player id is the same
        // but the ticket differs, as each sign-in opens a session of its own.
        var again = bed.Ok<LoginResult>((ok, err) => bed.NewClient().LoginWithCustomId("guest-1", false, ok, err));
        Assert.False(again.NewlyCreated);
        Assert.Equal(first.PlayerId, again.PlayerId);
        Assert.NotEqual(first.SessionTicket, again.SessionTicket);

        // An unknown id with creation off is an error, not a silent new account.
        var missing = bed.Fails<LoginResult>((ok, err) => bed.NewClient().LoginWithCustomId("nobody", false, ok, err));
        Assert.Equal((int)BackendErrorCode.AccountNotFound, missing.Code);
        Assert.Equal("AccountNotFound", missing.CodeName);
    }

    [Theory]
    [InlineData("ab", "a@b.io", "secret1", BackendErrorCode.InvalidUsername)]
    [InlineData("bad name", "a@b.io", "secret1", BackendErrorCode.InvalidUsername)]
    [InlineData("player2", "not-an-email", "secret1", BackendErrorCode.InvalidEmailAddress)]
    [InlineData("player2", "a@b.io", "short", BackendErrorCode.InvalidPassword)]
    [InlineData("Taken1", "other@b.io", "secret1", BackendErrorCode.UsernameNotAvailable)]
    [InlineData("player2", "TAKEN@b.io", "secret1", BackendErrorCode.EmailAddressNotAvailable)]
    public void RegistrationRefusals(string username, string email, string password, BackendErrorCode expected)
    {
        // Gives the last two rows something to clash with; the other rows are refused whether or
        // not it exists.
        bed.Ok<LoginResult>((ok, err) => bed.NewClient().RegisterUser("taken1", "taken@b.io", "secret1", null, ok, err));
        var error = bed.Fails<LoginResult>((ok, err) => bed.NewClient().RegisterUser(username, email, password, null, ok, err));
        Assert.Equal((int)expected, error.Code);
    }

    /// <summary>
    /// An unknown name and a wrong password give the same code, so the answer does not tell a
    /// caller which usernames exist.
    /// </summary>
    [Theory]
    [InlineData("ghost", "whatever1", BackendErrorCode.InvalidUsernameOrPassword)]
    [InlineData("hero42", "wrong-pass", BackendErrorCode.InvalidUsernameOrPassword)]
    public void UsernameSignInRefusals(string username, string password, BackendErrorCode expected)
    {
        bed.Ok<LoginResult>((ok, err) => bed.NewClient().RegisterUser("hero42", "hero@b.io", "right-pass", "Hero", ok, err));
        var error = bed.Fails<LoginResult>((ok, err) => bed.NewClient().LoginWithUsername(username, password, ok, err));
        Assert.Equal((int)expected, error.Code);
    }

    [Fact]
    public void RegisteredPlayerSignsInWithPasswordAndDisplayNamesAreUnique()
    {
        var made = bed.Ok<LoginResult>((ok, err) => bed.NewClient().RegisterUser("hero42", "hero@b.io", "right-pass", "Hero", ok, err));
        // Usernames are matched without regard to case: "HERO42" signs in the account registered
        // as "hero42".
        var login = bed.Ok<LoginResult>((ok, err) => bed.NewClient().LoginWithUsername("HERO42", "right-pass", ok, err));
        Assert.Equal(made.PlayerId, login.PlayerId);

        var (other, _) = bed.Guest();
        // Display names are compared without case too, so "hero" collides with the "Hero" given at
        // registration.
        var taken = bed.Fails<string>((ok, err) => other.UpdateDisplayName("hero", ok, err));
        Assert.Equal((int)BackendErrorCode.NameNotAvailable, taken.Code);
        // The callback returns the name as the host keeps it, with the outer spaces trimmed, so
        // callers should show that value and not their own input.
        Assert.Equal("Mira", bed.Ok<string>((ok, err) => other.UpdateDisplayName(" Mira ", ok, err)));
    }

    [Fact]
    public void WrongTitleIdIsRefused()
    {
        // Built by hand so that its title id differs from the host's. Creation is allowed in the
        // call, so the refusal cannot be mistaken for a missing account.
        var client = new BackendClient(bed.Transport, bed.Dispatcher, new BackendClientSettings("OTHER"));
        var error = bed.Fails<LoginResult>((ok, err) => client.LoginWithCustomId("x", true, ok, err));
        Assert.Equal((int)BackendErrorCode.InvalidTitleId, error.Code);
    }

    /// <summary>
    /// Pins the expiry as exclusive: one tick (100 ns) before the end of the lifetime the session
    /// is accepted, and at exactly the lifetime it is refused. A comparison that let the exact
    /// instant through would fail the second row.
    /// </summary>
    [Theory]
    [InlineData(-1L, true)]
    [InlineData(0L, false)]
    public void ASessionHoldsUntilJustBeforeItsExpiryAndIsRefusedAtIt(long ticksFromExpiry, bool accepted)
    {
        var (client, _) = bed.Guest();
        // Lands exactly on the boundary because the bed's clock stands still between sign-in and
        // this step; with a running clock the -1 row would already be past expiry.
        bed.Clock.Advance(bed.Settings.SessionLifetime + TimeSpan.FromTicks(ticksFromExpiry));
        if (accepted)
        {
            bed.Ok<List<StatisticValue>>((ok, err) => client.GetPlayerStatistics(null, ok, err));
            return;
        }
        var refused = bed.Fails<List<StatisticValue>>((ok, err) => client.GetPlayerStatistics(null, ok, err));
        Assert.Equal((int)BackendErrorCode.NotAuthenticated, refused.Code);
    }

    [Fact]
    public void SessionsExpireAndForgettingCredentialsSignsOut()
    {
        var (client, _) = bed.Guest();
        // Shows that the session works before time moves, so the later refusal can be put down to
        // expiry.
        bed.Ok<List<StatisticValue>>((ok, err) => client.GetPlayerStatistics(null, ok, err));
        bed.Clock.Advance(bed.Settings.SessionLifetime + TimeSpan.FromSeconds(1));
        var expired = bed.Fails<List<StatisticValue>>((ok, err) => client.GetPlayerStatistics(null, ok, err));
        Assert.Equal((int)BackendErrorCode.NotAuthenticated, expired.Code);
        Assert.Equal(401, expired.HttpStatus);

        // Forgetting takes effect at once on the client, without a callback: the login flag drops
        // and the player id becomes null.
        client.ForgetAllCredentials();
        Assert.False(client.IsLoggedIn);
        Assert.Null(client.PlayerId);
        var signedOut = bed.Fails<List<StatisticValue>>((ok, err) => client.GetPlayerStatistics(null, ok, err));
        Assert.Equal((int)BackendErrorCode.NotAuthenticated, signedOut.Code);
    }

    [Fact]
    public void DeletedAccountAnswersAccountDeleted()
    {
        // The argument is the guest's custom id, which lets the sign-in below ask for the same
        // account again.
        var (client, id) = bed.Guest("doomed");
        var admin = bed.NewServer(BackendCredential.AdminKey(bed.Settings.AdminKey));
        bed.Ok((ok, err) => admin.DeleteAccount(id, ok, err));
        // Creation is allowed here and still no new account is made: the custom id stays tied to
        // the deleted account.
        var again = bed.Fails<LoginResult>((ok, err) => bed.NewClient().LoginWithCustomId("doomed", true, ok, err));
        Assert.Equal((int)BackendErrorCode.AccountDeleted, again.Code);
        // Deletion also ends sessions already open. The clock has not moved, so this ticket is
        // refused because of the deletion and not because of its age.
        var old = bed.Fails<List<StatisticValue>>((ok, err) => client.GetPlayerStatistics(null, ok, err));
        Assert.Equal((int)BackendErrorCode.NotAuthenticated, old.Code);
    }

    [Fact]
    public void OutsideIdentityTokensMustBeSignedByTheLocalProvider()
    {
        var forged = bed.Fails<LoginResult>((ok, err) => bed.NewClient().LoginWithSocialToken("social.eyJ1aWQiOiJ4In0.AAAA", true, ok, err));
        Assert.Equal((int)BackendErrorCode.InvalidToken, forged.Code);
        // The refusals differ by route: a bad social token gives InvalidToken, while an unknown
        // game services code gives Generic.
        var refused = bed.Fails<LoginResult>((ok, err) => bed.NewClient().LoginWithGameServicesCode("made-up", true, ok, err));
        Assert.Equal((int)BackendErrorCode.Generic, refused.Code);

        string code = bed.Host.Identities.IssueGameServicesCode("gc-7", "Knight", "k@gc.io");
        var games = bed.Ok<LoginResult>((ok, err) => bed.NewClient().LoginWithGameServicesCode(code, true, ok, err));
        Assert.True(games.NewlyCreated);
        Assert.Equal("Knight", games.InfoResultPayload!.GameServicesDisplayName);

        string token = bed.Host.Identities.IssueSocialAccessToken("fb-1", "Ann");
        var social = bed.Ok<LoginResult>((ok, err) => bed.NewClient().LoginWithSocialToken(token, true, ok, err));
        var (other, _) = bed.Guest();
        // The flag decides what happens when the social account already belongs to another player:
        // false refuses the link, true moves it to the caller.
        var claimed = bed.Fails((ok, err) => other.LinkSocialAccount(token, false, ok, err));
        Assert.Equal((int)BackendErrorCode.LinkedAccountAlreadyClaimed, claimed.Code);
        bed.Ok((ok, err) => other.LinkSocialAccount(token, true, ok, err));
        // Creation is off, so this sign-in has to find an existing account, and the one it finds
        // is now the guest's.
        var moved = bed.Ok<LoginResult>((ok, err) => bed.NewClient().LoginWithSocialToken(token, false, ok, err));
        Assert.NotEqual(social.PlayerId, moved.PlayerId);
        Assert.Equal(other.PlayerId, moved.PlayerId);
    }

    [Fact]
    public void TheStandInSocialAccountBelongsToTheDeviceSecretAlone()
    {
        string secret = new('a', 40);
        string first = bed.Ok<string>((ok, err) => bed.NewClient().DeviceSocialSignIn(secret, " Sol ", ok, err));
        string renamed = bed.Ok<string>((ok, err) => bed.NewClient().DeviceSocialSignIn(secret, "Sol Reyes", ok, err));
        string stranger = bed.Ok<string>((ok, err) => bed.NewClient().DeviceSocialSignIn(new string('b', 40), "Sol Reyes", ok, err));
        // A token carries the name it was issued with. The first still answers "Sol", trimmed from
        // " Sol ", after the same secret has signed in as "Sol Reyes".
        Assert.Equal("Sol", bed.Ok<string>((ok, err) => bed.NewClient().DeviceSocialName(first, ok, err)));
        Assert.Equal("Sol Reyes", bed.Ok<string>((ok, err) => bed.NewClient().DeviceSocialName(renamed, ok, err)));

        // One secret, one account whatever the name; the same name from another device is someone else.
        var a = bed.Ok<LoginResult>((ok, err) => bed.NewClient().LoginWithSocialToken(first, true, ok, err));
        var again = bed.Ok<LoginResult>((ok, err) => bed.NewClient().LoginWithSocialToken(renamed, true, ok, err));
        var other = bed.Ok<LoginResult>((ok, err) => bed.NewClient().LoginWithSocialToken(stranger, true, ok, err));
        Assert.Equal(a.PlayerId, again.PlayerId);
        Assert.False(again.NewlyCreated);
        Assert.NotEqual(a.PlayerId, other.PlayerId);

        // The first pair has a secret that is too short with a good name. The others keep the good
        // secret and break the name: empty, with a line break, and 41 characters long.
        foreach (var (deviceSecret, name) in new[] { ("short", "Sol"), (secret, ""), (secret, "line\nbreak"), (secret, new string('n', 41)) })
        {
            var refused = bed.Fails<string>((ok, err) => bed.NewClient().DeviceSocialSignIn(deviceSecret, name, ok, err));
            Assert.Equal((int)BackendErrorCode.InvalidParams, refused.Code);
        }
        var forged = bed.Fails<string>((ok, err) => bed.NewClient().DeviceSocialName("social.eyJ1aWQiOiJ4In0.AAAA", ok, err));
        Assert.Equal((int)BackendErrorCode.InvalidToken, forged.Code);
    }

    [Fact]
    public void RelayTokensNamePlayerAndApplicationAndExpire()
    {
        var (client, id) = bed.Guest();
        string token = bed.Ok<string>((ok, err) => client.GetRelayToken(ok, err));
        // Made apart from the host with the same key, lifetime and clock, which is enough to
        // verify a token: no state of the issuing host is needed.
        var verifier = new HmacRelayTokens(bed.Settings.RelayTokenKey, bed.Settings.RelayTokenLifetime, bed.Clock);
        Assert.Equal(id, verifier.Verify(token, "relay-app")!.PlayerId);
        Assert.Null(verifier.Verify(token, "other-app"));
        Assert.Null(new HmacRelayTokens("another key", TimeSpan.FromMinutes(1), bed.Clock).Verify(token, "relay-app"));
        string[] parts = token.Split('.');
        // One extra character in the middle part makes the token void. This check and the two
        // above must run before the clock moves, or expiry alone could explain their null.
        Assert.Null(verifier.Verify(parts[0] + "." + parts[1] + "A." + parts[2], "relay-app"));
        bed.Clock.Advance(bed.Settings.RelayTokenLifetime + TimeSpan.FromSeconds(1));
        Assert.Null(verifier.Verify(token, "relay-app"));
    }

    /// <summary>
    /// Expired is the answer only for a token that is right in all but its age. If it has also been
    /// altered, or is shown for another user, the verdict is Invalid, so a client is not told to
    /// renew something that was never its own.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, TokenStatus.Valid)]
    [InlineData(true, false, false, TokenStatus.Expired)]
    [InlineData(true, true, false, TokenStatus.Invalid)]
    [InlineData(true, false, true, TokenStatus.Invalid)]
    public async Task TheRelayTellsARunOutTokenFromAFalseOne(bool runOut, bool forged, bool otherUser, TokenStatus status)
    {
        var (client, id) = bed.Guest();
        string token = bed.Ok<string>((ok, err) => client.GetRelayToken(ok, err));
        var relay = new Fivefold.Services.Host.Hosting.BackendRelayTokenVerifier(
            new HmacRelayTokens(bed.Settings.RelayTokenKey, bed.Settings.RelayTokenLifetime, bed.Clock), "relay-app");
        if (forged)
        {
            string[] parts = token.Split('.');
            token = parts[0] + "." + parts[1] + "A." + parts[2];
        }
        if (runOut)
        {
            bed.Clock.Advance(bed.Settings.RelayTokenLifetime + TimeSpan.FromSeconds(1));
        }

        var verdict = await relay.VerifyAsync(otherUser ? "someone else" : id, token);

        Assert.Equal(status, verdict.Status);
        // The user id is filled in for a valid token alone; an expired one does not name its
        // player either.
        Assert.Equal(status == TokenStatus.Valid ? id : null, verdict.UserId);
    }

    [Fact]
    public void PasswordsAndTicketsNeverReachTheFileOrTheLog()
    {
        // The random part of the name keeps parallel runs apart, so the search below sees the
        // files of this run.
        string folder = Path.Combine(Path.GetTempPath(), "fivefold-backend-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var log = new List<string>();
        try
        {
            var settings = new BackendSettings
            {
                TitleId = BackendTestBed.TitleId, DatabasePath = Path.Combine(folder, "backend.db"),
                OutboxFolder = Path.Combine(folder, "outbox"), PasswordIterations = 1_000,
            };
            string ticket;
            // The bed must be disposed before the files are read, so that the database is closed
            // and its content is on disk. The lock is there because List is not thread-safe and
            // the host may log from other threads.
            using (var fileBed = new BackendTestBed(settings, line => { lock (log) { log.Add(line); } }))
            {
                var client = fileBed.NewClient();
                ticket = fileBed.Ok<LoginResult>((ok, err) => client.RegisterUser("keeper", "keep@b.io", "Pa55word-Zebra", null, ok, err)).SessionTicket;
                // A failed attempt matters as well: the mistyped password must not be stored or
                // logged either.
                fileBed.Fails<LoginResult>((ok, err) => fileBed.NewClient().LoginWithUsername("keeper", "Wrong-Zebra-77", ok, err));
                fileBed.Ok((ok, err) => client.SendAccountRecoveryEmail("keep@b.io", null, ok, err));
            }
            // Database bytes that are not valid UTF-8 turn into replacement characters, but plain
            // ASCII text stays searchable.
            var stored = Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
                .Select(path => System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(path))).ToList();
            // Proves that the search can find stored data at all; without it the next check could
            // pass on empty or unreadable files.
            Assert.Contains(stored, text => text.Contains("keeper"));
            Assert.DoesNotContain(stored, text => text.Contains("Pa55word-Zebra") || text.Contains("Wrong-Zebra-77") || text.Contains(ticket));
            Assert.NotEmpty(log);
            // "Zebra" occurs in both the right and the wrong password, so one search covers the
            // two.
            Assert.DoesNotContain(log, line => line.Contains("Zebra") || line.Contains(ticket));
            Assert.Single(Directory.GetFiles(Path.Combine(folder, "outbox")));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void ProfilesAndAccountInfo()
    {
        var (client, id) = bed.Guest();
        bed.Ok<string>((ok, err) => client.UpdateDisplayName("Zed", ok, err));
        bed.Ok((ok, err) => client.UpdateAvatarUrl("7", ok, err));
        // A null id asks for the caller's own profile.
        var profile = bed.Ok<PlayerProfileModel>((ok, err) => client.GetPlayerProfile(null, ProfileShowFlags.All, ok, err));
        Assert.Equal(("Zed", "7"), (profile.DisplayName, profile.AvatarUrl));
        // No test code wrote this statistic: a new account starts with Level 1.
        Assert.Contains(profile.Statistics!, s => s is { StatisticName: "Level", Value: 1 });

        var (other, _) = bed.Guest();
        var info = bed.Ok<AccountInfo>((ok, err) => other.GetAccountInfo(id, ok, err));
        Assert.Equal("Zed", info.TitleDisplayName);
        var missing = bed.Fails<AccountInfo>((ok, err) => other.GetAccountInfo("0000000000000000", ok, err));
        Assert.Equal((int)BackendErrorCode.AccountNotFound, missing.Code);
    }

    [Fact]
    public void SettingsFileHoldsTheTitleAndKeysAndFreshKeysAreRandom()
    {
        string file = Path.Combine(Path.GetTempPath(), "fivefold-settings-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, "{\"titleId\":\"ABCD\",\"serverSecretKey\":\"from-file\",\"sessionLifetime\":\"02:00:00\"}");
        try
        {
            var settings = BackendSettings.Load(file);
            Assert.Equal(("ABCD", "from-file", TimeSpan.FromHours(2)), (settings.TitleId, settings.ServerSecretKey, settings.SessionLifetime));
            // The file has no admin key, so each load makes up a new one. A key that has to
            // survive a restart must therefore be written in the file.
            Assert.NotEqual(settings.AdminKey, BackendSettings.Load(file).AdminKey);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
