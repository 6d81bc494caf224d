/*
 * Plain counters that the achievement rules read: AchievementManager.Evaluate tests them against
 * thresholds with >=, so a rule stays met only while its counter does not fall.
 */
namespace Fivefold;

public sealed partial class DataManager
{
    /// <summary>A player's lifetime match counters (user-data key "MatchProfile"); order matters for the JSON.</summary>
    [Serializable]
    public sealed class MatchProfile
    {
        public int totalMatch;
        public int totalWin;
        public int totalMVP;
        public int totalLost;
        public int totalAFK;
        public int idHero;
        public int idSkin;
        public int unitCreated;
        /// <summary>
        /// Three rules share this counter, at 10, 50 and 250; a value of 50 meets acv_7 and acv_13
        /// but not acv_11.
        /// </summary>
        public int buildingDestroyed;
        public int coreDestroyedByNormalUnit;
        public int coreDestroyedByRareUnit;
        public int coreDestroyedByLegendayUnit;
        public int airSuperiority;
        /// <summary>
        /// Left out of the sum for acv_15, which adds only normal, rare and legendary kills: 60 +
        /// 30 + 10 meets its 100.
        /// </summary>
        public int championKilled;
        public int normalUnitKilled;
        public int rareUnitKilled;
        public int legendaryUnitKilled;
        public int spellCasted;
        public int healSpellCasted;
        public int dmgSpellCasted;
        public int buffSpellCasted;
        public int badBuffSpellCasted;
        public int totalGold;
        public int totalGoldProduced;
        public int nukeCastedHuman;
        public int specialAtkRobot;
        public int specialAtkDemon;
        public int specialAtkAngel;
        public int specialAtkOrc;
        public int dmgPoint;
        public int dmgRecivePoint;
    }
}
