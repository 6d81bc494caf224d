using Fivefold.Services.Client.Content;

namespace Fivefold;

/// <summary>
/// The game's downloadable-content client for the running loop: created at start-up over a
/// content source (in-process host or remote), with its cache in the profile folder, and
/// advanced once per frame by the engine.
/// </summary>
public static class GameContent
{
    public const string CacheFolderName = "content-cache";

    /// <summary>Bytes fetched per frame per pack; small enough that a download shows progress.</summary>
    public const int DefaultBytesPerFrame = 4096;

    private static ContentClient? client;
    private static EngineLoop? owner;

    /// <summary>The client of the loop on this thread; null before <see cref="Start"/>.</summary>
    public static ContentClient? Client => owner is not null && ReferenceEquals(owner, EngineLoop.Current) ? client : null;

    public static string DefaultCacheFolder => Path.Combine(Application.persistentDataPath, CacheFolderName);

    public static ContentClient Start(IContentSource source, string? cacheFolder = null, int bytesPerFrame = DefaultBytesPerFrame)
    {
        var loop = EngineLoop.Current ?? throw new InvalidOperationException("Content starts inside a running engine loop.");
        if (owner is not null && ReferenceEquals(owner, loop) && client is not null)
        {
            throw new InvalidOperationException("Content is already started for this loop.");
        }
        client = new ContentClient(source, cacheFolder ?? DefaultCacheFolder, new MainThreadDispatcher(loop.MainThread), bytesPerFrame);
        owner = loop;
        ContentClient.Logger ??= line => Log.Warning(line);
        loop.AddSystem(new Pump(client));
        return client;
    }

    /// <summary>The client, or a clear error for a caller that needs content before start-up made it.</summary>
    public static ContentClient Require() =>
        Client ?? throw new InvalidOperationException("The content client is not started; call GameContent.Start first.");

    private sealed class Pump(ContentClient content) : IEngineSystem
    {
        public int Order => -100;

        public void OnInput() => content.Pump();
    }
}
