/*
 * Checks how failed sign-ins are counted, slowed and locked, by name and by source address. Most
 * tests go through SignIn, which attaches a chosen address to an in-process transport and returns
 * the error, against a shared bed with low limits, no delay and one registered account, hero42.
 * The flood test builds its own bed with a small tracking table. The last two skip the host and
 * drive a SignInThrottle on default settings with a manual clock.
 */
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Services.Tests.Backend;

public sealed class SignInHardeningTests : IDisposable
{
    /// <summary>
    /// Four failures lock a name and six lock an address; the tests count up to exactly these
    /// numbers, so changing one means changing the loops. The zero delay keeps failed attempts from
    /// waiting.
    /// </summary>
    private readonly BackendTestBed bed = new(new BackendSettings
    {
        TitleId = BackendTestBed.TitleId, PasswordIterations = 1_000, RelayApplicationId = "relay-app",
        SignInFailureDelay = TimeSpan.Zero, SignInLockFailures = 4, SignInSourceLockFailures = 6,
        SignInLockDuration = TimeSpan.FromMinutes(15),
    });

    public SignInHardeningTests() =>
        bed.Ok<LoginResult>((ok, err) => bed.NewClient().RegisterUser("hero42", "hero@b.io", "right-pass", null, ok, err));

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// Returns null when the sign-in succeeds. Each attempt uses a new client, so nothing but the
    /// host remembers earlier ones; a null source is an attempt without an address.
    /// </summary>
    private BackendError? SignIn(string name, string password, string? source = null)
    {
        var client = bed.NewClient(new InProcessBackendTransport(bed.Host, source));
        return bed.Run<LoginResult>((ok, err) => client.LoginWithUsername(name, password, ok, err)).Error;
    }

    [Fact]
    public void Repeated_failures_lock_the_name_with_their_own_code_until_the_lock_ends()
    {
        // The failure that reaches the limit still gets the ordinary answer; the lock shows from
        // the fifth attempt on.
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal((int)BackendErrorCode.InvalidUsernameOrPassword, SignIn("hero42", "wrong-pass")!.Code);
        }

        // The changed case shows that spelling does not give a fresh count, and the right password
        // shows that the lock holds even for it.
        var locked = SignIn("HERO42", "right-pass")!;
        Assert.Equal((int)BackendErrorCode.SignInLocked, locked.Code);
        Assert.Equal(429, locked.HttpStatus);
        Assert.Contains("Too many failed sign-ins", locked.ErrorMessage);
        Assert.Contains("15 minutes", locked.ErrorMessage);

        bed.Clock.Advance(TimeSpan.FromMinutes(16));
        Assert.Null(SignIn("hero42", "right-pass"));
    }

    [Fact]
    public void An_unknown_name_costs_a_hash_answers_as_a_wrong_password_does_and_locks_like_a_known_one()
    {
        // The counter is compared with this starting value because registering hero42 in the
        // constructor may already have moved it.
        long before = bed.Host.Passwords.Completed;
        var unknown = SignIn("ghost", "whatever1")!;
        var wrong = SignIn("hero42", "whatever1")!;
        // Code, status and message must all match, or the difference would tell a caller which
        // names exist.
        Assert.Equal((wrong.Code, wrong.HttpStatus, wrong.ErrorMessage), (unknown.Code, unknown.HttpStatus, unknown.ErrorMessage));
        Assert.Equal((int)BackendErrorCode.InvalidUsernameOrPassword, unknown.Code);
        // With N as the starting value, two attempts bring the counter to N+2. This line makes
        // before N+1, so before + 1 is N+2 here, and before + 4 is N+5 after three more hashes
        // below.
        before++;
        Assert.Equal(before + 1, bed.Host.Passwords.Completed);
        // With the attempt above these make four failures for ghost, enough to lock it.
        for (int i = 0; i < 3; i++)
        {
            SignIn("ghost", "whatever1");
        }

        Assert.Equal((int)BackendErrorCode.SignInLocked, SignIn("ghost", "whatever1")!.Code);
        // A refused locked attempt computes nothing.
        Assert.Equal(before + 4, bed.Host.Passwords.Completed);
    }

    [Fact]
    public void A_success_forgives_the_name_and_one_source_spraying_names_is_locked_alone()
    {
        // Three failures stay one short of the name limit, so the right password still gets in.
        for (int i = 0; i < 3; i++)
        {
            SignIn("hero42", "wrong-pass", "10.0.0.9");
        }

        Assert.Null(SignIn("hero42", "right-pass", "10.0.0.9"));
        Assert.Equal((int)BackendErrorCode.InvalidUsernameOrPassword, SignIn("hero42", "wrong-pass")!.Code);

        // Six failures from one address, each on a fresh name, lock that address but nobody else.
        for (int i = 0; i < 6; i++)
        {
            // Each name fails once, far from its own limit of four, so only the total of the
            // address can cause the lock.
            SignIn("name" + i, "whatever1", "10.0.0.7");
        }

        Assert.Equal((int)BackendErrorCode.SignInLocked, SignIn("hero42", "right-pass", "10.0.0.7")!.Code);
        Assert.Null(SignIn("hero42", "right-pass", "10.0.0.8"));
    }

    [Fact]
    public void A_strangers_failures_lock_the_stranger_out_of_the_name_and_never_its_owner()
    {
        // The stranger learns the sign-in name from nothing another player can read.
        var owner = bed.NewClient();
        string ownerId = bed.Ok<LoginResult>((ok, err) => owner.LoginWithUsername("hero42", "right-pass", ok, err)).PlayerId;
        var (stranger, _) = bed.Guest();
        var seen = bed.Ok<AccountInfo>((ok, err) => stranger.GetAccountInfo(ownerId, ok, err));
        // Display name and creation time are copied from the reply itself, so what this really
        // checks is the id and that the sign-in name is null for another player.
        Assert.Equal(new AccountInfo(ownerId, null, seen.TitleDisplayName, seen.Created), seen);
        var own = bed.Ok<AccountInfo>((ok, err) => owner.GetAccountInfo(null, ok, err));
        Assert.Equal("hero42", own.Username);

        // Eight guesses go well past the limit of four for a name.
        for (int i = 0; i < 8; i++)
        {
            SignIn("hero42", "guess-" + i, "203.0.113.5");
        }

        // Even the right password is refused from the address that did the guessing.
        Assert.Equal((int)BackendErrorCode.SignInLocked, SignIn("hero42", "right-pass", "203.0.113.5")!.Code);
        // Before, the name itself was locked: the owner, at home or on this machine, was kept out for as long as the stranger kept at it.
        Assert.Null(SignIn("hero42", "right-pass", "198.51.100.7"));
        Assert.Null(SignIn("hero42", "right-pass"));
    }

    [Fact]
    public void A_success_from_an_address_leaves_that_addresss_failures_counted()
    {
        // Five failures are one short of the address limit of six.
        for (int i = 0; i < 5; i++)
        {
            SignIn("name" + i, "whatever1", "203.0.113.9");
        }

        Assert.Null(SignIn("hero42", "right-pass", "203.0.113.9"));
        // This is the sixth failure. Had the success in between cleared the address, the count
        // would be 1 and the next sign-in would be let through.
        SignIn("name9", "whatever1", "203.0.113.9");
        Assert.Equal((int)BackendErrorCode.SignInLocked, SignIn("hero42", "right-pass", "203.0.113.9")!.Code);
    }

    [Fact]
    public void A_flood_of_new_names_does_not_wipe_the_count_of_a_name_under_attack()
    {
        using var small = new BackendTestBed(new BackendSettings
        {
            TitleId = BackendTestBed.TitleId, PasswordIterations = 1_000, SignInFailureDelay = TimeSpan.Zero,
            SignInLockFailures = 4, SignInSourceLockFailures = 6, SignInTrackedEntries = 32,
        });
        small.Ok<LoginResult>((ok, err) => small.NewClient().RegisterUser("hero42", "hero@b.io", "right-pass", null, ok, err));
        BackendError? Try(string name, string password, string source) =>
            small.Run<LoginResult>((ok, err) => small.NewClient(new InProcessBackendTransport(small.Host, source))
                .LoginWithUsername(name, password, ok, err)).Error;

        // Three failures leave hero42 one short of its lock for this address.
        for (int i = 0; i < 3; i++)
        {
            Try("hero42", "guess-" + i, "203.0.113.5");
        }
        // Each fresh name from a fresh address fills the table: before, a full table forgot every unlocked count.
        for (int i = 0; i < 40; i++)
        {
            // Forty names from forty addresses are more than the 32 entries the table may hold, so
            // it has to drop some.
            Try("fresh" + i, "whatever1", "198.18.0." + i);
        }

        Assert.True(small.Host.Throttle.Tracked <= 32);
        // The fourth failure locks only if the three from before the flood are still counted.
        Try("hero42", "guess-3", "203.0.113.5");
        Assert.Equal((int)BackendErrorCode.SignInLocked, Try("hero42", "right-pass", "203.0.113.5")!.Code);
        Assert.Null(Try("hero42", "right-pass", "198.51.100.7"));
    }

    /// <summary>
    /// Three failures are free, then the wait starts at 250 ms and doubles: 4 gives 250, 5 gives
    /// 500, 7 gives 2000. It stops growing at 8000, which 40 failures show without overflow.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 250)]
    [InlineData(5, 500)]
    [InlineData(7, 2000)]
    [InlineData(40, 8000)]
    public void The_wait_grows_past_the_free_failures_up_to_its_cap(int failures, int milliseconds)
    {
        var throttle = new SignInThrottle(new BackendSettings { TitleId = "T" }, new ManualClock(DateTimeOffset.UnixEpoch));
        Assert.Equal(TimeSpan.FromMilliseconds(milliseconds), throttle.DelayFor(failures));
    }

    [Fact]
    public void Attempts_in_flight_count_so_a_burst_waits_like_a_series()
    {
        var clock = new ManualClock(DateTimeOffset.UnixEpoch);
        var throttle = new SignInThrottle(new BackendSettings { TitleId = "T" }, clock);
        // No attempt is ended yet, and ToList makes all six Begin calls run now. Each wait follows
        // from the attempts begun before it: the fifth sees four and waits 250, the sixth sees
        // five and waits 500.
        var waits = Enumerable.Range(0, 6).Select(_ => throttle.Begin("hero", null).Delay.TotalMilliseconds).ToList();
        Assert.Equal([0, 0, 0, 0, 250, 500], waits);
        for (int i = 0; i < 6; i++)
        {
            throttle.End("hero", null, succeeded: false);
        }

        // The six attempts have now ended as failures and count as six, not twelve, so the wait is
        // 1000.
        Assert.Equal(TimeSpan.FromMilliseconds(1000), throttle.Begin("hero", null).Delay);
        // Ends the attempt begun in the line above as a success, which clears the count for the
        // name.
        throttle.End("hero", null, succeeded: true);
        Assert.Equal(TimeSpan.Zero, throttle.Begin("hero", null).Delay);
    }
}
