namespace Fivefold;

/// <summary>
/// What the game asks of the social network's client: sign-in with read permissions, the
/// access token the backend checks, and the user's name. The run's client is set by whoever
/// starts the game; without one the social sign-in is not offered.
/// </summary>
public interface ISocialNetworkClient
{
    bool IsInitialized { get; }

    void Init(Action onInitialized);

    bool IsLoggedIn { get; }

    void LogOut();

    /// <summary>Signs in; the reply's error is null on success.</summary>
    void LogInWithReadPermissions(Action<string?> onReply);

    /// <summary>The current access token, or null when none.</summary>
    string? AccessToken { get; }

    /// <summary>The signed-in user's name, or an error text.</summary>
    void QueryName(Action<string?, string?> onReply);

    /// <summary>
    /// Whether the network's own sign-in page holds the screen. On a phone that page is the
    /// network's app, and the game's frames wait while the player answers it.
    /// </summary>
    bool IsShowingItsPage => false;
}
