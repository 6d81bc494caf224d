namespace Fivefold;

/// <summary>
/// What the game asks of the mobile game services: authenticate the local user, then hand the
/// backend a one-time server code it can check. The run's client is set by whoever starts the game.
/// </summary>
public interface IGameServicesClient
{
    bool IsSignedIn { get; }

    void SignOut();

    void Authenticate(Action<bool> onDone);

    /// <summary>The server authorisation code of the signed-in user.</summary>
    string? ServerAuthCode { get; }

    string Email { get; }

    string DisplayName { get; }
}
