using System.Text.Json;
using Fivefold.Services.Client.Content;

namespace Fivefold;

/// <summary>
/// A data asset with one reachable instance: the first loaded asset of its type (assets are
/// registered with the engine's resources by the content loader or by start-up code), or the
/// asset its <see cref="assetRef"/> names in the content catalogue once that load finishes.
/// </summary>
public abstract class SingletonScriptableObject<T> where T : SingletonScriptableObject<T>
{
    private static readonly JsonSerializerOptions FieldOptions = new() { IncludeFields = true, PropertyNameCaseInsensitive = true };

    private static T? _instance;

    // The end of a loop forgets the instance; the next read finds the loaded asset again.
    static SingletonScriptableObject() => ClassWide.Forgets(typeof(SingletonScriptableObject<T>), () => _instance = null);

    /// <summary>Where the asset can be loaded from; empty when it only lives among the loaded assets.</summary>
    public AssetReference assetRef = new();

    public static T? Instance
    {
        get
        {
            if (_instance is null)
            {
                var loaded = Resources.LoadAll<T>();
                if (loaded.Length > 0)
                {
                    _instance = loaded[0];
                }
                else
                {
                    Log.Error("There is no assets of type " + typeof(T).FullName);
                }
            }
            return _instance;
        }
    }

    /// <summary>Forgets the instance so the next read searches the loaded assets again.</summary>
    public static void ClearInstance() => _instance = null;

    /// <summary>Makes <paramref name="asset"/> the instance (the asset finished loading).</summary>
    protected static void SetInstance(T asset) => _instance = asset;

    /// <summary>
    /// Called when this asset is enabled: with no instance yet, loads the catalogue asset that
    /// <see cref="assetRef"/> names and makes it the instance when the load completes. A load
    /// that cannot start or fails is logged and leaves the instance as it was.
    /// </summary>
    public void LoadInstanceFromCatalogue()
    {
        if (_instance is not null || !assetRef.RuntimeKeyIsValid())
        {
            return;
        }
        ContentAssetOperation op;
        try
        {
            op = assetRef.LoadAssetAsync();
        }
        catch (InvalidOperationException e)
        {
            Log.Error($"{typeof(T).Name}: cannot load \"{assetRef.AssetGUID}\" from the catalogue: {e.Message}");
            return;
        }
        op.Completed += done =>
        {
            var asset = FromContent(((ContentAssetOperation)done).Result);
            if (asset is null)
            {
                Log.Error($"{typeof(T).Name}: the catalogue asset \"{assetRef.AssetGUID}\" did not load: {done.Error ?? "it is not a data asset of this type"}");
                return;
            }
            _instance = asset;
        };
    }

    /// <summary>Reads a data asset's fields into a new asset of this type; null for anything else.</summary>
    protected virtual T? FromContent(ContentAsset? asset)
    {
        if (asset is null || asset.Kind != "data" || asset.Fields.ValueKind != JsonValueKind.Object)
        {
            return null;
        }
        try
        {
            var made = asset.Fields.Deserialize<T>(FieldOptions);
            if (made is not null)
            {
                made.assetRef = new AssetReference(asset.Key);
            }
            return made;
        }
        catch (JsonException e)
        {
            Log.Warning($"{typeof(T).Name}: \"{asset.Key}\" has fields of the wrong form: {e.Message}");
            return null;
        }
    }
}
