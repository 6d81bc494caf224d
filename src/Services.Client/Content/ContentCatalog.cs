/*
 * Turns the catalogue's JSON text into two lookups, label to pack and scene key to label. Parse is
 * the way in, since the constructor is private: it checks the packs first and the scenes second,
 * because a scene must name a label already read. Both maps are filled as locals and handed over
 * after the last check, so a failure leaves no half-built catalogue. Keys compare by ordinal, so
 * labels that differ only in case are different packs.
 */
using System.Text.Json;

namespace Fivefold.Services.Client.Content;

/// <summary>
/// The content catalogue: labelled packs, and which pack holds each content scene. Read
/// strictly: a malformed entry names itself and nothing of the catalogue is used.
/// </summary>
public sealed class ContentCatalog
{
    private readonly Dictionary<string, ContentPackInfo> packs;
    private readonly Dictionary<string, string> scenes;

    private ContentCatalog(Dictionary<string, ContentPackInfo> packs, Dictionary<string, string> scenes)
    {
        this.packs = packs;
        this.scenes = scenes;
    }

    public IReadOnlyCollection<ContentPackInfo> Packs => packs.Values;

    public IReadOnlyDictionary<string, string> Scenes => scenes;

    public ContentPackInfo? Find(string label) => packs.GetValueOrDefault(label);

    /// <summary>The label of the pack that carries a content scene, or null.</summary>
    public string? SceneLabel(string sceneKey) => scenes.GetValueOrDefault(sceneKey);

    /// <summary>Parses the catalogue; throws <see cref="FormatException"/> naming the faulty entry.</summary>
    public static ContentCatalog Parse(string json)
    {
        // Text that is not JSON throws JsonException here rather than FormatException, so a caller
        // has to expect both. The document is disposed on return, which is fine because only
        // strings and numbers are taken from it.
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("packs", out var packArray) || packArray.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("Content catalogue: the document needs a \"packs\" array.");
        }
        var packs = new Dictionary<string, ContentPackInfo>(StringComparer.Ordinal);
        int index = 0;
        foreach (var entry in packArray.EnumerateArray())
        {
            // Errors name an entry by its zero-based position, so the third pack is reported as
            // "pack 2".
            string where = $"Content catalogue: pack {index}";
            string label = RequireString(entry, "label", where);
            string file = RequireString(entry, "file", where);
            // Lower case is needed because ContentClient compares this text by plain equality with
            // the output of ToHexStringLower.
            string hash = RequireString(entry, "sha256", where).ToLowerInvariant();
            // RequireString has already shown that the entry is an object, which TryGetProperty
            // needs. A size of 0 passes; a negative or fractional number does not.
            if (!entry.TryGetProperty("size", out var sizeElement) || !sizeElement.TryGetInt64(out long size) || size < 0)
            {
                throw new FormatException($"{where} ('{label}'): \"size\" must be a byte count.");
            }
            if (!IsPlainFileName(file))
            {
                throw new FormatException($"{where} ('{label}'): file '{file}' must be a plain file name.");
            }
            if (hash.Length != 64 || !hash.All(Uri.IsHexDigit))
            {
                throw new FormatException($"{where} ('{label}'): \"sha256\" must be 64 hex digits.");
            }
            if (!packs.TryAdd(label, new ContentPackInfo(label, file, size, hash)))
            {
                throw new FormatException($"{where}: label '{label}' is listed twice.");
            }
            index++;
        }
        var scenes = new Dictionary<string, string>(StringComparer.Ordinal);
        if (root.TryGetProperty("scenes", out var sceneMap))
        {
            if (sceneMap.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("Content catalogue: \"scenes\" must map scene keys to labels.");
            }
            foreach (var scene in sceneMap.EnumerateObject())
            {
                string label = scene.Value.ValueKind == JsonValueKind.String ? scene.Value.GetString()! : "";
                if (!packs.ContainsKey(label))
                {
                    throw new FormatException($"Content catalogue: scene '{scene.Name}' names unknown label '{label}'.");
                }
                // A scene key listed twice keeps the last label, unlike a repeated pack label,
                // which is an error.
                scenes[scene.Name] = label;
            }
        }
        return new ContentCatalog(packs, scenes);
    }

    /// <summary>A name without folders or parent steps, so a catalogue cannot point outside the cache.</summary>
    public static bool IsPlainFileName(string file) =>
        file.Length > 0 && file.IndexOfAny(['/', '\\', ':']) < 0 && file != "." && file != ".." &&
        file.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    private static string RequireString(JsonElement entry, string name, string where)
    {
        // The object test has to come first, as TryGetProperty throws on other kinds of element.
        // Empty text is refused like a missing field.
        if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(value.GetString()))
        {
            throw new FormatException($"{where}: \"{name}\" is missing or not text.");
        }
        return value.GetString()!;
    }
}
