/*
 * Maps two GET routes onto a ContentHost, which reads the catalogue from disk on each request, so
 * an edited catalogue shows without a restart. The constructor only builds the app and its routes.
 * StartAsync then starts it and DisposeAsync stops it.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Fivefold.Services.Host.Content;

/// <summary>
/// Serves a <see cref="ContentHost"/> over HTTP: GET /content/catalog.json and
/// GET /content/packs/NAME, only for packs the catalogue lists. Binds to loopback only.
/// </summary>
public sealed class ContentHttpServer : IAsyncDisposable
{
    public const string BasePath = "/content/";

    private readonly WebApplication app;

    public ContentHttpServer(ContentHost host, int port = 0, ServiceListen? listen = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        app = LoopbackWebApp.Build(port, listen: listen);
        app.MapGet(BasePath + ContentHost.CatalogFileName, () => Results.Text(host.ReadCatalog(), "application/json; charset=utf-8"));
        app.MapGet(BasePath + ContentHost.PackFolderName + "/{file}", (string file) =>
        {
            try
            {
                // OpenPack runs before any response is made, so its exceptions still reach the
                // catch below; the result disposes the stream once sent.
                return Results.Stream(host.OpenPack(file), "application/octet-stream");
            }
            catch (Exception e) when (e is ArgumentException or FileNotFoundException or DirectoryNotFoundException)
            {
                return Results.NotFound();
            }
        });
    }

    /// <summary>
    /// Stays 0 until StartAsync completes, because the bound port is read from the running app.
    /// </summary>
    public int Port { get; private set; }

    public async Task StartAsync()
    {
        await app.StartAsync().ConfigureAwait(false);
        Port = LoopbackWebApp.BoundPort(app);
    }

    public ValueTask DisposeAsync() => LoopbackWebApp.StopAsync(app);
}
