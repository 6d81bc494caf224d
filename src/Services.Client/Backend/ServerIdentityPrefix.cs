namespace Fivefold.Services.Client.Backend;

/// <summary>
/// The fixed start of every dedicated server identity's id. The backend issues such ids only
/// to server-key holders and never to a player, and the game recognises the server client by
/// it, so both sides read this one value.
/// </summary>
public static class ServerIdentityPrefix
{
    public const string Value = "SRV";
}
