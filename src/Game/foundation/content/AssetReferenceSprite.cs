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
}
