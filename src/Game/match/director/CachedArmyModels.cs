using Fivefold.Engine.Animation;

namespace Fivefold;

/// <summary>
/// Ready, inactive unit models keyed by hero id and skin id, filled ahead of need, so a wave's
/// units take a model from a stack instead of loading one in the frame they march.
/// </summary>
public sealed class CachedArmyModels
{
    /// <summary>
    /// Loads a model asset (the definition's model for a skin, or none when it names none) and
    /// answers a maker of instances, or none when it cannot be loaded. It may answer at once or later, on the main thread.
    /// </summary>
    public delegate void ModelLoader(int heroId, string? asset, Action<Func<GameObject>?> onLoaded);

    private readonly Dictionary<int, Dictionary<int, Stack<GameObject>>> availableModels = new();

    /// <summary>The definitions the hero ids index.</summary>
    public readonly IReadOnlyList<CharacterItemData> charDatas;

    /// <summary>Where idle models hang, inactive.</summary>
    public readonly Transform? defaultParentForCacheT;

    /// <summary>
    /// The model loader. The unit definitions' model art is not in the content packs, so the
    /// default makes the army's plain model, whose animations carry the unit's hits.
    /// </summary>
    public ModelLoader loadModel = PlainModels;

    public CachedArmyModels()
        : this([], null)
    {
    }

    public CachedArmyModels(IReadOnlyList<CharacterItemData> m_charDatas, Transform? m_defaultParentForCacheT)
    {
        charDatas = m_charDatas;
        defaultParentForCacheT = m_defaultParentForCacheT;
    }

    private static void PlainModels(int heroId, string? asset, Action<Func<GameObject>?> onLoaded) =>
        onLoaded(() => ArmyModelLoader.Build(heroId));

    public int Count(int heroId, int skinId) =>
        availableModels.TryGetValue(heroId, out var skins) && skins.TryGetValue(skinId, out var stack) ? stack.Count : 0;

    /// <summary>The definition's model for a skin: one asset per skin, a skin past the list taking the last one.</summary>
    public string? ModelAsset(int heroId, int skinId)
    {
        if (heroId < 0 || heroId >= charDatas.Count || charDatas[heroId] is not { } definition)
        {
            return null;
        }
        var models = definition.prefabModels;
        if (models.Length == 0)
        {
            return string.IsNullOrWhiteSpace(definition.prefabModel) ? null : definition.prefabModel;
        }
        return models[Math.Clamp(skinId, 0, models.Length - 1)];
    }

    private Stack<GameObject> StackOf(int heroId, int skinId)
    {
        if (!availableModels.TryGetValue(heroId, out var skins))
        {
            availableModels[heroId] = skins = new Dictionary<int, Stack<GameObject>>();
        }
        if (!skins.TryGetValue(skinId, out var stack))
        {
            skins[skinId] = stack = new Stack<GameObject>();
        }
        return stack;
    }

    private static GameObject? PopLive(Stack<GameObject> stack)
    {
        while (stack.Count > 0)
        {
            var model = stack.Pop();
            if (EngineObject.IsAlive(model))
            {
                return model;
            }
        }
        return null;
    }

    /// <summary>
    /// Hands out a model: a waiting one comes back active and idle in the same call; without one a
    /// new model is loaded and made, and the callback gets none when it cannot be loaded.
    /// </summary>
    public void GetArmyModel(int heroId, int skinId, Action<SetupHeroHelper?> onSuccess)
    {
        if (PopLive(StackOf(heroId, skinId)) is { } waiting)
        {
            var helper = waiting.GetComponent<SetupHeroHelper>();
            if (helper?.anim is { } anim)
            {
                anim.SetBool(InGameDataCenter.ANIM_UNIT_ISDEAD, false);
                anim.SetBool(InGameDataCenter.ANIM_UNIT_IDLE, true);
            }
            waiting.SetActive(true);
            helper?.anim?.Play(InGameDataCenter.ANIM_STATE_UNIT_IDLE);
            onSuccess(helper);
            return;
        }
        string? asset = ModelAsset(heroId, skinId);
        loadModel(heroId, asset, make =>
        {
            if (make is null)
            {
                Log.Error("[CachedArmyModels] the model " + (asset ?? "of hero " + heroId) + " could not be loaded");
                onSuccess(null);
                return;
            }
            var instance = make();
            if (instance.GetComponent<SetupHeroHelper>()?.anim is { } anim)
            {
                anim.keepAnimatorStateOnDisable = true;
            }
            onSuccess(instance.GetComponent<SetupHeroHelper>());
        });
    }

    /// <summary>A model taken back: it hangs inactive under the idle parent, its meshes shown again, until it is handed out.</summary>
    public void AddArmyModel(int heroId, int skinId, SetupHeroHelper? setupHeroHelper)
    {
        if (setupHeroHelper is null || !EngineObject.IsAlive(setupHeroHelper))
        {
            Log.Error("[NEED CHECK, AddArmyModel gagal] HeroID: " + heroId + " setupHeroHelper-nya gx ada!");
            return;
        }
        if (!availableModels.ContainsKey(heroId))
        {
            Log.Error("[NEED CHECK, AddArmyModel gagal] HeroID: " + heroId + " blm jalanin GetArmyModel?");
            return;
        }
        setupHeroHelper.transform.SetParent(defaultParentForCacheT, true);
        setupHeroHelper.gameObject.SetActive(false);
        setupHeroHelper.unitColorUtil?.ShowMesh(true);
        StackOf(heroId, skinId).Push(setupHeroHelper.gameObject);
    }

    /// <summary>
    /// Adds models of a hero and skin: count more, or, with <paramref name="countIsAvailableCountNeeded"/>,
    /// as many as the stack lacks to hold count. A model without its model component or animator is not pooled.
    /// </summary>
    public void CacheArmyModel(int heroId, int skinId, int count, bool countIsAvailableCountNeeded)
    {
        var stack = StackOf(heroId, skinId);
        string? asset = ModelAsset(heroId, skinId);
        loadModel(heroId, asset, make =>
        {
            if (make is null)
            {
                Log.Error("[CachedArmyModels] the model " + (asset ?? "of hero " + heroId) + " could not be loaded");
                return;
            }
            int toMake = countIsAvailableCountNeeded ? count - stack.Count(EngineObject.IsAlive) : count;
            for (int i = 0; i < toMake; i++)
            {
                var instance = make();
                var helper = instance.GetComponent<SetupHeroHelper>();
                if (i == 0 && (helper is null || helper.anim is null))
                {
                    Log.Error(helper is null
                        ? "[NEED CHECK] heroId: " + heroId + " GX ADA SETUPHEROHELPER!"
                        : "[NEED CHECK] heroId: " + heroId + " GX ADA ANIMASI-nYA!");
                    GameObject.Destroy(instance);
                    return;
                }
                if (helper?.anim is { } anim)
                {
                    anim.keepAnimatorStateOnDisable = true;
                }
                instance.transform.SetParent(defaultParentForCacheT, false);
                instance.SetActive(false);
                stack.Push(instance);
            }
        });
    }

    /// <summary>Always one more model of the pair.</summary>
    public void CacheArmyModelIfNeed(int heroId, int skinId) => CacheArmyModel(heroId, skinId, 1, false);

    /// <summary>A waiting model, or none when the pair has no live one; the caller activates and places it.</summary>
    public GameObject? Take(int heroId, int skinId) => PopLive(StackOf(heroId, skinId));

    /// <summary>A model a leaving unit gives back: it waits inactive under the idle parent.</summary>
    public void Put(int heroId, int skinId, GameObject model)
    {
        model.transform.SetParent(defaultParentForCacheT, true);
        model.SetActive(false);
        StackOf(heroId, skinId).Push(model);
    }

    public void Release()
    {
        foreach (var stack in availableModels.Values.SelectMany(s => s.Values))
        {
            foreach (var model in stack)
            {
                if (EngineObject.IsAlive(model))
                {
                    GameObject.Destroy(model);
                }
            }
        }
        availableModels.Clear();
    }
}
