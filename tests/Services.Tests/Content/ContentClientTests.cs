/*
 * Tests how a ContentClient fetches, checks, caches and loads packs served by a ContentHost from
 * temporary folders. A test writes its packs first, then makes a client, which reads the catalogue
 * when it initializes. Downloads and loads advance only when the client is pumped, and completion
 * handlers wait until the shared dispatcher is drained, so the order of pump, drain and assertion
 * matters. Making a second client over the same cache folder shows what was really kept on disk.
 */
using Fivefold.Services.Client.Content;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Content;

namespace Fivefold.Services.Tests.Content;

public sealed class ContentClientTests : IDisposable
{
    private readonly ContentFixture fixture = new();
    private readonly QueuedDispatcher dispatcher = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Each call makes a fresh host and client over the same folders, so a later client knows of
    /// earlier downloads only through the cache. The small default of 256 bytes per pump spreads a
    /// download over many pumps. Initializing has to finish without a pump.
    /// </summary>
    private ContentClient NewClient(int bytesPerPump = 256)
    {
        var client = new ContentClient(new ContentHost(fixture.SourceFolder), fixture.CacheFolder, dispatcher, bytesPerPump);
        Assert.Equal(ContentStatus.Succeeded, client.InitializeAsync().Status);
        return client;
    }

    /// <summary>
    /// Returns how many pumps were needed, 0 if the operation was already done. The cap ends the
    /// loop on a stuck download, so callers still have to check the status.
    /// </summary>
    private static int PumpUntilDone(ContentClient client, ContentOperation op, List<float>? progress = null)
    {
        int pumps = 0;
        while (!op.IsDone && pumps < 10_000)
        {
            client.Pump();
            progress?.Add(op.PercentComplete);
            pumps++;
        }
        return pumps;
    }

    [Fact]
    public void A_label_is_measured_downloaded_with_rising_progress_and_then_needs_nothing()
    {
        fixture.Write(("MainMenu", 40), ("Heroes", 5));
        var client = NewClient();
        var size = client.GetDownloadSizeAsync("MainMenu");
        Assert.Equal(ContentStatus.Succeeded, size.Status);
        long bytes = new FileInfo(Path.Combine(fixture.SourceFolder, "packs", "mainmenu.pack")).Length;
        Assert.Equal(bytes, size.Result);
        // Measuring alone fetches nothing.
        Assert.Empty(Directory.GetFiles(fixture.CacheFolder));

        var completions = new List<ContentStatus>();
        var download = client.DownloadDependenciesAsync("MainMenu");
        download.Completed += op => completions.Add(op.Status);
        // Asking again while the label is being fetched gives back the same operation, not a
        // second download.
        Assert.Same(download, client.DownloadDependenciesAsync("MainMenu"));
        var progress = new List<float>();
        int pumps = PumpUntilDone(client, download, progress);

        // One pump per started block of 256 bytes and one more before the operation is done: a
        // pack of 2261 bytes takes 9 + 1 = 10.
        Assert.Equal((int)Math.Ceiling(bytes / 256.0) + 1, pumps);
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        Assert.Equal(1f, download.PercentComplete);
        // The operation is done by now, but its handler has not run, because it waits in the
        // dispatcher until the drain.
        Assert.Empty(completions);
        dispatcher.Drain();
        Assert.Equal(new[] { ContentStatus.Succeeded }, completions);
        Assert.Equal(0, client.GetDownloadSizeAsync("MainMenu").Result);
        // The first client could answer from memory. A new one has to find the pack in the cache
        // folder.
        Assert.Equal(0, NewClient().GetDownloadSizeAsync("MainMenu").Result);
        Assert.True(NewClient().GetDownloadSizeAsync("Heroes").Result > 0);
    }

    [Fact]
    public void A_pack_that_does_not_match_its_hash_is_refused_and_not_kept()
    {
        fixture.Write(("Heroes", 10));
        // Must come after Write, so that the catalogue keeps the hash of the unaltered pack. The
        // length stays the same, which leaves the hash as the only mismatch.
        fixture.Tamper("Heroes");
        var client = NewClient(bytesPerPump: 4096);
        string? error = null;
        var download = client.DownloadDependenciesAsync("Heroes");
        download.Completed += op => error = op.Error;
        PumpUntilDone(client, download);
        dispatcher.Drain();

        Assert.Equal(ContentStatus.Failed, download.Status);
        Assert.Equal("Pack 'Heroes' was refused: its SHA-256 does not match the catalogue.", error);
        // No part file may stay behind either, since the folder has to be completely empty.
        Assert.Empty(Directory.GetFiles(fixture.CacheFolder));
        Assert.False(client.IsDownloaded("Heroes"));
        Assert.Equal(ContentStatus.Failed, Load(client, "Heroes_0").Status);
    }

    [Fact]
    public void Two_games_fetching_the_same_pack_into_one_cache_both_end_with_it()
    {
        fixture.Write(("Heroes", 10));
        Directory.CreateDirectory(fixture.CacheFolder);
        // The other game holds the usual part file open while it fetches.
        using (var other = new FileStream(Path.Combine(fixture.CacheFolder, "heroes.pack.part"), FileMode.Create, FileAccess.Write, FileShare.None))
        {
            // The whole download runs while the other handle is open, so it has to succeed without
            // the usual part file.
            var client = NewClient(4096);
            var download = client.DownloadDependenciesAsync("Heroes");
            PumpUntilDone(client, download);
            dispatcher.Drain();

            Assert.Equal(ContentStatus.Succeeded, download.Status);
            Assert.True(client.IsDownloaded("Heroes"));
            Assert.Equal(ContentStatus.Succeeded, Load(client, "Heroes_0").Status);
        }
        // The part file listed here is the one the other stream created. The client leaves nothing
        // but the finished pack.
        Assert.Equal(["heroes.pack", "heroes.pack.part"], Directory.GetFiles(fixture.CacheFolder).Select(Path.GetFileName).Order());
        Assert.Equal(0, NewClient().GetDownloadSizeAsync("Heroes").Result);
    }

    [Fact]
    public void A_cache_that_cannot_be_written_fails_the_download_with_a_reason()
    {
        fixture.Write(("Heroes", 3));
        // A file where the cache folder should be.
        Directory.Delete(fixture.CacheFolder, true);
        File.WriteAllText(fixture.CacheFolder, "");
        var client = new ContentClient(new ContentHost(fixture.SourceFolder), fixture.CacheFolder, dispatcher, 4096);
        client.InitializeAsync();
        var download = client.DownloadDependenciesAsync("Heroes");

        // Nothing has been pumped: the operation comes back already failed when the pack cannot be
        // stored.
        Assert.Equal(ContentStatus.Failed, download.Status);
        Assert.StartsWith("Pack 'Heroes' could not be stored: ", download.Error);
    }

    [Fact]
    public void A_damaged_cached_copy_counts_as_missing()
    {
        fixture.Write(("Building", 10));
        var client = NewClient(4096);
        PumpUntilDone(client, client.DownloadDependenciesAsync("Building"));
        // One extra byte is enough to change both the size and the hash. A fresh client then has
        // to judge the file on disk and reports the pack as still to be fetched.
        File.AppendAllText(Path.Combine(fixture.CacheFolder, "building.pack"), " ");
        Assert.True(NewClient().GetDownloadSizeAsync("Building").Result > 0);
    }

    /// <summary>
    /// One pump is enough to answer a load, whether it finds the asset or fails. Handlers added to
    /// the operation would still need a drain.
    /// </summary>
    private ContentAssetOperation Load(ContentClient client, string key)
    {
        var op = client.LoadAssetAsync(key);
        client.Pump();
        return op;
    }

    [Fact]
    public void Asset_loads_join_answer_once_each_and_fail_for_unknown_keys()
    {
        fixture.Write(("GameplayUI", 3));
        var client = NewClient(4096);
        var before = Load(client, "GameplayUI_1");
        Assert.Equal(ContentStatus.Failed, before.Status);
        Assert.Null(before.Result);

        PumpUntilDone(client, client.DownloadDependenciesAsync("GameplayUI"));
        // Both requests are made before any pump, so they share one operation, and its two
        // handlers each run once, in the order they were added.
        var first = client.LoadAssetAsync("GameplayUI_1");
        var second = client.LoadAssetAsync("GameplayUI_1");
        Assert.Same(first, second);
        var answers = new List<string>();
        first.Completed += op => answers.Add("a:" + ((ContentAssetOperation)op).Result?.Key);
        second.Completed += op => answers.Add("b:" + ((ContentAssetOperation)op).Result?.Kind);
        client.Pump();
        dispatcher.Drain();
        Assert.Equal(new[] { "a:GameplayUI_1", "b:sprite" }, answers);
        // A handler added after completion is still called, at the next drain.
        first.Completed += _ => answers.Add("late");
        dispatcher.Drain();
        Assert.Equal("late", answers[^1]);
        Assert.Equal("Asset 'nope' is not in any downloaded pack.", Load(client, "nope").Error);
    }

    [Fact]
    public void A_key_standing_for_another_asset_of_its_pack_gets_its_fields_and_a_dangling_one_is_left_out()
    {
        // An entry with "same" takes the fields of the entry it names, so war gets hit's "wavz"
        // and records hit as its source. Drop names a key that does not exist, and skill is a
        // model pointing at a sound. Both are left out, with one logged line each, hence the count
        // of 2.
        fixture.WritePack("GameplayUI", """
            [{"key":"hit","kind":"sound","wavz":"AAAA"},
             {"key":"sfx/Grunt/war","kind":"sound","same":"hit"},
             {"key":"sfx/Grunt/drop","kind":"sound","same":"missing"},
             {"key":"sfx/Grunt/skill","kind":"model","same":"hit"}]
            """);
        var client = NewClient(4096);
        var lines = new List<string>();
        var previous = ContentClient.Logger;
        // The logger is static and so shared by all clients in the process. It is set before the
        // download, when the entries are read, and put back in the finally block. The lock keeps
        // the list whole if lines come from several threads.
        ContentClient.Logger = line => { lock (lines) { lines.Add(line); } };
        try
        {
            PumpUntilDone(client, client.DownloadDependenciesAsync("GameplayUI"));
            var war = Load(client, "sfx/Grunt/war").Result!;
            Assert.Equal(("sfx/Grunt/war", "hit", "sound", "AAAA"), (war.Key, war.Source, war.Kind, war.GetString("wavz")));
            Assert.Null(Load(client, "sfx/Grunt/drop").Result);
            Assert.Null(Load(client, "sfx/Grunt/skill").Result);
            Assert.Equal(["hit", "sfx/Grunt/war"], client.DownloadedAssets().Select(a => a.Key).Order());
            Assert.Equal(2, lines.Count(l => l.Contains("stands for", StringComparison.Ordinal)));
        }
        finally
        {
            ContentClient.Logger = previous;
        }
    }

    /// <summary>
    /// Each case carries a single fault, so the message can only be about that one: "abc" fails as
    /// a hash while its file name and size are valid.
    /// </summary>
    [Theory]
    [InlineData("""{"packs":[{"label":"A","file":"../a.pack","size":1,"sha256":"0000000000000000000000000000000000000000000000000000000000000000"}]}""", "file '../a.pack' must be a plain file name")]
    [InlineData("""{"packs":[{"label":"A","file":"a.pack","size":1,"sha256":"abc"}]}""", "\"sha256\" must be 64 hex digits")]
    [InlineData("""{"packs":[{"label":"A","file":"a.pack","size":-1,"sha256":"0000000000000000000000000000000000000000000000000000000000000000"}]}""", "\"size\" must be a byte count")]
    [InlineData("""{"packs":[],"scenes":{"Gameplay":"Nope"}}""", "scene 'Gameplay' names unknown label 'Nope'")]
    [InlineData("""{"files":[]}""", "needs a \"packs\" array")]
    public void A_malformed_catalogue_names_its_fault(string json, string expected)
    {
        var e = Assert.Throws<FormatException>(() => ContentCatalog.Parse(json));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void The_host_serves_only_files_its_catalogue_lists()
    {
        fixture.Write(("MainMenu", 1));
        // The file lies in the served folder but was added after the catalogue was written, so it
        // is reported as not found. A name with a path in it is refused differently, as a bad
        // argument.
        File.WriteAllText(Path.Combine(fixture.SourceFolder, "packs", "secret.pack"), "x");
        var host = new ContentHost(fixture.SourceFolder);
        Assert.Throws<FileNotFoundException>(() => host.OpenPack("secret.pack"));
        Assert.Throws<ArgumentException>(() => host.OpenPack("../catalog.json"));
        using var ok = host.OpenPack("mainmenu.pack");
        Assert.True(ok.Length > 0);
        var client = new ContentClient(host, fixture.CacheFolder, dispatcher);
        // The host has already served a pack, so the failure shows that initializing reads the
        // catalogue file anew. Later requests on that client fail through their status and do not
        // throw.
        File.WriteAllText(Path.Combine(fixture.SourceFolder, "catalog.json"), "{not json");
        Assert.Equal(ContentStatus.Failed, client.InitializeAsync().Status);
        Assert.Equal(ContentStatus.Failed, client.GetDownloadSizeAsync("MainMenu").Status);
    }

    [Fact]
    public void The_shipped_catalogue_lists_the_four_labels_with_true_hashes()
    {
        string? folder = null;
        // Climbs from the test binaries towards the drive root until a parent holds data/content
        // with a catalogue. If none does, folder stays null and the next assertion fails.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null && folder is null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "data", "content");
            if (File.Exists(Path.Combine(candidate, ContentHost.CatalogFileName)))
            {
                folder = candidate;
            }
        }
        Assert.NotNull(folder);
        var client = new ContentClient(new ContentHost(folder!), fixture.CacheFolder, dispatcher, 1 << 20);
        Assert.Equal(ContentStatus.Succeeded, client.InitializeAsync().Status);
        Assert.Equal(new[] { "Building", "GameplayUI", "Heroes", "MainMenu" }, client.Catalog!.Packs.Select(p => p.Label).Order());
        // The client checks each pack against its catalogue hash, so a successful download proves
        // that the hash is true.
        foreach (var pack in client.Catalog.Packs)
        {
            var op = client.DownloadDependenciesAsync(pack.Label);
            PumpUntilDone(client, op);
            Assert.True(op.Status == ContentStatus.Succeeded, op.Error);
        }
        Assert.Equal("MainMenu", client.Catalog.SceneLabel("MainMenuA"));
        Assert.Equal("GameplayUI", client.Catalog.SceneLabel("Gameplay"));
    }
}
