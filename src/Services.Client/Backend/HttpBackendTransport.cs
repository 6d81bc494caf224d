/*
 * Sends each operation as an HTTP POST with a JSON body and puts the credential in a header chosen
 * by its kind. An error status comes back as an ordinary BackendReply, while connection failures
 * and cancellation surface as exceptions from SendAsync.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Fivefold.Services.Client.Backend;

/// <summary>Reaches a backend host over HTTP (loopback in every setup we ship).</summary>
public sealed class HttpBackendTransport : IBackendTransport, IDisposable
{
    public const string SessionHeader = "X-Authorization";
    public const string ServerKeyHeader = "X-SecretKey";
    public const string AdminKeyHeader = "X-AdminKey";

    /// <summary>
    /// Shared by all requests, so its properties must not be changed after this.
    /// </summary>
    private static readonly MediaTypeHeaderValue JsonType = new("application/json") { CharSet = "utf-8" };

    private readonly HttpClient http;
    private readonly bool ownsClient;

    public HttpBackendTransport(Uri baseAddress, HttpClient? httpClient = null)
    {
        ArgumentNullException.ThrowIfNull(baseAddress);
        // Only a client created here is disposed by Dispose; one passed in stays the caller's to
        // dispose.
        ownsClient = httpClient == null;
        http = httpClient ?? new HttpClient();
        // A base address already set on the given client wins, and the baseAddress argument is
        // then unused.
        http.BaseAddress ??= baseAddress;
    }

    public async Task<BackendReply> SendAsync(string operation, BackendCredential credential, string requestJson,
        CancellationToken cancellationToken = default)
    {
        // The path is relative, so a base path of "/api/" keeps its last segment, while "/api"
        // would lose it.
        using var message = new HttpRequestMessage(HttpMethod.Post, "backend/" + Uri.EscapeDataString(operation));
        message.Content = new StringContent(requestJson, Encoding.UTF8);
        message.Content.Headers.ContentType = JsonType;
        string? header = HeaderFor(credential.Kind);
        // A kind without a header is sent with no credential at all.
        if (header != null)
        {
            message.Headers.TryAddWithoutValidation(header, credential.Value);
        }

        using var response = await http.SendAsync(message, cancellationToken).ConfigureAwait(false);
        string body = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
        return new BackendReply((int)response.StatusCode, body);
    }

    public static string? HeaderFor(BackendCredentialKind kind) => kind switch
    {
        BackendCredentialKind.Session => SessionHeader,
        BackendCredentialKind.ServerKey => ServerKeyHeader,
        BackendCredentialKind.AdminKey => AdminKeyHeader,
        _ => null,
    };

    public void Dispose()
    {
        if (ownsClient)
        {
            http.Dispose();
        }
    }
}
