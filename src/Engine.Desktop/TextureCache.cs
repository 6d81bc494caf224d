/*
 * Gives the renderer a window texture for an engine picture, or null when it has none to draw, so
 * the caller can fall back to a plain colour. Entries are keyed by the picture object itself and
 * carry the version they were loaded at. Dispose unloads the textures still held.
 */
using Fivefold.Engine.Diagnostics;
using Raylib_cs;
using EngineTexture = Fivefold.Engine.Rendering.Texture2D;

namespace Fivefold.Engine.Desktop;

/// <summary>Window textures for the engine's pictures, loaded from their PNG bytes and reloaded when they change.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<EngineTexture, (Texture2D texture, int version)> loaded = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<EngineTexture> failed = new(ReferenceEqualityComparer.Instance);

    public Texture2D? Get(EngineTexture? source)
    {
        if (source is null || source.IsDestroyed || source.encodedData is not { Length: > 0 } data)
        {
            return null;
        }
        if (loaded.TryGetValue(source, out var entry) && entry.version == source.version)
        {
            return entry.texture;
        }
        if (failed.Contains(source))
        {
            return null;
        }
        // An entry found here was loaded at another version, so its texture is unloaded before the
        // new one is made.
        if (loaded.Remove(source, out var stale))
        {
            Raylib.UnloadTexture(stale.texture);
        }
        var image = Raylib.LoadImageFromMemory(".png", data);
        if (image.Width == 0)
        {
            Log.Error($"Texture '{source.name}' could not be decoded; it is drawn as plain colour.");
            failed.Add(source);
            return null;
        }
        var texture = Raylib.LoadTextureFromImage(image);
        // The pixels have been uploaded by now, so the copy in main memory can go.
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        loaded[source] = (texture, source.version);
        return texture;
    }

    public void Dispose()
    {
        foreach (var (texture, _) in loaded.Values)
        {
            Raylib.UnloadTexture(texture);
        }
        loaded.Clear();
    }
}
