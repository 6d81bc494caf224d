namespace Varrow;

/// <summary>
/// The relay room properties whose writer matters to the battle: the ones the running match
/// reads, the ones only the master (or the dedicated server client) writes, and the room password.
/// The services that host the relay take the last two as the host's rules.
/// </summary>
public static class MatchRoomKeys
{
    /// <summary>Read by the running match; once it runs, only the master client's writes count.</summary>
    public static readonly IReadOnlySet<string> MatchDriving = new HashSet<string>(StringComparer.Ordinal)
    {
        "stg", "mode", "Stime", "wpd", "chAi", "dif", "typ", "map", "wvc", "wvt",
    };

    /// <summary>Written by the master client (or the server client) alone; see <see cref="Fivefold.Services.Client.Relay.RelayRoomRules"/>.</summary>
    public static readonly IReadOnlySet<string> MasterOnly = Fivefold.Services.Client.Relay.RelayRoomRules.MasterOnlyRoomKeys;

    /// <summary>The custom room's password; the relay never shows its value to anyone.</summary>
    public const string Password = Fivefold.Services.Client.Relay.RelayRoomRules.PasswordKey;

    /// <summary>The players a custom room's leader invited (relay user ids): they join without the password.</summary>
    public const string Invited = Fivefold.Services.Client.Relay.RelayRoomRules.InvitedKey;
}
