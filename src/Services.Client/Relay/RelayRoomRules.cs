namespace Fivefold.Services.Client.Relay;

/// <summary>
/// The game's room rules, which a relay host holds unless it is given others: the keys only the
/// master client (or the dedicated server client) writes, the join password and the invited list.
/// </summary>
public static class RelayRoomRules
{
    /// <summary>
    /// Written by the master client (or the server client) alone: the match clock marks, the slot
    /// owners, and a custom room's leader and settings, which the server client writes for the
    /// leader once it has checked who asks, the seat counters and team rank lists, which two
    /// joiners writing at once would overwrite, and what a room was claimed with (kind, mode, map,
    /// difficulty, name, creator, date, full mark), which the lobby lists and the joiners' screens
    /// read as they stand, and the server client's mark that its battle has opened. Only the start mark "ghs" stays open to members: the server client
    /// checks the room is full and seated before it acts on it.
    /// </summary>
    public static readonly IReadOnlySet<string> MasterOnlyRoomKeys = new HashSet<string>(
        new[]
        {
            "Stime", "wpd", "sto", "pas", "ivt", "crtId", "hpw", "stg", "wvc", "wvt", "sfs", "chAi", "adAi", "inAi", "t0r", "t1r", "rkr1", "rkr2",
            "typ", "mode", "map", "dif", "nam", "crt", "dte", "isF", "bop",
        }
            .Concat(Enumerable.Range(0, 10).Select(slot => "pst" + slot)), StringComparer.Ordinal);

    /// <summary>The custom room's password; the relay never shows its value to anyone.</summary>
    public const string PasswordKey = "pas";

    /// <summary>The players a custom room's leader invited (relay user ids): they join without the password.</summary>
    public const string InvitedKey = "ivt";
}
