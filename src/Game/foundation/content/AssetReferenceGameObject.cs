namespace Fivefold;

/// <summary>A content reference to a model template.</summary>
[Serializable]
public sealed class AssetReferenceGameObject : AssetReference
{
    public AssetReferenceGameObject()
    {
    }

    public AssetReferenceGameObject(string key) : base(key)
    {
    }
}
