using Fivefold.Services.Client.Database;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Fivefold.Services.Host.Database;

/// <summary>Serves a <see cref="DatabaseHost"/> to other processes over WebSocket on the loopback address.</summary>
public sealed class DatabaseWebSocketServer : IAsyncDisposable
{
    public const string EndpointPath = "/database";

    private readonly WebApplication app;

    private DatabaseWebSocketServer(WebApplication app, Uri uri)
    {
        this.app = app;
        Uri = uri;
    }

    /// <summary>ws://127.0.0.1:PORT/database</summary>
    public Uri Uri { get; }

    /// <summary>Starts listening on 127.0.0.1 unless <paramref name="listen"/> says otherwise; port 0 lets the system choose a free one.</summary>
    public static async Task<DatabaseWebSocketServer> StartAsync(DatabaseHost host, int port = 0, CancellationToken cancellation = default, ServiceListen? listen = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        listen ??= ServiceListen.Loopback;
        var app = LoopbackWebApp.Build(port, listen: listen);
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(20) });
        app.Map(EndpointPath, async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            // Game processes send no Origin; a browser does, and a web page must not reach the
            // player's database through the loopback port.
            if (context.Request.Headers.Origin.Count > 0)
            {
                context.Response.StatusCode = StatusCodes.Status403Forbidden;
                return;
            }
            var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
            var connection = new WebSocketDatabaseConnection(socket, host.Options.MaxQueuedMessagesPerClient, host.Options.MaxQueuedBytesPerClient);
            // Stopping the server ends its sockets rather than waiting for clients to leave.
            using var stopping = app.Lifetime.ApplicationStopping.Register(connection.Dispose);
            host.Attach(connection, context.Connection.RemoteIpAddress?.ToString() ?? "");
            await connection.Completion.ConfigureAwait(false);
        });
        await app.StartAsync(cancellation).ConfigureAwait(false);
        return new DatabaseWebSocketServer(app, new Uri($"{listen.Scheme("ws", "wss")}://{listen.DialHost}:{LoopbackWebApp.BoundPort(app)}{EndpointPath}"));
    }

    public ValueTask DisposeAsync() => LoopbackWebApp.StopAsync(app);
}
