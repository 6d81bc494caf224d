namespace Fivefold.Services.Host.Backend;

/// <summary>
/// The guild records as the server holds them (in the realtime database): the clan functions
/// take every role from here, never from a key a player wrote. Called inside a backend
/// transaction, so it must not call back into the backend.
/// </summary>
public interface IGuildDirectory
{
    /// <summary>The guild of that id; null when there is none.</summary>
    GuildRecord? Find(string clanId);
}
