using Fivefold.Services.Client.Content;

namespace Fivefold;

/// <summary>
/// Names one asset of the content catalogue by key. The loaded asset is held by the
/// reference itself once its load has finished.
/// </summary>
[Serializable]
public class AssetReference
{
    public string AssetGUID = "";

    public AssetReference()
    {
    }

    public AssetReference(string key)
    {
        AssetGUID = key ?? "";
    }

    public ContentAsset? Asset { get; private set; }

    public ContentAssetOperation? OperationHandle { get; private set; }

    public bool IsDone => OperationHandle?.IsDone ?? false;

    public bool RuntimeKeyIsValid() => !string.IsNullOrWhiteSpace(AssetGUID);

    /// <summary>Starts the load; throws when the content client is not started or the key is empty.</summary>
    public ContentAssetOperation LoadAssetAsync()
    {
        if (!RuntimeKeyIsValid())
        {
            throw new InvalidOperationException("The asset reference names no key.");
        }
        var op = GameContent.Require().LoadAssetAsync(AssetGUID);
        OperationHandle = op;
        op.Completed += done => Asset = ((ContentAssetOperation)done).Result;
        return op;
    }

    public void ReleaseAsset()
    {
        OperationHandle?.Release();
        OperationHandle = null;
        Asset = null;
    }

    public override string ToString() => AssetGUID;
}
