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
        app.MapPost("/AccountKit/{script}", HandleAccountKitAsync);
        // The fake-account tool's page of names: "sets" names to a page, as the outside page gives.
        app.MapGet(RandomNamePage.Path, (HttpContext context) =>
            Results.Text(RandomNamePage.Build(int.TryParse(context.Request.Query["sets"], out int sets) ? sets : 5), "text/html; charset=utf-8"));
        // The activation link of a mail is opened, not posted.
        app.MapGet("/AccountKit/activate.php", context => HandleAccountKitAsync(context, "activate.php"));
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
        {
            body = await reader.ReadToEndAsync(context.RequestAborted).ConfigureAwait(false);
        }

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
            {
                form[name] = values.ToString();
            }
        }
        string? ticket = context.Request.Headers.TryGetValue(HttpBackendTransport.SessionHeader, out var value) && value.Count == 1 ? value[0] : null;
        var reply = host.ClanWebRequest(script, form, ticket);
        context.Response.StatusCode = reply.Status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync(reply.Body, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>The stand-in account web service: a form in, a short text out; the caller's address is its device.</summary>
    private async Task HandleAccountKitAsync(HttpContext context, string script)
    {
        var form = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, values) in context.Request.Query)
        {
            form[name] = values.ToString();
        }

        if (context.Request.HasFormContentType)
        {
            var fields = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
            foreach (var (name, values) in fields)
            {
                form[name] = values.ToString();
            }
        }
        string device = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        string? handle = context.Request.Cookies.TryGetValue(BackendHost.KitHandleCookie, out var cookie) ? cookie : null;
        var reply = await host.AccountKitRequestAsync(script, form, device, handle).ConfigureAwait(false);
        if (reply.Handle is { } issued)
        {
            context.Response.Cookies.Append(BackendHost.KitHandleCookie, issued, new CookieOptions
            {
                HttpOnly = true, Secure = context.Request.IsHttps, SameSite = SameSiteMode.Strict, Path = "/AccountKit",
                MaxAge = TimeSpan.FromHours(24),
            });
        }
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
            {
                return new BackendCredential(kind, value[0] ?? "");
            }
        }
        return BackendCredential.None;
    }

    public ValueTask DisposeAsync() => LoopbackWebApp.StopAsync(app);
}
