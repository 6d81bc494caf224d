using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>A content reference to a picture.</summary>
[Serializable]
public sealed class AssetReferenceSprite : AssetReference
{
    public AssetReferenceSprite()
    {
    }

    public AssetReferenceSprite(string key) : base(key)
    {
    }

    /// <summary>The loaded picture; null until loaded or when the load failed.</summary>
    public Sprite? Sprite => ContentAssets.ToSprite(Asset);
}
