using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// The server identity's relay authentication from the backend: a sign-in with the server key
/// (only its holder gets an id with the server prefix), then a relay token for each connection.
/// </summary>
public sealed class BackendServerCredentials : IServerCredentials
{
    private readonly BackendClient backend;
    private readonly string serverKey;
    private readonly string name;

    public BackendServerCredentials(BackendClient backend, string serverKey, string name)
    {
        this.backend = backend ?? throw new ArgumentNullException(nameof(backend));
        this.serverKey = serverKey ?? throw new ArgumentNullException(nameof(serverKey));
        this.name = name ?? throw new ArgumentNullException(nameof(name));
    }

    public void RequestRelayAuth(Action<AuthenticationValues> onSuccess, Action<string> onError)
    {
        if (backend.IsLoggedIn && backend.PlayerId is { } id)
        {
            RequestToken(id, onSuccess, onError);
            return;
        }
        backend.LoginServerIdentity(serverKey, name,
            login => RequestToken(login.PlayerId, onSuccess, onError),
            error => onError("server sign-in failed: " + error.CodeName));
    }

    private void RequestToken(string userId, Action<AuthenticationValues> onSuccess, Action<string> onError) =>
        backend.GetRelayToken(token =>
        {
            var auth = new AuthenticationValues(userId) { AuthType = CustomAuthenticationType.Custom };
            auth.AddAuthParameter(AuthenticationValues.UserNameParameter, userId);
            auth.AddAuthParameter(AuthenticationValues.TokenParameter, token);
            onSuccess(auth);
        }, error =>
        {
            // A session the backend no longer knows is signed in again on the next attempt.
            if (error.Code == (int)BackendErrorCode.NotAuthenticated)
            {
                backend.ForgetAllCredentials();
            }

            onError("relay token refused: " + error.CodeName);
        });
}
