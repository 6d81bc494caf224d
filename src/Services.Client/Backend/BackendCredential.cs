namespace Fivefold.Services.Client.Backend;

/// <summary>Who a request speaks for: nobody (sign-in), a player session, the server key or the admin key.</summary>
public readonly record struct BackendCredential(BackendCredentialKind Kind, string Value)
{
    public static readonly BackendCredential None = new(BackendCredentialKind.None, "");

    public static BackendCredential Session(string ticket) => new(BackendCredentialKind.Session, ticket);

    public static BackendCredential ServerKey(string key) => new(BackendCredentialKind.ServerKey, key);

    public static BackendCredential AdminKey(string key) => new(BackendCredentialKind.AdminKey, key);

    // Credentials are secrets: keep them out of any log line that prints a request.
    public override string ToString() => Kind.ToString();
}
