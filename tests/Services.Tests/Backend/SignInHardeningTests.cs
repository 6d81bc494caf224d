using Fivefold.Services.Client.Backend;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Services.Tests.Backend;

public sealed class SignInHardeningTests : IDisposable
{
    private readonly BackendTestBed bed = new(new BackendSettings
    {
        TitleId = BackendTestBed.TitleId, PasswordIterations = 1_000, RelayApplicationId = "relay-app",
        SignInFailureDelay = TimeSpan.Zero, SignInLockFailures = 4, SignInSourceLockFailures = 6,
        SignInLockDuration = TimeSpan.FromMinutes(15),
    });

    public SignInHardeningTests() =>
        bed.Ok<LoginResult>((ok, err) => bed.NewClient().RegisterUser("hero42", "hero@b.io", "right-pass", null, ok, err));

    public void Dispose() => bed.Dispose();

    private BackendError? SignIn(string name, string password, string? source = null)
    {
        var client = bed.NewClient(new InProcessBackendTransport(bed.Host, source));
        return bed.Run<LoginResult>((ok, err) => client.LoginWithUsername(name, password, ok, err)).Error;
    }

    [Fact]
    public void Repeated_failures_lock_the_name_with_their_own_code_until_the_lock_ends()
    {
        for (int i = 0; i < 4; i++)
            Assert.Equal((int)BackendErrorCode.InvalidUsernameOrPassword, SignIn("hero42", "wrong-pass")!.Code);

        var locked = SignIn("HERO42", "right-pass")!;
        Assert.Equal((int)BackendErrorCode.SignInLocked, locked.Code);
        Assert.Equal(429, locked.HttpStatus);
        Assert.Contains("Too many failed sign-ins", locked.ErrorMessage);
        Assert.Contains("15 minutes", locked.ErrorMessage);

        bed.Clock.Advance(TimeSpan.FromMinutes(16));
        Assert.Null(SignIn("hero42", "right-pass"));
    }

    [Fact]
    public void An_unknown_name_costs_a_hash_keeps_its_code_and_locks_like_a_known_one()
    {
        long before = bed.Host.Passwords.Completed;
        Assert.Equal((int)BackendErrorCode.AccountNotFound, SignIn("ghost", "whatever1")!.Code);
        Assert.Equal(before + 1, bed.Host.Passwords.Completed);
        for (int i = 0; i < 3; i++)
            SignIn("ghost", "whatever1");
        Assert.Equal((int)BackendErrorCode.SignInLocked, SignIn("ghost", "whatever1")!.Code);
        // A refused locked attempt computes nothing.
        Assert.Equal(before + 4, bed.Host.Passwords.Completed);
    }

    [Fact]
    public void A_success_forgives_the_name_and_one_source_spraying_names_is_locked_alone()
    {
        for (int i = 0; i < 3; i++)
            SignIn("hero42", "wrong-pass", "10.0.0.9");
        Assert.Null(SignIn("hero42", "right-pass", "10.0.0.9"));
        Assert.Equal((int)BackendErrorCode.InvalidUsernameOrPassword, SignIn("hero42", "wrong-pass")!.Code);

        // Six failures from one address, each on a fresh name, lock that address but nobody else.
        for (int i = 0; i < 6; i++)
            SignIn("name" + i, "whatever1", "10.0.0.7");
        Assert.Equal((int)BackendErrorCode.SignInLocked, SignIn("hero42", "right-pass", "10.0.0.7")!.Code);
        Assert.Null(SignIn("hero42", "right-pass", "10.0.0.8"));
    }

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
        var waits = Enumerable.Range(0, 6).Select(_ => throttle.Begin("hero", null).Delay.TotalMilliseconds).ToList();
        Assert.Equal([0, 0, 0, 0, 250, 500], waits);
        for (int i = 0; i < 6; i++)
            throttle.End("hero", null, succeeded: false);
        Assert.Equal(TimeSpan.FromMilliseconds(1000), throttle.Begin("hero", null).Delay);
        throttle.End("hero", null, succeeded: true);
        Assert.Equal(TimeSpan.Zero, throttle.Begin("hero", null).Delay);
    }
}
