namespace Fivefold;

public sealed partial class DataManager
{
    /// <summary>Loading-screen pictures for the random loading picture.</summary>
    public sealed class UniversalAssets
    {
        public AssetReferenceSprite[] loadingScreens = [];

        /// <summary>The loading pictures of the shipped content.</summary>
        public static UniversalAssets FromContent() => new() { loadingScreens = Fivefold.UniversalAssets.Current.loadingScreens };
    }

    /// <summary>Match art several match parts share; set in the data asset.</summary>
    public sealed class GameplayAssets
    {
        public object? charResearchEmpatShader;
        public AssetReferenceSprite[] spellBookCustomAOEMark = [];
        private object? deployUnit, upgradeUnit, stun;

        // The battle window gives the map pings their look itself.
        public object? pingVFX;

        // The effects are templates of the running loop: built when first read, so a record that
        // outlives a loop never hands out a template of the last one.
        public object? deployUnitVFX { get => deployUnit ?? Live(SkillTemplates.DeployEffect); set => deployUnit = value; }
        public object? upgradeUnitVFX { get => upgradeUnit ?? Live(SkillTemplates.UpgradeEffect); set => upgradeUnit = value; }
        public object? stunVFX { get => stun ?? Live(SkillTemplates.StunEffect); set => stun = value; }

        private static EffectObj? Live(Func<EffectObj> template) => Fivefold.Engine.Hosting.EngineLoop.Current is null ? null : template();

        /// <summary>The references of the shipped content: platforms, gold mines, terrain and area marks.</summary>
        public static GameplayAssets FromContent()
        {
            var shipped = Fivefold.GameplayAssets.FromCatalogKeys();
            return new GameplayAssets
            {
                spellBookCustomAOEMark = shipped.spellBookCustomAOEMark,
                terrainFactionIdObjRef = shipped.terrainFactionIdObjRef,
                terrainSprRef = shipped.terrainSprRef,
                terrainBorderRef = shipped.terrainBorderRef,
                platformHumanObjRef = shipped.platformHumanObjRef,
                platformRobotObjRef = shipped.platformRobotObjRef,
                platformAngelObjRef = shipped.platformAngelObjRef,
                platformDemonObjRef = shipped.platformDemonObjRef,
                platformOrcObjRef = shipped.platformOrcObjRef,
                goldMineHumanObjRef = shipped.goldMineHumanObjRef,
                goldMineRobotObjRef = shipped.goldMineRobotObjRef,
                goldMineAngelObjRef = shipped.goldMineAngelObjRef,
                goldMineDemonObjRef = shipped.goldMineDemonObjRef,
                goldMinercObjRef = shipped.goldMinercObjRef,
            };
        }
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
