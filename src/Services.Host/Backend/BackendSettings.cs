using System.Security.Cryptography;
using System.Text.Json;
using Fivefold.Services.Client.Backend;

namespace Fivefold.Services.Host.Backend;

/// <summary>
/// Everything the host must not build in: the title id, the keys, the storage paths. A key
/// left empty in the settings file is generated at start, so a fresh install never runs on
/// a shared default.
/// </summary>
public sealed record BackendSettings
{
    public required string TitleId { get; init; }

    /// <summary>SQLite file; ":memory:" keeps everything in memory (tests).</summary>
    public string DatabasePath { get; init; } = ":memory:";

    /// <summary>Account-recovery mails are written here instead of being sent.</summary>
    public string OutboxFolder { get; init; } = Path.Combine(Path.GetTempPath(), "fivefold-outbox");

    public string ServerSecretKey { get; init; } = NewKey();

    /// <summary>Developer tools only; never shipped in a game build.</summary>
    public string AdminKey { get; init; } = NewKey();

    /// <summary>Signs relay tokens; the relay host's verifier is built with the same key.</summary>
    public string RelayTokenKey { get; init; } = NewKey();

    /// <summary>Signs the tokens of the two local identity providers (social network, game services).</summary>
    public string IdentityProviderKey { get; init; } = NewKey();

    /// <summary>How long a token of the local identity providers signs in.</summary>
    public TimeSpan IdentityTokenLifetime { get; init; } = TimeSpan.FromHours(24);

    /// <summary>The access key of the stand-in account web service (the web account kit's service).</summary>
    public string AccountKitKey { get; init; } = NewKey();

    /// <summary>Accounts the account web service makes for one address in an hour.</summary>
    public int AccountKitRegistrationsPerHour { get; init; } = 10;

    /// <summary>Reset codes the account web service mails for one address in an hour.</summary>
    public int AccountKitCodesPerHour { get; init; } = 10;

    public string RelayApplicationId { get; init; } = "";

    public string SegmentId { get; init; } = "AllPlayers";

    public string CatalogVersion { get; init; } = "Shop Catalog";

    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromHours(24);

    public TimeSpan RelayTokenLifetime { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>PBKDF2-SHA256 rounds for new password hashes.</summary>
    public int PasswordIterations { get; init; } = 100_000;

    /// <summary>Failed password sign-ins of one account name (or source) that cost no extra wait.</summary>
    public int SignInFreeFailures { get; init; } = 3;

    /// <summary>The wait before the first attempt past the free failures; it doubles with each further failure.</summary>
    public TimeSpan SignInFailureDelay { get; init; } = TimeSpan.FromMilliseconds(250);

    public TimeSpan SignInMaxFailureDelay { get; init; } = TimeSpan.FromSeconds(8);

    /// <summary>Failures of one account name from one source within the window that lock that name for that source for <see cref="SignInLockDuration"/>.</summary>
    public int SignInLockFailures { get; init; } = 10;

    /// <summary>Failures from one source address (any names) that lock the source; higher, as players may share one.</summary>
    public int SignInSourceLockFailures { get; init; } = 50;

    /// <summary>Failures older than this (with none since) are forgiven.</summary>
    public TimeSpan SignInFailureWindow { get; init; } = TimeSpan.FromMinutes(15);

    public TimeSpan SignInLockDuration { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>Names and sources the sign-in throttle keeps count of at once.</summary>
    public int SignInTrackedEntries { get; init; } = SignInThrottle.MaxTracked;

    /// <summary>Threads that hash passwords; 0 means one per core.</summary>
    public int PasswordThreads { get; init; }

    /// <summary>Signs the realtime database's sign-in tokens; the database host verifies with the same key.</summary>
    public string DatabaseTokenKey { get; init; } = NewKey();

    /// <summary>A database token is only needed to sign a connection in; the connection stays signed in after.</summary>
    public TimeSpan DatabaseTokenLifetime { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>Ids of the dedicated server's identities start with this; players never get one.</summary>
    public string ServerIdPrefix { get; init; } = Fivefold.Services.Client.Backend.ServerIdentityPrefix.Value;

    /// <summary>Statistics change only in host functions unless a title turns this on.</summary>
    public bool AllowClientStatisticWrites { get; init; }

    /// <summary>Reads settings from a JSON file; members use the property names.</summary>
    public static BackendSettings Load(string path)
    {
        using var stream = File.OpenRead(path);
        return JsonSerializer.Deserialize<BackendSettings>(stream, BackendJson.Options)
            ?? throw new InvalidDataException(path + ": empty backend settings");
    }

    private static string NewKey() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
}
