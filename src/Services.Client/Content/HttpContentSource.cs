namespace Fivefold.Services.Client.Content;

/// <summary>
/// Fetches the catalogue and packs from a content host over HTTP (GET catalog.json and
/// packs/NAME under its base address). The client reads packs in small steps, so the
/// whole pack is fetched at once and served from memory.
/// </summary>
public sealed class HttpContentSource : IContentSource, IDisposable
{
    /// <summary>A pack larger than this is refused rather than held in memory.</summary>
    public const long MaxPackBytes = 256L * 1024 * 1024;

    private readonly HttpClient http;

    /// <param name="handler">How connections are made (a pinned TLS handler for a Server elsewhere); the source owns it.</param>
    public HttpContentSource(Uri baseAddress, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(baseAddress);
        http = new HttpClient(handler ?? new HttpClientHandler()) { BaseAddress = baseAddress, Timeout = timeout ?? TimeSpan.FromSeconds(30), MaxResponseContentBufferSize = MaxPackBytes };
    }

    public string ReadCatalog()
    {
        try
        {
            return http.GetStringAsync("catalog.json").GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            throw new IOException("the content host cannot be reached: " + e.Message, e);
        }
    }

    public Stream OpenPack(string file)
    {
        if (!ContentCatalog.IsPlainFileName(file))
        {
            throw new ArgumentException($"'{file}' is not a pack file name.", nameof(file));
        }

        try
        {
            using var response = http.GetAsync("packs/" + Uri.EscapeDataString(file)).GetAwaiter().GetResult();
            if (response.StatusCode == System.Net.HttpStatusCode.NotFound)
            {
                throw new FileNotFoundException($"Pack '{file}' is not on the content host.");
            }

            response.EnsureSuccessStatusCode();
            return new MemoryStream(response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult(), writable: false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            throw new IOException("the content host cannot be reached: " + e.Message, e);
        }
    }

    public void Dispose() => http.Dispose();
}
