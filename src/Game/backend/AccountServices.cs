using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Database;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// The service clients the sign-in and the backend client use for the whole run, set by
/// whoever starts the game (the desktop app, a test) before the login scene starts. Without
/// them the login scene offers only what works offline.
/// </summary>
public sealed class AccountServices
{
    public static AccountServices? Current { get; set; }

    public required BackendClient Backend { get; init; }

    public required RelayClient Relay { get; init; }

    /// <summary>The relay application the chain connects to (its id is a setting of the build).</summary>
    public RelayAppSettings RelaySettings { get; init; } = new();

    /// <summary>The realtime database; the chain's database step is skipped without it.</summary>
    public DatabaseClient? Database { get; init; }

    public required ICredentialStore Credentials { get; init; }

    /// <summary>Whether the device can reach a network at all.</summary>
    public Func<bool> HasNetwork { get; init; } = () => true;

    /// <summary>The account-recovery mail template (a setting of the build).</summary>
    public string EmailTemplateId { get; init; } = "";
}
