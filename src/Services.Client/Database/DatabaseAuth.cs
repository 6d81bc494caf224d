namespace Fivefold.Services.Client.Database;

/// <summary>
/// Sign-in of one database connection. A backend token binds the connection to the player's
/// backend id, which the host's rules compare with the paths written; an anonymous sign-in
/// gets a random id that owns nothing.
/// </summary>
public sealed class DatabaseAuth
{
    private readonly DatabaseClient client;
    private volatile DatabaseUser? currentUser;

    internal DatabaseAuth(DatabaseClient client) => this.client = client;

    /// <summary>The signed-in user as last confirmed by the host; read on the main thread.</summary>
    public DatabaseUser? CurrentUser => currentUser;

    public void SignInWithToken(string token, Action<DatabaseUser>? onSuccess = null, Action<DatabaseError>? onError = null)
    {
        if (string.IsNullOrEmpty(token))
        {
            client.Fail(onError, new DatabaseError(DatabaseErrorCode.InvalidToken, "the sign-in token is empty"));
            return;
        }
        SignIn(new DatabaseWireMessage { Op = DatabaseWireMessage.SignIn, Token = token }, onSuccess, onError);
    }

    public void SignInAnonymously(Action<DatabaseUser>? onSuccess = null, Action<DatabaseError>? onError = null) =>
        SignIn(new DatabaseWireMessage { Op = DatabaseWireMessage.SignInAnonymously }, onSuccess, onError);

    public void UpdateProfile(string? displayName, Action? onSuccess = null, Action<DatabaseError>? onError = null) =>
        client.Request(new DatabaseWireMessage { Op = DatabaseWireMessage.UpdateProfile, DisplayName = displayName ?? "" },
            _ =>
            {
                if (currentUser is { } user)
                {
                    currentUser = user with { DisplayName = displayName };
                }

                onSuccess?.Invoke();
            }, onError);

    /// <summary>Signs out; the host ends this connection's listeners with an error.</summary>
    public void SignOut(Action? onSuccess = null, Action<DatabaseError>? onError = null) =>
        client.Request(new DatabaseWireMessage { Op = DatabaseWireMessage.SignOut },
            _ =>
            {
                currentUser = null;
                onSuccess?.Invoke();
            }, onError);

    private void SignIn(DatabaseWireMessage message, Action<DatabaseUser>? onSuccess, Action<DatabaseError>? onError) =>
        client.Request(message, reply =>
        {
            var user = new DatabaseUser(reply.UserId ?? "", reply.Anonymous, reply.DisplayName);
            currentUser = user;
            onSuccess?.Invoke(user);
        }, onError);
}
