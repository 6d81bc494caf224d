using System.Collections;
namespace Fivefold;

public partial class InGameUtility
{
    public const int DamagePopBasicCount = 1000;
    public const int DamagePopCritCount = 300;
    public const int WarmUpSkillIndex = 18;

    public Transform? healthBarContent;
    public Transform? damagePopContent;
    public List<ArmyBarUI> spawnedHealthBarUI = new();
    public Stack<DamagePopUI> spawnedDamagePopBasic = new(1000);
    public Stack<DamagePopUI> spawnedDamagePopCrit = new(200);

    /// <summary>Each team's platform model; the local one is re-skinned for the player's faction.</summary>
    public Transform?[] factionPlatform = new Transform?[2];

    private bool damagePopsCached;

    /// <summary>Fills the damage-number pools once, before any fight, so numbers never cost a new object mid-battle.</summary>
    public void CacheDamagePop()
    {
        if (damagePopsCached)
        {
            return;
        }
        damagePopsCached = true;
        for (int i = 0; i < DamagePopBasicCount; i++)
        {
            spawnedDamagePopBasic.Push(DamagePopUI.Create(damagePopContent, spawnedDamagePopBasic));
        }
        for (int i = 0; i < DamagePopCritCount; i++)
        {
            spawnedDamagePopCrit.Push(DamagePopUI.Create(damagePopContent, spawnedDamagePopCrit));
        }
    }

    public DamagePopUI GetDamagePopBasic() => NextDamagePop(spawnedDamagePopBasic);

    public DamagePopUI GetDamagePopCrit() => NextDamagePop(spawnedDamagePopCrit);

    /// <summary>The next free number of a pool; numbers destroyed while waiting are dropped; an empty pool makes a new one.</summary>
    private DamagePopUI NextDamagePop(Stack<DamagePopUI> stack)
    {
        while (stack.Count > 0)
        {
            var pop = stack.Pop();
            if (EngineObject.IsAlive(pop))
            {
                return pop;
            }
        }
        var made = DamagePopUI.Create(damagePopContent, stack);
        made.gameObject.SetActive(true);
        return made;
    }

    /// <summary>A health bar whose target is gone, or a new one; the list only grows.</summary>
    /// <summary>
    /// A floating bar from the pool for the entity a frame later, so the health its set-up gives it
    /// is not shown as a heal; none when the entity is gone or dead by then.
    /// </summary>
    public static System.Collections.IEnumerator GiveHealthBarNextFrame(FactionEntity entity)
    {
        yield return null;
        if (Ins is { } director && EngineObject.IsAlive(entity) && !entity.EntityHealthComp.IsDead())
        {
            director.GetHealthBarUI().SetTarget(entity);
        }
    }

    public ArmyBarUI GetHealthBarUI()
    {
        // Every bar before this one has a target (or is gone), so the first free bar is looked for from here.
        if (healthBarSearchFrom > spawnedHealthBarUI.Count)
        {
            healthBarSearchFrom = 0;
        }
        for (int i = healthBarSearchFrom; i < spawnedHealthBarUI.Count; i++)
        {
            var bar = spawnedHealthBarUI[i];
            if (EngineObject.IsAlive(bar) && bar.feTarget is null)
            {
                healthBarSearchFrom = i;
                return bar;
            }
        }
        var made = ArmyBarUI.Create(healthBarContent);
        made.damagePopSource = GetDamagePopBasic;
        made.critPopSource = GetDamagePopCrit;
        int index = spawnedHealthBarUI.Count;
        made.freed = () => healthBarSearchFrom = Math.Min(healthBarSearchFrom, index);
        spawnedHealthBarUI.Add(made);
        healthBarSearchFrom = index;
        return made;
    }

    private int healthBarSearchFrom;

    private void UpdateHealthBars()
    {
        for (int i = 0; i < spawnedHealthBarUI.Count; i++)
        {
            if (EngineObject.IsAlive(spawnedHealthBarUI[i]))
            {
                spawnedHealthBarUI[i].UpdateX();
            }
        }
    }

    /// <summary>The pools and model caches, filled after set-up (before it on a rejoin, so the restore finds them ready).</summary>
    private IEnumerator LowPrioritySetup()
    {
        CacheDamagePop();
        yield return null;
        yield return CacheUnits();
    }

    public Transform? unitModelsCacheContentT;
    public Transform? spawnedBySkillCacheContentT;

    /// <summary>Models per hero definition, and per definition of the units skills make, each under its own idle parent.</summary>
    private void CreateModelCaches()
    {
        unitModelsCacheContentT ??= CacheParent("UnitModelsCache");
        spawnedBySkillCacheContentT ??= CacheParent("SpawnedBySkillCache");
        var data = GoogleBackend.Ins;
        unitModels = new CachedArmyModels(data?.heroesScriptableObject ?? [], unitModelsCacheContentT);
        spawnableFromSkillModels = new CachedArmyModels(data?.spawnableScriptableObject ?? [], spawnedBySkillCacheContentT);
    }

    private Transform CacheParent(string name)
    {
        var parent = new GameObject(name).transform;
        parent.SetParent(transform, false);
        return parent;
    }

    public const int CachedModelsPerUnitKind = 2;
    public const float RecordWaitSeconds = 10f;

    private static CharacterItemData[] UnitsOfRace(Race race) => GoogleBackend.Ins is not { } data ? [] : race switch
    {
        Race.Angel => data.angelCharsData,
        Race.Demon => data.demonCharsData,
        Race.Human => data.humanCharsData,
        Race.Orc => data.orcCharsData,
        Race.Robot => data.robotCharsData,
        _ => [],
    };

    // A record whose player brought no skins (the match data never came) wears the base look.
    private static int SkinOf(VxFactionData player, int heroId) =>
        player.unitSkin is { } skins && heroId >= 0 && heroId < skins.Length ? skins[heroId] : 0;

    /// <summary>
    /// Every player's race, one player after another: two ready models of each of the race's units
    /// in the player's skin, so the first purchases and waves find them waiting.
    /// </summary>
    public IEnumerator CacheUnits()
    {
        if (gameManager is null || unitModels is not { } cache)
        {
            yield break;
        }
        for (int i = 0; i < gameManager.GetFactionCount(); i++)
        {
            var slot = gameManager.GetFaction(i);
            // A rejoin runs this before its set-up goes on: a record that never comes (a player
            // gone for good) only skips that player's models, it must not hold the set-up.
            float giveUp = Time.realtimeSinceStartup + RecordWaitSeconds;
            while (slot is not null && (slot.VxFactionData is null || slot.VxFactionData.unitSkin is not { Length: > 0 }) && Time.realtimeSinceStartup < giveUp)
            {
                yield return new WaitForEndOfFrame();
            }
            if (slot?.VxFactionData is not { unitSkin.Length: > 0 } player)
            {
                Log.Warning("[InGameUtility] no record of faction " + i + " to cache its models for");
                continue;
            }
            if (!Enum.TryParse<Race>(slot.GetTypeInfo()?.GetName(), true, out var race) || race == Race.Unassigned)
            {
                yield return new WaitForSeconds(0.2f);
                continue;
            }
            foreach (var definition in UnitsOfRace(race))
            {
                int hero = definition.armyInfoData.heroID;
                cache.CacheArmyModel(hero, SkinOf(player, hero), CachedModelsPerUnitKind, false);
            }
        }
    }

    /// <summary>Tops the model cache up for the grid armies of the listed players, before their wave marches.</summary>
    public void CacheUnitsByPurchased(int[] factionId) => StartCoroutine(CacheUnitsByPurchasedCor(factionId));

    public IEnumerator CacheUnitsByPurchasedCor(int[] factionId)
    {
        var needed = new Dictionary<int, Dictionary<int, int>>();
        foreach (int id in factionId)
        {
            if (gameManager?.GetFaction(id)?.VxFactionData is { } player)
            {
                foreach (var unit in player.purchasedUnit)
                {
                    if (unit is null || !EngineObject.IsAlive(unit))
                    {
                        continue;
                    }
                    int hero = unit.choosedHeroId;
                    if (!needed.TryGetValue(hero, out var bySkin))
                    {
                        needed[hero] = bySkin = new Dictionary<int, int>();
                    }
                    int skin = SkinOf(player, hero);
                    bySkin[skin] = bySkin.GetValueOrDefault(skin) + 1;
                }
            }
            yield return new WaitForEndOfFrame();
        }
        foreach (var (hero, bySkin) in needed)
        {
            foreach (var (skin, count) in bySkin)
            {
                unitModels?.CacheArmyModel(hero, skin, count, true);
                yield return new WaitForEndOfFrame();
            }
        }
    }

    /// <summary>The skill-tree spell's effect is made once at the match start and put away, so its first cast does not stall.</summary>
    public IEnumerator CacheVFX()
    {
        var skills = GoogleBackend.Ins?.skillTreeScriptableObject;
        if (skills is null || skills.Count <= WarmUpSkillIndex || Effector.TemplateOf(skills[WarmUpSkillIndex]) is not { } effector)
        {
            yield break;
        }
        var effect = effector.CacheVFX() as EffectObj;
        yield return new WaitForEndOfFrame();
        yield return new WaitForEndOfFrame();
        if (effect is not null && EngineObject.IsAlive(effect))
        {
            effect.VxDisable();
        }
    }

    /// <summary>
    /// The local team's platform takes a player's faction platform, in that player's skin; the
    /// map's border goes on the new platform. The local team's slot is the one replaced, whoever the player is.
    /// </summary>
    public void ChangeTeamPlatform(FactionSlot? playerSlot)
    {
        int team = Math.Clamp(LocalTeam, 0, 1);
        // Without the content system (a headless battle) the battlefield's own platform stays.
        if (playerSlot is null || factionPlatform[team] is not { } old || !EngineObject.IsAlive(old) || GameContent.Client is null)
        {
            return;
        }
        int skin = playerSlot.VxFactionData?.PlatformSkinID() ?? 0;
        var (references, borders) = PlatformAssets(FactionIndexOf(playerSlot));
        if (skin < 0 || skin >= references.Length)
        {
            return;
        }
        references[skin].InstantiateAsync(old.position, old.rotation, old.parent, platform =>
        {
            if (platform is null || !ReferenceEquals(factionPlatform[team], old))
            {
                // A failed load keeps the old platform; a newer re-skin has taken the slot meanwhile.
                if (platform is not null)
                {
                    GameObject.Destroy(platform);
                }
                return;
            }
            factionPlatform[team] = platform.transform;
            GameObject.Destroy(old.gameObject);
            if (mapId >= 0 && mapId < borders.Length)
            {
                borders[mapId].InstantiateAsync(Vector3.Zero, Quaternion.Identity, platform.transform, border =>
                {
                    if (border is not null)
                    {
                        RepositionBorder(border.transform);
                    }
                });
            }
        });
    }

    private static GameplayAssets? catalogAssets;

    /// <summary>
    /// A faction's platform references and the maps' borders: the signed-in player's asset set
    /// when it names them, else the shipped catalogue's (a battle opened on its own has no player record).
    /// </summary>
    private static (AssetReferenceGameObject[] platforms, AssetReferenceGameObject[] borders) PlatformAssets(int factionIndex)
    {
        if (DataManager.Ins?.gameplayAssets is { } authored && authored.PlatformFor(factionIndex) is { Length: > 0 } platforms)
        {
            return (platforms, authored.terrainBorderRef);
        }
        catalogAssets ??= GameplayAssets.FromCatalogKeys();
        return (catalogAssets.GetPlatformByFactionIndex(factionIndex), catalogAssets.terrainBorderRef);
    }

    public static void RepositionBorder(Transform platformBorderT)
    {
        platformBorderT.localPosition = new Vector3(0f, -0.088f, 2.04f);
        platformBorderT.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
    }

    internal static void ForgetCatalogAssets() => catalogAssets = null;
}
