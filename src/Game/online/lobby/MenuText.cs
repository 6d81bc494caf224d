namespace Fivefold;

/// <summary>How the lobby screens fit a player's name and rank into a slot.</summary>
public static class MenuText
{
    /// <summary>The name as it stands, or its first <paramref name="length"/> characters followed by "...".</summary>
    public static string Cut(string name, int length) => name.Length > length ? name[..length] + "..." : name;

    /// <summary>The tier name of a rank index (0 to 26); a rank past the last tier leaves <paramref name="current"/> as it was.</summary>
    public static string RankName(int rank, string current) =>
        rank is >= 0 and <= 26 ? PlayFabBackend.RankTierNames[PlayFabBackend.ConvertRank(rank)] : current;
}
