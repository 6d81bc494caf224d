/*
 * Serves the repository's own content folder from a loopback server and reads it back through the
 * client's HTTP source, comparing one pack byte for byte with the file on disk. Names the
 * catalogue does not list must fail, both through the client and in requests sent to the server
 * directly. A second test starts no server and checks how a failed connection surfaces.
 */
using System.Net;
using Fivefold.Services.Client.Content;
using Fivefold.Services.Host.Content;

namespace Fivefold.Services.Tests.Hosting;

public sealed class ContentHttpTests
{
    private static readonly string Folder = Path.Combine(HostingFixture.DataFolder, "content");

    [Fact]
    public async Task PacksTheCatalogueListsCrossOverHttpAndNothingElseDoes()
    {
        await using var server = new ContentHttpServer(new ContentHost(Folder));
        await server.StartAsync();
        var baseUri = new Uri($"http://127.0.0.1:{server.Port}{ContentHttpServer.BasePath}");
        using var source = new HttpContentSource(baseUri);

        var catalog = ContentCatalog.Parse(source.ReadCatalog());
        var pack = catalog.Packs.First();
        using (var stream = source.OpenPack(pack.File))
        using (var copy = new MemoryStream())
        {
            stream.CopyTo(copy);
            Assert.Equal(File.ReadAllBytes(Path.Combine(Folder, ContentHost.PackFolderName, pack.File)), copy.ToArray());
        }

        Assert.Throws<FileNotFoundException>(() => source.OpenPack("not-listed.pack"));
        // A name that carries a path is an ArgumentException, whereas the plain unlisted name
        // above ends as FileNotFoundException.
        Assert.Throws<ArgumentException>(() => source.OpenPack("../catalog.json"));
        using var http = new HttpClient();
        // These requests bypass HttpContentSource, so the server itself has to answer 404. The
        // slash stays encoded as %2F because a literal ../ would be resolved by Uri before
        // anything was sent.
        foreach (string path in new[] { "packs/..%2Fcatalog.json", "packs/%2E%2E%2F%2E%2E%2Fserver.json", "keys.json" })
        {
            var response = await http.GetAsync(new Uri(baseUri, path));
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        }
    }

    [Fact]
    public void AnUnreachableHostIsAnIoErrorTheContentClientReports()
    {
        using var source = new HttpContentSource(new Uri("http://127.0.0.1:9/content/"), TimeSpan.FromSeconds(5));
        var error = Assert.Throws<IOException>(() => source.ReadCatalog());
        Assert.Contains("cannot be reached", error.Message);
    }
}
