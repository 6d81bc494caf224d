namespace Varrow;

/// <summary>
/// Recognises the dedicated server client by the relay's authenticated identity. The name
/// prefix is a setting shared with the server client; a prefix alone proves nothing, so the
/// authenticated id must also be among the server identities the host issued.
/// </summary>
public static class ServerIdentity
{
    public static string NamePrefix { get; set; } = "server_";

    /// <summary>Authenticated relay user ids of the dedicated server clients.</summary>
    public static HashSet<string> ServerUserIds { get; } = new(StringComparer.Ordinal);

    public static bool IsServer(string? authenticatedUserId) =>
        !string.IsNullOrEmpty(authenticatedUserId)
        && authenticatedUserId.StartsWith(NamePrefix, StringComparison.Ordinal)
        && ServerUserIds.Contains(authenticatedUserId);
}
