/*
 * Holds the art references that match code looks up by faction, level or terrain index. The fields
 * can be filled from outside or by FromCatalogKeys, which builds references from key patterns and
 * loads nothing itself. The two faction lookups then choose among the per-faction arrays, so the
 * order of names in FromCatalogKeys has to agree with their switch cases.
 */
using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>Match art shared by several match parts: effects, sprites and content references per faction and map.</summary>
[Serializable]
public sealed class GameplayAssets
{
    public Shader? charResearchEmpatShader;
    /// <summary>
    /// When filled from the catalogue keys, entry 0 is aoe_mark_001 and entry 39 is aoe_mark_040,
    /// so the index is one less than the number in the key.
    /// </summary>
    public AssetReferenceSprite[] spellBookCustomAOEMark = Array.Empty<AssetReferenceSprite>();
    public object? pingVFX;
    public object? deployUnitVFX;
    public object? upgradeUnitVFX;
    public EffectHelper? stunVFX;
    public AssetReferenceGameObject[] terrainFactionIdObjRef = Array.Empty<AssetReferenceGameObject>();
    public AssetReferenceSprite[] terrainSprRef = Array.Empty<AssetReferenceSprite>();
    public AssetReferenceGameObject[] terrainBorderRef = Array.Empty<AssetReferenceGameObject>();
    /// <summary>
    /// The catalogue fill gives each platform array three entries, with keys ending in 0 to 2 that
    /// match their index.
    /// </summary>
    public AssetReferenceGameObject[] platformHumanObjRef = Array.Empty<AssetReferenceGameObject>();
    public AssetReferenceGameObject[] platformRobotObjRef = Array.Empty<AssetReferenceGameObject>();
    public AssetReferenceGameObject[] platformAngelObjRef = Array.Empty<AssetReferenceGameObject>();
    public AssetReferenceGameObject[] platformDemonObjRef = Array.Empty<AssetReferenceGameObject>();
    public AssetReferenceGameObject[] platformOrcObjRef = Array.Empty<AssetReferenceGameObject>();
    public AssetReferenceGameObject[] goldMineHumanObjRef = Array.Empty<AssetReferenceGameObject>();
    public AssetReferenceGameObject[] goldMineRobotObjRef = Array.Empty<AssetReferenceGameObject>();
    public AssetReferenceGameObject[] goldMineAngelObjRef = Array.Empty<AssetReferenceGameObject>();
    public AssetReferenceGameObject[] goldMineDemonObjRef = Array.Empty<AssetReferenceGameObject>();
    /// <summary>
    /// The array returned for faction index 4 and for any index outside 0 to 3, negative ones
    /// included.
    /// </summary>
    public AssetReferenceGameObject[] goldMinercObjRef = Array.Empty<AssetReferenceGameObject>();
    public Sprite[] placeUsedSpr = Array.Empty<Sprite>();
    public Sprite[] placeAbleSpr = Array.Empty<Sprite>();

    /// <summary>
    /// These properties return the fields' own arrays, not copies, so a change to an element is
    /// seen by all holders of the record.
    /// </summary>
    public Shader? CharResearchEmpatShader => charResearchEmpatShader;
    public AssetReferenceSprite[] SpellBookCustomAOEMark => spellBookCustomAOEMark;
    public object? PingVFX => pingVFX;
    public object? DeployUnitVFX => deployUnitVFX;
    public object? UpgradeUnitVFX => upgradeUnitVFX;
    public EffectHelper? StunVFX => stunVFX;
    public AssetReferenceGameObject[] TerrainFactionIdObjRef => terrainFactionIdObjRef;
    public AssetReferenceSprite[] TerrainSprRef => terrainSprRef;
    public AssetReferenceGameObject[] TerrainBorderRef => terrainBorderRef;
    public Sprite[] PlaceUsedSpr => placeUsedSpr;
    public Sprite[] PlaceAbleSpr => placeAbleSpr;

    /// <summary>Human 0, Robot 1, Angel 2, Demon 3, anything else Orc.</summary>
    public AssetReferenceGameObject[] GetPlatformByFactionIndex(int factionIndex) => factionIndex switch
    {
        0 => platformHumanObjRef,
        1 => platformRobotObjRef,
        2 => platformAngelObjRef,
        3 => platformDemonObjRef,
        _ => platformOrcObjRef,
    };

    /// <summary>The gold-mine models by level (entry k is level k + 1), in the same faction order.</summary>
    public AssetReferenceGameObject[] GetGoldMineByFactionIndex(int factionIndex) => factionIndex switch
    {
        0 => goldMineHumanObjRef,
        1 => goldMineRobotObjRef,
        2 => goldMineAngelObjRef,
        3 => goldMineDemonObjRef,
        _ => goldMinercObjRef,
    };

    /// <summary>The record filled from the shipped catalogue's keys: platforms, gold mines, terrain and area marks.</summary>
    public static GameplayAssets FromCatalogKeys()
    {
        // Numbers the keys from 0: Models("terrain_{0}", 6) gives terrain_0 to terrain_5. The
        // invariant culture keeps the keys the same under any system language.
        static AssetReferenceGameObject[] Models(string format, int count) =>
            Enumerable.Range(0, count).Select(i => new AssetReferenceGameObject(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, i))).ToArray();
        // The order matters: position here becomes the position in platforms and mines, which the
        // assignments below unpack by index. Swapping two names would give those factions each
        // other's models.
        string[] factions = { "human", "robot", "angel", "demon", "orc" };
        var assets = new GameplayAssets
        {
            terrainFactionIdObjRef = Models("terrain_{0}", 6),
            terrainBorderRef = Models("terrain_border_{0}", 6),
            terrainSprRef = Enumerable.Range(0, 6).Select(i => new AssetReferenceSprite("terrain_minimap_" + i)).ToArray(),
            spellBookCustomAOEMark = Enumerable.Range(1, 40).Select(i => new AssetReferenceSprite($"aoe_mark_{i:000}")).ToArray(),
        };
        // The pieces are joined without interpolation so that {0} survives for Models to fill; for
        // "human" the keys are platform_human_0 to platform_human_2.
        var platforms = factions.Select(f => Models("platform_" + f + "_{0}", 3)).ToArray();
        // Mine keys count from 1 because they carry the level, so goldmine_orc_1 sits at index 0
        // and goldmine_orc_5 at index 4.
        var mines = factions.Select(f => Enumerable.Range(1, 5).Select(l => new AssetReferenceGameObject($"goldmine_{f}_{l}")).ToArray()).ToArray();
        (assets.platformHumanObjRef, assets.platformRobotObjRef, assets.platformAngelObjRef, assets.platformDemonObjRef, assets.platformOrcObjRef) =
            (platforms[0], platforms[1], platforms[2], platforms[3], platforms[4]);
        (assets.goldMineHumanObjRef, assets.goldMineRobotObjRef, assets.goldMineAngelObjRef, assets.goldMineDemonObjRef, assets.goldMinercObjRef) =
            (mines[0], mines[1], mines[2], mines[3], mines[4]);
        // The shader and effects are still null here and the two placement sprite arrays still
        // empty, as no key pattern covers them; a caller that needs them has to set them.
        return assets;
    }
}
