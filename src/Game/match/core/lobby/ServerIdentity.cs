namespace Varrow;

/// <summary>
/// Recognises the dedicated server client by the relay's authenticated identity, through the
/// game's one test for it; a nickname is never passed here.
/// </summary>
public static class ServerIdentity
{
    public static bool IsServer(string? authenticatedUserId) => Fivefold.ServerManager.IsServer(authenticatedUserId);
}
