namespace Fivefold;

/// <summary>Carries one form-encoded POST to the account web service and brings back its text reply.</summary>
public interface IWebAccountTransport
{
    Task<string> PostFormAsync(Uri endpoint, IReadOnlyList<KeyValuePair<string, string>> fields);
}
