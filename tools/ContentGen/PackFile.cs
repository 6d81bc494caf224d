using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fivefold.ContentGen;

/// <summary>
/// A content pack's assets, read from its file and written back with the generated assets put in
/// place of the records of the same key (new keys go at the end), in a fixed layout, so a second
/// run over its own output writes the same bytes.
/// </summary>
public sealed class PackFile
{
    private readonly JsonObject root;
    private readonly JsonArray assets;
    private readonly Dictionary<string, int> index = new(StringComparer.Ordinal);

    private PackFile(JsonObject root, JsonArray assets)
    {
        this.root = root;
        this.assets = assets;
        for (int i = 0; i < assets.Count; i++)
        {
            if (assets[i]?["key"]?.GetValue<string>() is { } key)
            {
                index[key] = i;
            }
        }
    }

    public static PackFile Read(string path)
    {
        var root = JsonNode.Parse(File.ReadAllText(path))?.AsObject() ?? throw new InvalidDataException(path + " is not a pack");
        var assets = root["assets"]?.AsArray() ?? throw new InvalidDataException(path + " has no assets");
        return new PackFile(root, assets);
    }

    public void Put(JsonObject asset)
    {
        string key = asset["key"]!.GetValue<string>();
        if (index.TryGetValue(key, out int at))
        {
            assets[at] = asset;
        }
        else
        {
            index[key] = assets.Count;
            assets.Add(asset);
        }
    }

    public void Model(string key, byte[] glb, bool fit)
    {
        var asset = new JsonObject { ["key"] = key, ["kind"] = "model", ["glbz"] = Deflated(glb) };
        if (fit)
        {
            asset["fit"] = true;
        }
        Put(asset);
    }

    public void Sprite(string key, byte[] png, int size) => Sprite(key, png, size, size);

    public void Sprite(string key, byte[] png, int width, int height) =>
        Put(new JsonObject { ["key"] = key, ["kind"] = "sprite", ["width"] = width, ["height"] = height, ["png"] = Convert.ToBase64String(png) });

    public void Sound(string key, byte[] wav, bool loop = false)
    {
        var asset = new JsonObject { ["key"] = key, ["kind"] = "sound", ["wavz"] = Deflated(wav) };
        if (loop)
        {
            asset["loop"] = true;
        }
        Put(asset);
    }

    /// <summary>A key that stands for another asset of the pack: the content client gives it that asset's fields.</summary>
    public void Same(string key, string kind, string target) => Put(new JsonObject { ["key"] = key, ["kind"] = kind, ["same"] = target });

    /// <summary>Base64 of the zlib stream of the bytes: models and sounds shrink to a fraction, and the packs are text.</summary>
    private static string Deflated(byte[] bytes)
    {
        using var output = new MemoryStream();
        using (var zlib = new System.IO.Compression.ZLibStream(output, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            zlib.Write(bytes);
        }
        return Convert.ToBase64String(output.ToArray());
    }

    public byte[] ToBytes()
    {
        using var output = new MemoryStream();
        using (var writer = new Utf8JsonWriter(output, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            root.WriteTo(writer);
        }
        output.WriteByte((byte)'\n');
        return output.ToArray();
    }
}
