/*
 * Keeps a folder of packs in step with a catalogue and serves assets out of them. InitializeAsync
 * must succeed before labels can be resolved; after that a download opens its streams at once, but
 * bytes move only in Pump, which reads, hashes and writes a step per transfer until Finish accepts
 * or refuses the file. Asset loads are queued and answered in Pump too, from an index built on the
 * first miss. The dictionaries have no locking, so calls belong on one thread.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Fivefold.Services.Client.Transport;

namespace Fivefold.Services.Client.Content;

/// <summary>
/// The downloadable-content client: reads the catalogue, measures what a label still needs,
/// downloads packs into the profile's cache (verified against the catalogue's SHA-256) and
/// loads data assets by key from downloaded packs. Work advances in <see cref="Pump"/>,
/// which the game calls once per frame, so progress is the same at any frame rate.
/// </summary>
public sealed class ContentClient
{
    private readonly IContentSource source;
    private readonly ICallbackDispatcher dispatcher;
    /// <summary>
    /// Running downloads by label: an entry lasts from the opening of both streams until Finish
    /// removes it.
    /// </summary>
    private readonly Dictionary<string, Transfer> transfers = new(StringComparer.Ordinal);
    /// <summary>
    /// The hash last confirmed for each label's cached file. It is compared with the catalogue's
    /// hash on use, so reading a catalogue with a new hash makes the old entry worthless.
    /// </summary>
    private readonly Dictionary<string, string> verified = new(StringComparer.Ordinal);
    /// <summary>
    /// Assets of the packs indexed so far; the first pack to bring a key keeps it.
    /// </summary>
    private readonly Dictionary<string, ContentAsset> assets = new(StringComparer.Ordinal);
    /// <summary>
    /// Loads waiting for the next Pump, one operation per key.
    /// </summary>
    private readonly Dictionary<string, ContentAssetOperation> assetLoads = new(StringComparer.Ordinal);

    public ContentClient(IContentSource source, string cacheFolder, ICallbackDispatcher dispatcher, int bytesPerPump = 64 * 1024)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentException.ThrowIfNullOrEmpty(cacheFolder);
        ArgumentNullException.ThrowIfNull(dispatcher);
        ArgumentOutOfRangeException.ThrowIfLessThan(bytesPerPump, 1);
        this.source = source;
        this.dispatcher = dispatcher;
        CacheFolder = cacheFolder;
        BytesPerPump = bytesPerPump;
    }

    public string CacheFolder { get; }

    /// <summary>
    /// The limit applies to each transfer, not to their sum: at the default 65,536, two running
    /// downloads may read 131,072 bytes in one Pump.
    /// </summary>
    public int BytesPerPump { get; set; }

    public ContentCatalog? Catalog { get; private set; }

    public bool IsInitialized => Catalog is not null;

    /// <summary>Reads the catalogue. A source or format failure fails the operation.</summary>
    public ContentOperation InitializeAsync()
    {
        // The work is done before the method returns, so the operation comes back completed; a
        // handler added afterwards is still posted. When parsing fails, a catalogue read earlier
        // stays in use.
        var op = new ContentOperation(dispatcher);
        try
        {
            Catalog = ContentCatalog.Parse(source.ReadCatalog());
            Directory.CreateDirectory(CacheFolder);
            op.Succeed();
        }
        catch (Exception e) when (e is IOException or FormatException or JsonException or UnauthorizedAccessException)
        {
            op.Fail("Content catalogue could not be read: " + e.Message);
        }
        return op;
    }

    /// <summary>Bytes still to download for a label: 0 when its verified pack is cached.</summary>
    public ContentSizeOperation GetDownloadSizeAsync(string label)
    {
        var op = new ContentSizeOperation(dispatcher);
        var pack = FindPack(label, op);
        if (pack is not null)
        {
            // The answer is all or nothing: a pack of 1,000 bytes with 900 already received still
            // counts as 1,000. The check may hash the whole cached file when the label has not
            // been verified yet.
            op.Result = IsDownloaded(pack) ? 0 : pack.Size;
            op.Succeed();
        }
        return op;
    }

    public bool IsDownloaded(string label) => Catalog?.Find(label) is { } pack && IsDownloaded(pack);

    /// <summary>Downloads a label's pack; a request for a pack already in transfer joins it.</summary>
    public ContentOperation DownloadDependenciesAsync(string label)
    {
        // Checked before the cache and the source, so that a second request does not open the pack
        // again; both callers hold the same operation.
        if (transfers.TryGetValue(label, out var running))
        {
            return running.Operation;
        }
        var op = new ContentOperation(dispatcher);
        var pack = FindPack(label, op);
        if (pack is null)
        {
            return op;
        }
        if (IsDownloaded(pack))
        {
            op.Succeed();
            return op;
        }
        Stream input;
        try
        {
            input = source.OpenPack(pack.File);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            op.Fail($"Pack '{label}' could not be fetched: {e.Message}");
            return op;
        }
        // Bytes gather under a temporary name and take the final name only after the hash matches,
        // so an interrupted download does not pass for a pack.
        string partPath = Path.Combine(CacheFolder, pack.File + ".part");
        FileStream output;
        try
        {
            Directory.CreateDirectory(CacheFolder);
            try
            {
                // File.Create opens the file without sharing, so a .part file held open elsewhere
                // raises the IOException handled below. A leftover that nobody holds is simply
                // truncated.
                output = File.Create(partPath);
            }
            catch (IOException)
            {
                // Another game on this machine is fetching the same pack into the shared cache: this
                // one fetches its own copy beside it, and whichever ends last puts the same bytes in place.
                partPath = Path.Combine(CacheFolder, $"{pack.File}.{Guid.NewGuid():N}.part");
                output = File.Create(partPath);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The input is already open but no Transfer owns it yet, so it has to be closed here.
            input.Dispose();
            op.Fail($"Pack '{label}' could not be stored: {e.Message}");
            return op;
        }
        var transfer = new Transfer(pack, op, input, output, partPath);
        transfers[label] = transfer;
        return op;
    }

    /// <summary>Loads a data asset by key from a downloaded pack; duplicate requests share one load.</summary>
    public ContentAssetOperation LoadAssetAsync(string key)
    {
        if (assetLoads.TryGetValue(key, out var inFlight))
        {
            return inFlight;
        }
        var op = new ContentAssetOperation(dispatcher);
        // Nothing is looked up yet; an unknown key fails in the next Pump, not here.
        assetLoads[key] = op;
        return op;
    }

    /// <summary>Advances transfers by at most <see cref="BytesPerPump"/> each and answers pending asset loads.</summary>
    public void Pump()
    {
        // The loop runs over a copy because Finish removes entries from the dictionary.
        foreach (var transfer in transfers.Values.ToArray())
        {
            Advance(transfer);
        }
        // Loads are answered after the transfers advance, so an asset can be found in the same
        // Pump that completes its pack.
        if (assetLoads.Count > 0)
        {
            var loads = assetLoads.ToArray();
            // Emptied before answering, so a repeat request made meanwhile gets a fresh operation
            // instead of a finished one.
            assetLoads.Clear();
            foreach (var (key, op) in loads)
            {
                if (FindAsset(key) is { } asset)
                {
                    op.Result = asset;
                    op.Succeed();
                }
                else
                {
                    op.Fail($"Asset '{key}' is not in any downloaded pack.");
                }
            }
        }
    }

    /// <summary>Every asset of the downloaded packs, in pack order: what a caller registers up front (sounds by name).</summary>
    public IEnumerable<ContentAsset> DownloadedAssets()
    {
        if (Catalog is null)
        {
            yield break;
        }
        // Called for the indexing that a missed lookup brings, not for its result. As this is an
        // iterator, it runs when the caller starts to enumerate; indexing another pack before the
        // enumeration ends would change the dictionary and make it throw.
        FindAsset("");
        foreach (var asset in assets.Values)
        {
            yield return asset;
        }
    }

    /// <summary>
    /// Answers from the index when it can; a miss first indexes each downloaded pack not yet tried,
    /// then looks again. A miss can therefore cost file reads and hashing.
    /// </summary>
    private ContentAsset? FindAsset(string key)
    {
        if (assets.TryGetValue(key, out var found))
        {
            return found;
        }
        if (Catalog is null)
        {
            return null;
        }
        foreach (var pack in Catalog.Packs)
        {
            if (IsDownloaded(pack) && !indexed.Contains(pack.Label))
            {
                IndexPack(pack);
            }
        }
        return assets.GetValueOrDefault(key);
    }

    /// <summary>
    /// Labels whose indexing was tried, whether or not it worked.
    /// </summary>
    private readonly HashSet<string> indexed = new(StringComparer.Ordinal);

    private void IndexPack(ContentPackInfo pack)
    {
        // Marked before reading, so a pack that cannot be read is logged once and not retried on
        // each miss. Finish lifts the mark when a new copy arrives.
        indexed.Add(pack.Label);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(CacheFolder, pack.File)));
            if (!doc.RootElement.TryGetProperty("assets", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                Log($"Pack '{pack.Label}' holds no \"assets\" array; none of it is loaded.");
                return;
            }
            // Entries gather here first, so one malformed entry rejects the pack before anything
            // reaches the shared index.
            var found = new List<ContentAsset>();
            foreach (var entry in list.EnumerateArray())
            {
                if (entry.ValueKind != JsonValueKind.Object ||
                    !entry.TryGetProperty("key", out var key) || key.ValueKind != JsonValueKind.String ||
                    !entry.TryGetProperty("kind", out var kind) || kind.ValueKind != JsonValueKind.String)
                {
                    Log($"Pack '{pack.Label}': asset {found.Count} needs a text \"key\" and \"kind\"; none of the pack is loaded.");
                    return;
                }
                // Clone detaches the fields from the document, which is disposed when this method
                // ends while the asset lives on.
                found.Add(new ContentAsset(key.GetString()!, kind.GetString()!, pack.Label, entry.Clone()));
            }
            // A record with "same" stands for another asset of its pack (one sound for many units' cues).
            var byKey = new Dictionary<string, ContentAsset>(StringComparer.Ordinal);
            // Of two entries with the same key, the first is the one that can be stood for.
            foreach (var asset in found)
            {
                byKey.TryAdd(asset.Key, asset);
            }
            for (int i = 0; i < found.Count; i++)
            {
                if (found[i].GetString("same") is not { } target)
                {
                    continue;
                }
                if (!byKey.TryGetValue(target, out var original) || original.GetString("same") is not null || original.Kind != found[i].Kind)
                {
                    Log($"Pack '{pack.Label}': asset '{found[i].Key}' stands for '{target}', which is no {found[i].Kind} of the pack; it is left out.");
                    // Stepping back makes the loop visit the record that slid into this place:
                    // removing at 2 sets i to 1, and the loop raises it to 2 again.
                    found.RemoveAt(i--);
                    continue;
                }
                found[i] = new ContentAsset(found[i].Key, original.Kind, pack.Label, original.Fields, original.Key);
            }
            foreach (var asset in found)
            {
                assets.TryAdd(asset.Key, asset);
            }
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            Log($"Pack '{pack.Label}' could not be read: {e.Message}");
        }
    }

    private void Advance(Transfer t)
    {
        try
        {
            // Asks for one byte more than remains, so a pack that is too long shows itself. With
            // 100,000 bytes and the default step, the reads ask for 65,536, then 34,465 and get
            // 34,464; the third asks for 1, gets 0 and goes on to the hash check.
            int want = (int)Math.Min(BytesPerPump, Math.Max(1, t.Pack.Size - t.Received + 1));
            var buffer = new byte[want];
            int read = t.Input.Read(buffer, 0, want);
            if (read > 0)
            {
                t.Output.Write(buffer, 0, read);
                t.Hash.AppendData(buffer, 0, read);
                t.Received += read;
                if (t.Received > t.Pack.Size)
                {
                    Finish(t, $"Pack '{t.Pack.Label}' was refused: it is larger than the catalogue's {t.Pack.Size} bytes.");
                    return;
                }
                // Held below 1 while bytes arrive, because the pack may still be refused; Succeed
                // sets the full value.
                t.Operation.PercentComplete = t.Pack.Size == 0 ? 1f : Math.Min(0.999f, (float)t.Received / t.Pack.Size);
                return;
            }
            // A read of 0 means the stream has ended. A pack that is too short is refused here as
            // well, with the same message as a wrong hash.
            string hash = Convert.ToHexStringLower(t.Hash.GetHashAndReset());
            if (t.Received != t.Pack.Size || hash != t.Pack.Sha256)
            {
                Finish(t, $"Pack '{t.Pack.Label}' was refused: its SHA-256 does not match the catalogue.");
                return;
            }
            Finish(t, null);
        }
        catch (IOException e)
        {
            Finish(t, $"Pack '{t.Pack.Label}' download failed: {e.Message}");
        }
    }

    /// <summary>
    /// Ends a transfer either way; a null error means the pack was verified. The entry goes first
    /// so the label can be requested again, and the streams are closed before the file is moved or
    /// deleted, which Windows refuses while it is open.
    /// </summary>
    private void Finish(Transfer t, string? error)
    {
        transfers.Remove(t.Pack.Label);
        t.Input.Dispose();
        t.Output.Dispose();
        t.Hash.Dispose();
        if (error is not null)
        {
            TryDelete(t.PartPath);
            t.Operation.Fail(error);
            return;
        }
        string finalPath = Path.Combine(CacheFolder, t.Pack.File);
        File.Move(t.PartPath, finalPath, overwrite: true);
        verified[t.Pack.Label] = t.Pack.Sha256;
        // Lets the next missed lookup read the new file.
        indexed.Remove(t.Pack.Label);
        t.Operation.Succeed();
    }

    /// <summary>
    /// Goes from cheap to dear: the hash remembered for this label, then the file's existence and
    /// length, and only then a SHA-256 over the whole file. A success is remembered, so later calls
    /// skip the disk. A read error counts as not downloaded.
    /// </summary>
    private bool IsDownloaded(ContentPackInfo pack)
    {
        if (verified.TryGetValue(pack.Label, out var hash) && hash == pack.Sha256)
        {
            return true;
        }
        string path = Path.Combine(CacheFolder, pack.File);
        if (!File.Exists(path))
        {
            return false;
        }
        try
        {
            using var stream = File.OpenRead(path);
            if (stream.Length == pack.Size && Convert.ToHexStringLower(SHA256.HashData(stream)) == pack.Sha256)
            {
                verified[pack.Label] = pack.Sha256;
                return true;
            }
        }
        catch (IOException)
        {
        }
        // A stale or damaged copy is downloaded again.
        return false;
    }

    /// <summary>
    /// On null the operation has already been failed with the reason, so callers only need to
    /// return it.
    /// </summary>
    private ContentPackInfo? FindPack(string label, ContentOperation op)
    {
        if (Catalog is null)
        {
            op.Fail("The content catalogue is not initialised.");
            return null;
        }
        var pack = Catalog.Find(label);
        if (pack is null)
        {
            op.Fail($"Label '{label}' is not in the content catalogue.");
        }
        return pack;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Diagnostics sink; the client has no logger of its own.</summary>
    public static Action<string>? Logger { get; set; }

    /// <summary>
    /// Lines are dropped while no sink is set. The sink is static, so all clients share it.
    /// </summary>
    private static void Log(string line) => Logger?.Invoke(line);

    /// <summary>
    /// State of one download. Received counts the bytes both written and hashed; Finish disposes
    /// the two streams and the hash.
    /// </summary>
    private sealed class Transfer(ContentPackInfo pack, ContentOperation operation, Stream input, Stream output, string partPath)
    {
        public ContentPackInfo Pack { get; } = pack;
        public ContentOperation Operation { get; } = operation;
        public Stream Input { get; } = input;
        public Stream Output { get; } = output;
        public string PartPath { get; } = partPath;
        public IncrementalHash Hash { get; } = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        public long Received { get; set; }
    }
}
