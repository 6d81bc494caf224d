using Fivefold.Services.Client.Content;

namespace Fivefold;

/// <summary>
/// The game's downloadable-content client for the running loop: created at start-up over a
/// content source (in-process host or remote), with its cache in the profile folder, and
/// advanced once per frame by the engine.
/// </summary>
public static class GameContent
{
    static GameContent() => ClassWide.Forgets(typeof(GameContent), ResetClassWide);

    public const string CacheFolderName = "content-cache";

    /// <summary>
    /// Bytes fetched per frame per pack: the largest shipped pack (the units' models and pictures,
    /// about 3.7 MB) comes in some 230 frames, four seconds at full rate, slowly enough that the
    /// download shows its progress.
    /// </summary>
    public const int DefaultBytesPerFrame = 16384;

    private static ContentClient? client;
    private static EngineLoop? owner;

    /// <summary>The client of the loop on this thread; null before <see cref="Start"/>.</summary>
    public static ContentClient? Client => owner is not null && ReferenceEquals(owner, EngineLoop.Current) ? client : null;

    /// <summary>Where the definitions' pictures come from: the packs of the content started last.</summary>
    public static IThumbnailSource? Thumbnails { get; set; }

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
        Thumbnails = new ContentThumbnails(client);
        loop.AddSystem(new Pump(client));
        return client;
    }

    /// <summary>The client, or a clear error for a caller that needs content before start-up made it.</summary>
    public static ContentClient Require() =>
        Client ?? throw new InvalidOperationException("The content client is not started; call GameContent.Start first.");

    /// <summary>
    /// Fetches labels' packs at once, for a battle opened without the sign-in scene that would
    /// have downloaded them; a pack already in the cache costs only its hash check. Failures are
    /// logged and the battle goes on with the plain looks.
    /// </summary>
    public static void DownloadNow(IEnumerable<string> labels)
    {
        if (Client is not { } content || !content.IsInitialized && !Initialize(content))
        {
            return;
        }
        var pending = labels.Where(label => content.Catalog?.Find(label) is not null && !content.IsDownloaded(label))
            .Select(label => (label, op: content.DownloadDependenciesAsync(label))).ToList();
        if (pending.Count == 0)
        {
            return;
        }
        int speed = content.BytesPerPump;
        content.BytesPerPump = 1 << 24;
        try
        {
            for (int i = 0; i < 10_000 && pending.Any(p => !p.op.IsDone); i++)
            {
                content.Pump();
            }
        }
        finally
        {
            content.BytesPerPump = speed;
        }
        foreach (var (label, op) in pending.Where(p => p.op.Status != ContentStatus.Succeeded))
        {
            Log.Warning($"[GameContent] the {label} pack did not download: {op.Error ?? "it took too long"}");
        }
    }

    private static bool Initialize(ContentClient content)
    {
        var op = content.InitializeAsync();
        if (op.Status != ContentStatus.Succeeded)
        {
            Log.Warning("[GameContent] " + (op.Error ?? "the content catalogue could not be read"));
            return false;
        }
        return true;
    }

    private static readonly HashSet<string> registeredSounds = new(StringComparer.Ordinal);

    /// <summary>Takes back the sounds <see cref="RegisterSounds"/> registered (for a run that ends its content).</summary>
    public static void UnregisterSounds()
    {
        foreach (var key in registeredSounds)
        {
            Fivefold.Engine.Content.Resources.Unregister(key);
        }
        registeredSounds.Clear();
    }

    /// <summary>Registers every downloaded sound under its key, where the game's classes look clips up by name.</summary>
    public static int RegisterSounds()
    {
        if (Client is not { IsInitialized: true } content)
        {
            return 0;
        }
        int count = 0;
        foreach (var asset in content.DownloadedAssets())
        {
            if (asset.Kind == "sound" && ContentAssets.ToAudioClip(asset) is { } clip)
            {
                Fivefold.Engine.Content.Resources.Register(asset.Key, clip);
                registeredSounds.Add(asset.Key);
                count++;
            }
        }
        return count;
    }

    private sealed class Pump(ContentClient content) : IEngineSystem
    {
        public int Order => -100;

        public void OnInput() => content.Pump();
    }

    /// <summary>The end of a loop forgets its client along with the sounds it registered.</summary>
    internal static void ResetClassWide()
    {
        UnregisterSounds();
        client = null;
        owner = null;
    }
}
