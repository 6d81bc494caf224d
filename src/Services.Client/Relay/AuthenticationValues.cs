namespace Fivefold.Services.Client.Relay;

/// <summary>
/// How a client proves who it is: the backend's relay token under the parameter "Token" and
/// the backend id under "username". The host takes the user id from the verified token; the
/// <see cref="UserId"/> given here is only checked against it.
/// </summary>
public sealed class AuthenticationValues
{
    public const string UserNameParameter = "username";
    public const string TokenParameter = "Token";

    public AuthenticationValues()
    {
    }

    public AuthenticationValues(string userId) => UserId = userId;

    public CustomAuthenticationType AuthType { get; set; } = CustomAuthenticationType.Custom;

    public string? UserId { get; set; }

    public Dictionary<string, string> Parameters { get; } = new();

    public void AddAuthParameter(string key, string value) => Parameters[key] = value;

    /// <summary>Never shows the token: these values end up in log lines.</summary>
    public override string ToString() => $"AuthenticationValues(type {AuthType}, user {UserId ?? "-"})";
}
