/*
 * Gives each content test a private copy of the shipped content in a uniquely named temporary
 * folder, with a client reading from that copy into its own cache. Tests call Prefetch when they
 * need packs on hand, and Tamper to damage a pack in the copy without touching the shipped one.
 * Dispose tears down the game first and then deletes the folder.
 */
using Fivefold.Engine.Hosting;
using Fivefold.Services.Client.Content;
using Fivefold.Services.Host.Content;

namespace Fivefold.Game.Tests.Foundation;

/// <summary>A copy of the shipped content catalogue and packs, an empty profile cache, and the content client started on the loop.</summary>
public abstract class ContentTest : FoundationTest
{
    protected readonly string root = Path.Combine(Path.GetTempPath(), "fivefold-game-content-" + Guid.NewGuid().ToString("N"));
    protected readonly ContentClient content;

    /// <param name="source">Stands in front of the copy's host, as the game's own content source does.</param>
    protected ContentTest(int bytesPerFrame = 4096, Func<IContentSource, IContentSource>? source = null)
    {
        string shipped = Path.Combine(Application.dataPath, "content");
        // Creates the source folder along with the pack folder inside it; the copies below fail if
        // either is absent.
        Directory.CreateDirectory(Path.Combine(Source, ContentHost.PackFolderName));
        File.Copy(Path.Combine(shipped, ContentHost.CatalogFileName), Path.Combine(Source, ContentHost.CatalogFileName));
        foreach (var pack in Directory.GetFiles(Path.Combine(shipped, ContentHost.PackFolderName)))
        {
            File.Copy(pack, Path.Combine(Source, ContentHost.PackFolderName, Path.GetFileName(pack)));
        }
        IContentSource host = new ContentHost(Source);
        content = GameContent.Start(source?.Invoke(host) ?? host, Cache, bytesPerFrame);
        // This setting is shared by the whole process, so it is set here and again in Dispose to
        // keep an offline test from affecting the next.
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    protected string Source => Path.Combine(root, "source");

    protected string Cache => Path.Combine(root, "cache");

    protected void Tamper(string file)
    {
        string path = Path.Combine(Source, ContentHost.PackFolderName, file);
        var bytes = File.ReadAllBytes(path);
        // Flips the lowest bit of the third byte from the end, so 0x41 becomes 0x40: the content
        // changes but the length does not.
        bytes[^3] ^= 0x01;
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Downloads every pack straight away, as a profile that already has them.</summary>
    protected void Prefetch(params string[] labels)
    {
        Assert.Equal(ContentStatus.Succeeded, content.InitializeAsync().Status);
        foreach (var label in labels)
        {
            var op = content.DownloadDependenciesAsync(label);
            // The limit keeps a stuck download from hanging the run; the status check after the
            // loop then fails.
            for (int i = 0; i < 10_000 && !op.IsDone; i++)
            {
                content.Pump();
            }
            Assert.Equal(ContentStatus.Succeeded, op.Status);
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        try
        {
            // A folder still in use raises IOException and is left behind rather than failing the
            // test.
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
