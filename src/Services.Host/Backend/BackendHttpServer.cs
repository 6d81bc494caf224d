using Fivefold.Services.Client.Backend;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Fivefold.Services.Host.Backend;

/// <summary>
/// Serves a <see cref="BackendHost"/> over HTTP: POST /backend/{operation} with the JSON
/// request as body and the credential in a header. Binds to loopback only; port 0 lets the
/// system choose and <see cref="BaseAddress"/> tells which.
/// </summary>
public sealed class BackendHttpServer : IAsyncDisposable
{
    private const long MaxRequestBytes = 1 << 20;

    private static readonly BackendCredentialKind[] CredentialKinds =
        [BackendCredentialKind.Session, BackendCredentialKind.ServerKey, BackendCredentialKind.AdminKey];

    private readonly BackendHost host;
    private readonly WebApplication app;

    private readonly ServiceListen listen;

    public BackendHttpServer(BackendHost host, int port = 0, ServiceListen? listen = null)
    {
        this.host = host ?? throw new ArgumentNullException(nameof(host));
        this.listen = listen ?? ServiceListen.Loopback;
        app = LoopbackWebApp.Build(port, options => options.Limits.MaxRequestBodySize = MaxRequestBytes, this.listen);
        app.MapPost("/backend/{operation}", HandleAsync);
        app.MapPost("/Clan/{script}", HandleClanWebAsync);
    }

    public Uri BaseAddress { get; private set; } = new("http://127.0.0.1/");

    public async Task StartAsync()
    {
        await app.StartAsync().ConfigureAwait(false);
        BaseAddress = new Uri($"{listen.Scheme("http", "https")}://{listen.DialHost}:{LoopbackWebApp.BoundPort(app)}/");
    }

    private async Task HandleAsync(HttpContext context, string operation)
    {
        string body;
        using (var reader = new StreamReader(context.Request.Body))
            body = await reader.ReadToEndAsync(context.RequestAborted).ConfigureAwait(false);
        var reply = await host.HandleAsync(operation, CredentialOf(context.Request), body, SourceOf(context)).ConfigureAwait(false);
        context.Response.StatusCode = reply.Status;
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(reply.Body, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>The clan web service's scripts: a URL-encoded form in, the reply text out, the caller's session ticket in its header.</summary>
    private async Task HandleClanWebAsync(HttpContext context, string script)
    {
        var form = new Dictionary<string, string>(StringComparer.Ordinal);
        if (context.Request.HasFormContentType)
        {
            var fields = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
            foreach (var (name, values) in fields)
                form[name] = values.ToString();
        }
        string? ticket = context.Request.Headers.TryGetValue(HttpBackendTransport.SessionHeader, out var value) && value.Count == 1 ? value[0] : null;
        var reply = host.ClanWebRequest(script, form, ticket);
        context.Response.StatusCode = reply.Status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync(reply.Body, context.RequestAborted).ConfigureAwait(false);
    }

    // Every caller on this machine shares the loopback address; counting failed sign-ins by it
    // would let one player's typos lock out everyone else, so only outside addresses count.
    private static string? SourceOf(HttpContext context) =>
        context.Connection.RemoteIpAddress is { } address && !System.Net.IPAddress.IsLoopback(address) ? address.ToString() : null;

    private static BackendCredential CredentialOf(HttpRequest request)
    {
        foreach (var kind in CredentialKinds)
        {
            if (request.Headers.TryGetValue(HttpBackendTransport.HeaderFor(kind)!, out var value) && value.Count == 1)
                return new BackendCredential(kind, value[0] ?? "");
        }
        return BackendCredential.None;
    }

    public ValueTask DisposeAsync() => LoopbackWebApp.StopAsync(app);
}
