/*
 * Builds a temporary folder tree with packs, a catalogue and a cache for content tests to point a
 * host and client at. The constructor makes only folders, so Write or WritePack has to run before
 * a client can initialize from the source folder. Each of those calls replaces the catalogue,
 * while pack files from earlier calls stay on disk. Tamper changes a pack afterwards and leaves
 * the catalogue as it was.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Fivefold.Services.Tests.Content;

/// <summary>A content folder of its own (catalogue and packs) and an empty cache, removed afterwards.</summary>
public sealed class ContentFixture : IDisposable
{
    public ContentFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "fivefold-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "source", "packs"));
        Directory.CreateDirectory(Path.Combine(Root, "cache"));
    }

    public string Root { get; }

    public string SourceFolder => Path.Combine(Root, "source");

    public string CacheFolder => Path.Combine(Root, "cache");

    /// <summary>Writes packs of the given sizes (padded with asset entries) and a catalogue listing their true hashes.</summary>
    public void Write(params (string label, int assets)[] packs)
    {
        var entries = new List<object>();
        foreach (var (label, count) in packs)
        {
            var assets = Enumerable.Range(0, count).Select(i => new { key = $"{label}_{i}", kind = "sprite", color = "#112233" });
            byte[] body = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { label, assets }));
            // The lower-cased label names the file, so "MainMenu" becomes mainmenu.pack. Tamper
            // rebuilds the name the same way.
            string file = label.ToLowerInvariant() + ".pack";
            File.WriteAllBytes(Path.Combine(SourceFolder, "packs", file), body);
            entries.Add(new { label, file, size = body.Length, sha256 = Convert.ToHexStringLower(SHA256.HashData(body)) });
        }
        // The scene points at the first pack, so at least one must be given.
        var catalog = new { packs = entries, scenes = new Dictionary<string, string> { ["MainMenuA"] = packs[0].label } };
        File.WriteAllText(Path.Combine(SourceFolder, "catalog.json"), JsonSerializer.Serialize(catalog));
    }

    /// <summary>Writes one pack with the given assets array (JSON text) and a catalogue listing it alone.</summary>
    public void WritePack(string label, string assetsJson)
    {
        // The text goes in unescaped, so it must already be valid JSON.
        byte[] body = Encoding.UTF8.GetBytes($"{{\"label\":\"{label}\",\"assets\":{assetsJson}}}");
        string file = label.ToLowerInvariant() + ".pack";
        File.WriteAllBytes(Path.Combine(SourceFolder, "packs", file), body);
        var catalog = new { packs = new[] { new { label, file, size = body.Length, sha256 = Convert.ToHexStringLower(SHA256.HashData(body)) } } };
        File.WriteAllText(Path.Combine(SourceFolder, "catalog.json"), JsonSerializer.Serialize(catalog));
    }

    public void Tamper(string label)
    {
        string path = Path.Combine(SourceFolder, "packs", label.ToLowerInvariant() + ".pack");
        var bytes = File.ReadAllBytes(path);
        // A pack ends in "]}", so this turns "]" (0x5D) into "}" (0x7D). The size still matches
        // the catalogue but the hash does not.
        bytes[^2] ^= 0x20;
        File.WriteAllBytes(path, bytes);
    }

    public void Dispose()
    {
        // A file still held open must not fail a test that passed, so the folder is then left
        // behind.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
