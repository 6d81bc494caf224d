namespace Fivefold;

/// <summary>The account web service over HTTP: one shared client, a ten-second limit per request.</summary>
public sealed class HttpWebAccountTransport : IWebAccountTransport
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public async Task<string> PostFormAsync(Uri endpoint, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        using var body = new FormUrlEncodedContent(fields);
        using var reply = await Http.PostAsync(endpoint, body).ConfigureAwait(false);
        return await reply.Content.ReadAsStringAsync().ConfigureAwait(false);
    }
}
