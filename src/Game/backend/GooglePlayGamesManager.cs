/*
 * Trades a game-services sign-in for a backend login. SignInWithPlayfab passes its callbacks
 * straight down the chain, so the static Client is the only state kept here. Failures before the
 * backend call are wrapped as Generic backend errors, which lets the caller handle one error type
 * throughout.
 */
using Fivefold.Services.Client.Backend;

namespace Fivefold;

/// <summary>The game-services sign-in: authenticate the local user, then sign in to the backend with the server code.</summary>
public sealed class GooglePlayGamesManager : Behaviour
{
    static GooglePlayGamesManager() => ClassWide.Forgets(typeof(GooglePlayGamesManager), ForgetClassWide);

    /// <summary>The run's game-services client; none means the game-services sign-in is not offered.</summary>
    public static IGameServicesClient? Client { get; set; }

    public static void SignInWithPlayfab(Action<LoginResult> onLoginSuccess, Action<BackendError> onLoginFailed)
    {
        if (Client is not { } services || AccountServices.Current?.Backend is not { } backend)
        {
            onLoginFailed(new BackendError(BackendErrorCode.Generic, "No game-services client in this run."));
            return;
        }
        // An open session is ended first, so the server code comes from a new authentication.
        if (services.IsSignedIn)
        {
            services.SignOut();
        }
        services.Authenticate(ok =>
        {
            // The code is read only once Authenticate has answered; a null or empty one counts as
            // a refusal even when ok is true.
            if (!ok || services.ServerAuthCode is not { Length: > 0 } code)
            {
                Log.Error("The game services refused the sign-in.");
                onLoginFailed(new BackendError(BackendErrorCode.Generic, "The game services refused the authorisation."));
                return;
            }
            Log.Info("Game services signed in");
            backend.LoginWithGameServicesCode(code, true, onLoginSuccess, onLoginFailed);
        });
    }

    public static void SignOut()
    {
        // Does nothing without a client or a signed-in user.
        if (Client is { IsSignedIn: true } services)
        {
            services.SignOut();
        }
    }

    private static void ForgetClassWide()
    {
        Client = null;
    }
}
