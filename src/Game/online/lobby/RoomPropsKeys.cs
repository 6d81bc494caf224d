namespace Fivefold;

/// <summary>
/// The relay room keys the peers of an online match and the server client agree on. Each key's
/// value type is part of the protocol: readers take a value of another type as not set.
/// </summary>
public static class RoomPropsKeys
{
    public const string Map = "map";
    public const string Difficult = "dif";
    public const string GameType = "typ";

    /// <summary>The custom room's password. Only the server client writes it, and the relay never shows or lists it.</summary>
    public const string Password = "pas";

    /// <summary>Listed in place of the password: whether the room asks for one (a flag the server client writes).</summary>
    public const string HasPassword = "hpw";
    public const string Name = "nam";
    public const string Create = "crt";
    public const string CreateId = "crtId";
    public const string SelectFactionStarted = "sfs";
    public const string GameplayHasStarted = "ghs";
    public const string IsFull = "isF";
    public const string GameMode = "mode";
    public const string Team0Remain = "t0r";
    public const string Team1Remain = "t1r";
    public const string surrender = "sr";
    public const string changeAi = "chAi";
    public const string addAi = "adAi";
    public const string indexAi = "inAi";
    public const string startingGold = "stg";
    public const string waveCount = "wvc";
    public const string playerSlots = "pst";
    public const string waveTimer = "wvt";
    public const string rankRoom1 = "rkr1";
    public const string rankRoom2 = "rkr2";
    public const string dateRoom = "dte";
    public const string StartTimeOut = "sto";
    public const string WaitPlayerDoneLoadingTimeOut = "wpd";
    public const string ReconnectData = "rd";
    public const string StartTime = "Stime";

    /// <summary>The owner key of lobby slot <paramref name="slot"/> (0 to 9): "pst" and the slot number.</summary>
    public static string SlotOwner(int slot) => playerSlots + slot.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The actor owning each of the ten lobby slots, −1 for a free slot or a key that is missing or not a number.</summary>
    public static int[] SlotOwners(IReadOnlyDictionary<string, object?> room)
    {
        var owners = new int[10];
        for (int slot = 0; slot < owners.Length; slot++)
        {
            owners[slot] = room.GetValueOrDefault(SlotOwner(slot)) is int actor && actor >= 0 ? actor : -1;
        }
        return owners;
    }

    public static int? Int(IReadOnlyDictionary<string, object?> table, string key) => table.GetValueOrDefault(key) is int value ? value : null;

    /// <summary>A flag is set only when it holds true; a missing key or a value of another type is false.</summary>
    public static bool Flag(IReadOnlyDictionary<string, object?> table, string key) => table.GetValueOrDefault(key) is true;

    public static string Text(IReadOnlyDictionary<string, object?> table, string key) => table.GetValueOrDefault(key) as string ?? "";
}
