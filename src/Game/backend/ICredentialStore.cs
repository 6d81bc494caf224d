namespace Fivefold;

/// <summary>
/// The device's protected store for sign-in secrets (the remembered password, the guest's
/// custom id). Values never go to the player preferences or to the log.
/// </summary>
public interface ICredentialStore
{
    /// <summary>The value, or null when absent or when the store cannot be read.</summary>
    string? Get(string key);

    void Set(string key, string value);

    void Delete(string key);
}
