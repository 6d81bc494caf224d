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

    /// <summary>The loaded model template; null until loaded or when the load failed.</summary>
    public GameObject? Template => ContentAssets.ToTemplate(Asset);

    /// <summary>Loads the model (shared with other requests) and places a copy; the callback gets null when it failed.</summary>
    public void InstantiateAsync(Vector3 position, Quaternion rotation, Transform? parent, Action<GameObject?> onDone)
    {
        OstraHelper.LoadAssetReferenceGameObject(this, template =>
            onDone(template is null ? null : GameObject.Instantiate(template, position, rotation, parent)));
    }
}
