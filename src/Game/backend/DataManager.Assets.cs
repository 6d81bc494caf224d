namespace Fivefold;

public sealed partial class DataManager
{
    /// <summary>Loading-screen pictures for the random loading picture.</summary>
    public sealed class UniversalAssets
    {
        public AssetReferenceSprite[] loadingScreens = [];
    }

    /// <summary>Match art several match parts share; set in the data asset.</summary>
    public sealed class GameplayAssets
    {
        public object? charResearchEmpatShader;
        public AssetReferenceSprite[] spellBookCustomAOEMark = [];
        public object? pingVFX;
        public object? deployUnitVFX;
        public object? upgradeUnitVFX;
        public object? stunVFX;
        public AssetReferenceGameObject[] terrainFactionIdObjRef = [];
        public AssetReferenceSprite[] terrainSprRef = [];
        public AssetReferenceGameObject[] terrainBorderRef = [];
        public AssetReferenceGameObject[] platformHumanObjRef = [];
        public AssetReferenceGameObject[] platformRobotObjRef = [];
        public AssetReferenceGameObject[] platformAngelObjRef = [];
        public AssetReferenceGameObject[] platformDemonObjRef = [];
        public AssetReferenceGameObject[] platformOrcObjRef = [];
        public AssetReferenceGameObject[] goldMineHumanObjRef = [];
        public AssetReferenceGameObject[] goldMineRobotObjRef = [];
        public AssetReferenceGameObject[] goldMineAngelObjRef = [];
        public AssetReferenceGameObject[] goldMineDemonObjRef = [];
        public AssetReferenceGameObject[] goldMinercObjRef = [];
        public object?[] placeUsedSpr = [];
        public object?[] placeAbleSpr = [];

        /// <summary>The gold-mine models by level (entry k is level k + 1) of one map's side.</summary>
        public AssetReferenceGameObject[] GetGoldMineByFactionIndex(int factionIndex)
        {
            // Any index past the first four is the last side's.
            AssetReferenceGameObject[][] bySide = [goldMineHumanObjRef, goldMineRobotObjRef, goldMineAngelObjRef, goldMineDemonObjRef, goldMinercObjRef];
            return bySide[(uint)factionIndex < 4u ? factionIndex : 4];
        }

        public object? CharResearchEmpatShader => charResearchEmpatShader;
        public object? PingVFX => pingVFX;
        public object? DeployUnitVFX => deployUnitVFX;
        public object? UpgradeUnitVFX => upgradeUnitVFX;
        public object? StunVFX => stunVFX;

        /// <summary>The platform references of a faction index (Human 0 … Orc 4); empty for any other.</summary>
        public AssetReferenceGameObject[] PlatformFor(int factionIndex) => factionIndex switch
        {
            0 => platformHumanObjRef,
            1 => platformRobotObjRef,
            2 => platformAngelObjRef,
            3 => platformDemonObjRef,
            4 => platformOrcObjRef,
            _ => [],
        };
    }
}
