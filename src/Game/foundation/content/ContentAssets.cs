using System.Globalization;
using System.Text.Json;
using Fivefold.Engine.Audio;
using Fivefold.Engine.Content;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Rendering;
using Fivefold.Services.Client.Content;

namespace Fivefold;

/// <summary>
/// Turns the packs' data assets into engine objects, once per key: pictures into sprites,
/// models into templates (a renderer of the model's size and colour). Packs carry data only.
/// </summary>
public static class ContentAssets
{
    private static readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);

    public static Sprite? ToSprite(ContentAsset? asset)
    {
        if (asset is null || asset.Kind != "sprite")
        {
            return null;
        }
        if (sprites.TryGetValue(asset.Key, out var known) && EngineObject.IsAlive(known))
        {
            return known;
        }
        int width = Math.Clamp(ReadInt(asset, "width", 64), 1, 4096);
        int height = Math.Clamp(ReadInt(asset, "height", 64), 1, 4096);
        var texture = new Texture2D(width, height) { name = asset.Key };
        if (ReadBytes(asset, "png", deflated: false) is { } png && !texture.LoadImage(png))
        {
            Log.Warning($"[ContentAssets] the picture of {asset.Key} is not a PNG; it is drawn as plain colour");
        }
        var sprite = Sprite.Create(texture, new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f));
        sprite.name = asset.Key;
        sprites[asset.Key] = sprite;
        return sprite;
    }

    /// <summary>The template of a model asset, built in the template holder (it never wakes).</summary>
    public static GameObject? ToTemplate(ContentAsset? asset)
    {
        if (asset is null || asset.Kind != "model")
        {
            return null;
        }
        string name = "content:" + asset.Source;
        if (TemplateRegistry.Contains(name))
        {
            return TemplateRegistry.Get(name);
        }
        if (ReadBytes(asset, "glbz", deflated: true) is { } glb)
        {
            return ModelTemplate(asset, name, glb);
        }
        var size = ReadVector(asset, "size", Vector3.One);
        var color = ReadColor(asset.GetString("color"));
        return TemplateRegistry.Create(name, () =>
        {
            var go = new GameObject(asset.Key);
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.localBounds = new Bounds(new Vector3(0, size.Y / 2f, 0), size);
            var material = new Material(Shader.Find("Standard")) { name = asset.Key };
            material.SetColor(Material.ColorId, color);
            renderer.sharedMaterial = material;
            return go;
        });
    }

    private static readonly Dictionary<string, SkinnedModel> models = new(StringComparer.Ordinal);

    /// <summary>The skinned model of a model asset, read once per source and shared by every template and renderer.</summary>
    public static SkinnedModel? ToModel(ContentAsset? asset)
    {
        if (asset is null || asset.Kind != "model")
        {
            return null;
        }
        if (models.TryGetValue(asset.Source, out var known))
        {
            return known;
        }
        if (ReadBytes(asset, "glbz", deflated: true) is not { } glb)
        {
            return null;
        }
        try
        {
            var model = GltfModel.Load(glb, asset.Source);
            models[asset.Source] = model;
            return model;
        }
        catch (FormatException e)
        {
            Log.Warning("[ContentAssets] " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// A model asset's template: the skinned renderer of the model and its look, which takes the
    /// colour of the plain block it stands in for (and, for a building, its footprint).
    /// </summary>
    private static GameObject? ModelTemplate(ContentAsset asset, string name, byte[] glb)
    {
        if (ToModel(asset) is not { } model)
        {
            return null;
        }
        bool fit = asset.Fields.TryGetProperty("fit", out var f) && f.ValueKind == JsonValueKind.True;
        return TemplateRegistry.Create(name, () =>
        {
            var go = new GameObject(asset.Source);
            var renderer = go.AddComponent<SkinnedMeshRenderer>();
            renderer.sharedModel = model;
            renderer.sharedMaterial = new Material(Shader.Find("Standard")) { name = asset.Source };
            var look = go.AddComponent<ContentLook>();
            look.look = renderer;
            look.fitFootprint = fit;
            // Where shots and bars aim at the model: the middle of its body, as a modelled prefab marks it.
            var hitPoint = new GameObject(ContentLook.HitPointName);
            hitPoint.transform.SetParent(go.transform, false);
            hitPoint.transform.localPosition = model.mesh.bounds.center;
            return go;
        });
    }

    private static readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);

    /// <summary>The sound of a sound asset (a 16-bit PCM WAV), read once per source; null for anything else.</summary>
    public static AudioClip? ToAudioClip(ContentAsset? asset)
    {
        if (asset is null || asset.Kind != "sound")
        {
            return null;
        }
        if (clips.TryGetValue(asset.Source, out var known) && EngineObject.IsAlive(known))
        {
            return known;
        }
        if (ReadBytes(asset, "wavz", deflated: true) is not { } wav || WavClip.Read(asset.Source, wav) is not { } clip)
        {
            Log.Warning($"[ContentAssets] the sound {asset.Key} is not a 16-bit PCM WAV");
            return null;
        }
        clips[asset.Source] = clip;
        return clip;
    }

    /// <summary>A base64 field's bytes, inflated from zlib when <paramref name="deflated"/>; null when missing or malformed.</summary>
    private static byte[]? ReadBytes(ContentAsset asset, string field, bool deflated)
    {
        if (asset.GetString(field) is not { Length: > 0 } text)
        {
            return null;
        }
        try
        {
            var bytes = Convert.FromBase64String(text);
            if (!deflated)
            {
                return bytes;
            }
            using var input = new System.IO.Compression.ZLibStream(new MemoryStream(bytes), System.IO.Compression.CompressionMode.Decompress);
            using var output = new MemoryStream();
            input.CopyTo(output);
            return output.ToArray();
        }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            Log.Warning($"[ContentAssets] {asset.Key}: field \"{field}\" could not be read: {e.Message}");
            return null;
        }
    }

    public static Color ReadColor(string? hex)
    {
        if (hex is { Length: 7 } && hex[0] == '#' && int.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int rgb))
        {
            return new Color(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
        }
        return Color.white;
    }

    private static int ReadInt(ContentAsset asset, string field, int fallback) =>
        asset.Fields.ValueKind == JsonValueKind.Object && asset.Fields.TryGetProperty(field, out var v) && v.TryGetInt32(out int n) ? n : fallback;

    private static Vector3 ReadVector(ContentAsset asset, string field, Vector3 fallback)
    {
        if (asset.Fields.ValueKind != JsonValueKind.Object || !asset.Fields.TryGetProperty(field, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
        {
            return fallback;
        }
        var values = v.EnumerateArray().Select(e => e.TryGetSingle(out float f) && float.IsFinite(f) ? Math.Clamp(f, 0.01f, 1000f) : 1f).ToArray();
        return new Vector3(values[0], values[1], values[2]);
    }
}
