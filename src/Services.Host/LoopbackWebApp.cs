using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Fivefold.Services.Host;

/// <summary>The quiet web application the host's servers are built on: loopback unless told otherwise, and then over TLS.</summary>
internal static class LoopbackWebApp
{
    /// <summary>Binds to 127.0.0.1 unless <paramref name="listen"/> says otherwise; port 0 lets the system choose.</summary>
    public static WebApplication Build(int port, Action<KestrelServerOptions>? configure = null, ServiceListen? listen = null)
    {
        listen ??= ServiceListen.Loopback;
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Stopping waits this long for requests in flight, so a stopping process ends in seconds.
        builder.Services.Configure<HostOptions>(options => options.ShutdownTimeout = TimeSpan.FromSeconds(2));
        // The process that hosts the services owns Ctrl-C and TERM: left to the web host, they
        // would stop this one service and leave the game (or the Server) running without it.
        builder.Services.AddSingleton<IHostLifetime, OwnerStopsLifetime>();
        builder.WebHost.ConfigureKestrel(options =>
        {
            options.Listen(listen.Address, port, endpoint =>
            {
                if (listen.Certificate is { } certificate)
                {
                    endpoint.UseHttps(certificate);
                }
            });
            configure?.Invoke(options);
        });
        return builder.Build();
    }

    /// <summary>The port a started application actually listens on.</summary>
    public static int BoundPort(WebApplication app) =>
        new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port;

    public static async ValueTask StopAsync(WebApplication app)
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>A lifetime that waits for no signal: the hosting process stops the application itself.</summary>
    private sealed class OwnerStopsLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
