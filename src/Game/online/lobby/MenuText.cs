namespace Fivefold;

/// <summary>How the lobby screens fit a player's name into a slot.</summary>
public static class MenuText
{
    /// <summary>The name as it stands, or its first <paramref name="length"/> characters followed by "...".</summary>
    public static string Cut(string name, int length) => name.Length > length ? name[..length] + "..." : name;
}
