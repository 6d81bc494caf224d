using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>
/// The units' content models: loaded ahead of the battle by their definitions' keys, then worn by
/// each plain army model as a child named <see cref="LookName"/>, posed by the army model's own
/// animator. A unit whose model is not loaded (no content, or not yet) keeps its plain block.
/// </summary>
public static class UnitLooks
{
    static UnitLooks() => ClassWide.Forgets(typeof(UnitLooks), Clear);

    public const string LookName = "Look";

    private static readonly Dictionary<string, GameObject?> templates = new(StringComparer.Ordinal);

    /// <summary>Starts loading the models of every definition that names one; keys already asked for are not asked again.</summary>
    public static void Preload(IEnumerable<CharacterItemData> definitions) => Preload(definitions.SelectMany(d => d.prefabModels));

    /// <summary>Starts loading models by key; keys already asked for are not asked again.</summary>
    public static void Preload(IEnumerable<string> keys)
    {
        if (GameContent.Client is not { } client)
        {
            return;
        }
        {
            foreach (var key in keys)
            {
                if (string.IsNullOrWhiteSpace(key) || templates.ContainsKey(key))
                {
                    continue;
                }
                templates[key] = null;
                string wanted = key;
                client.LoadAssetAsync(wanted).Completed += op =>
                {
                    var asset = ((Fivefold.Services.Client.Content.ContentAssetOperation)op).Result;
                    templates[wanted] = ContentAssets.ToTemplate(asset);
                };
            }
        }
    }

    /// <summary>The loaded template of a key, or null while it loads or when it could not be.</summary>
    public static GameObject? Template(string? key) =>
        key is not null && templates.TryGetValue(key, out var template) && EngineObject.IsAlive(template) ? template : null;

    /// <summary>The model key of a unit's definition and skin, a skin past the list taking the last.</summary>
    public static string? KeyOf(ArmyBase army)
    {
        var models = army.itemData?.prefabModels ?? [];
        return models.Length == 0 ? null : models[Math.Clamp(army.GetSkinId(), 0, models.Length - 1)];
    }

    /// <summary>Dresses a plain army model in its unit's content model, once; the look stays with the model when it is pooled.</summary>
    public static SkinnedMeshRenderer? Wear(ArmyBase army, SetupHeroHelper model)
    {
        string? key = KeyOf(army);
        var worn = model.transform.Find(LookName);
        if (worn is not null)
        {
            if (worn.GetComponent<ContentLook>() is { } existing && existing.key == key)
            {
                return worn.GetComponent<SkinnedMeshRenderer>();
            }
            GameObject.Destroy(worn.gameObject);
        }
        if (Template(key) is not { } template)
        {
            return null;
        }
        var look = GameObject.Instantiate(template, model.transform);
        look.name = LookName;
        look.transform.localPosition = System.Numerics.Vector3.Zero;
        look.transform.localRotation = System.Numerics.Quaternion.Identity;
        if (look.GetComponent<ContentLook>() is { } dressed)
        {
            dressed.key = key;
        }
        var renderer = look.GetComponent<SkinnedMeshRenderer>();
        if (renderer is not null)
        {
            renderer.animator = model.anim;
        }
        return renderer;
    }

    /// <summary>Forgets the loaded models, for a new battle's content.</summary>
    public static void Clear() => templates.Clear();
}
