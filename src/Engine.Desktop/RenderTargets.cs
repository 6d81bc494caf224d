/*
 * Keeps one GPU render target per engine texture, keyed by object identity: Get creates or
 * replaces it, TryGet only looks it up, and Sweep and Dispose unload what the dictionary still
 * owns.
 */
using Raylib_cs;
using EngineRenderTexture = Fivefold.Engine.Rendering.RenderTexture;

namespace Fivefold.Engine.Desktop;

/// <summary>Window-side pixels for the engine's render textures, made on first use and remade when released or resized.</summary>
internal sealed class RenderTargets : IDisposable
{
    private readonly Dictionary<EngineRenderTexture, (RenderTexture2D target, int version)> targets = new(ReferenceEqualityComparer.Instance);

    public RenderTexture2D Get(EngineRenderTexture texture)
    {
        // A target is reused only while version, width and height all match, so a 256x256 target
        // asked for at 512x256 is replaced.
        if (targets.TryGetValue(texture, out var entry) && entry.version == texture.version
            && entry.target.Texture.Width == texture.width && entry.target.Texture.Height == texture.height)
        {
            return entry.target;
        }
        // The old target is unloaded before its replacement loads, so copies of the struct
        // returned earlier no longer name a live target.
        if (targets.Remove(texture, out var stale))
        {
            Raylib.UnloadRenderTexture(stale.target);
        }
        var target = Raylib.LoadRenderTexture(texture.width, texture.height);
        targets[texture] = (target, texture.version);
        return target;
    }

    /// <summary>
    /// Skips the version and size checks, so the target may lag behind the texture until the next
    /// Get.
    /// </summary>
    public bool TryGet(EngineRenderTexture texture, out RenderTexture2D target)
    {
        if (targets.TryGetValue(texture, out var entry))
        {
            target = entry.target;
            return true;
        }
        target = default;
        return false;
    }

    /// <summary>Forgets targets whose textures were destroyed.</summary>
    public void Sweep()
    {
        // The dead keys are listed first because the loop removes entries from the dictionary.
        foreach (var dead in targets.Keys.Where(t => t.IsDestroyed).ToList())
        {
            Raylib.UnloadRenderTexture(targets[dead].target);
            targets.Remove(dead);
        }
    }

    public void Dispose()
    {
        foreach (var (target, _) in targets.Values)
        {
            Raylib.UnloadRenderTexture(target);
        }
        targets.Clear();
    }
}
