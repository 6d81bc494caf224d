using System.Globalization;
using System.Text.Json;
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
        string name = "content:" + asset.Key;
        if (TemplateRegistry.Contains(name))
        {
            return TemplateRegistry.Get(name);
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
