using System.Numerics;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Timing;

namespace Fivefold;

/// <summary>
/// The match's fixed numbers and the formulas that turn attribute points into combat values,
/// decide chance rolls and scale damage. Main thread only.
/// </summary>
public static class InGameDataCenter
{
    static InGameDataCenter() => ClassWide.Forgets(typeof(InGameDataCenter), ForgetClassWide);

    public const int CACHED_HERO_COUNT = 2;
    public const float TIME_OF_WAVE_TO_CACHE_HERO = 5.0f;
    public const bool RESET_ATTACK_ON_NEW_TARGET = true;
    public const float OFFSET_SEARCHING = 2.0f;
    public const string defaultCurrencyName = "Gold";
    public const string gemsCurrencyName = "Gems";
    public const string uraniumCurrencyName = "Uranium";
    public const string heroTag = "Hero";
    public const float PLAYER_PREPARATION_TIME = 7.0f;
    public const int MAX_GRID_UNIT = 30;
    public const float WAIT_ALL_PLAYER_LOADING_TIME_OUT = 75.0f;
    public const float SURRENDER_TIME_OUT = 15.0f;
    public const int EXPECTED_TOTAL_ENTITIES = 180;
    public const int maxTeam = 2;
    public const int WAVE_WINNER_SKILL_ID = 15;
    public const float UNDO_TIMEOUT = 10.0f;
    public const float CAM_DIST_TO_HIDE_RENDERER = 1000f;
    /// <summary>A health change of exactly this amount is a miss, not damage.</summary>
    public const int DMG_MISS_AMOUNT = 987678;
    public const float ATK_OFFSET = 0.0f;
    public const int unitLayerMask = 5;
    public const int maxCoins = int.MaxValue;
    public const float SEMI_INVI_ALPHA = 0.29f;
    public const int DEFAULT_GOLD = 600;
    public const int DEFAULT_MAX_WAVE_COUNT = 21;
    public const float DEFAULT_WAVE_DURATION = 30.0f;
    public const bool goToRallyPointOnSpawned = false;
    public const float touchDurToLockSec = 1.0f;
    public const float touchClickCountTimeOut = 0.22f;
    public const bool showGreenSelectionBox = false;
    public const string maxLvlText = "MAX LEVEL";
    public const float HealthBarShowOnBuildingTimeOut = 30.0f;
    public const float HealthBarShowOnUnitTimeOut = 3.0f;
    public const int MAIN_UI_ID = 1;
    public const int SHOP_UI_ANIM_ID = 2;
    public const int FRIENDBASE_UI_ANIM_ID = 3;
    public const float flyTransitionSpeed = 7.0f;
    public const float baseMoveSpeed = 285.0f;
    public const float moveSpeedMultiplier = 0.01f;
    public const int maxLvl = 25;
    public const int UNIT_MAX_LVL = 3;
    public const float baseExpForKillHero = 40.0f;
    public const float MultiplierExpForKillHeroByKilledHeroExp = 0.14f;
    public const float maxKilledRadiusToGetReward = 15.0f;
    public const float baseMagicResist = 25.0f;
    public const float percentage = 0.01f;

    // Attribute ranges: what one point of an attribute is worth.
    public const float strMin = 1, strMax = 15, atkPowerMin = 300, atkPowerMax = 1800;
    public const float vitMin = 3, vitMax = 13, defenseMin = 3, defenseMax = 13, maxHPMin = 600, maxHPMax = 7200;
    public const float regenInMiliSec = 120;
    public const float agiMin = 3, agiMax = 13, aspdTimeMin = CombatRules.AttackTimeSlowestMs, aspdTimeMax = CombatRules.AttackTimeFastestMs, aspdDiff = CombatRules.AttackTimePerPointMs, moveSpeedDiff = 82;
    public const float evasionMax = 78;
    public const float hitChanceMin = 3, hitChanceMax = 13, hitChanceMaxPerc = 78;
    public const float lukMin = 1, lukMax = 10, criticalRateMaxPerc = 63;

    public static readonly int m_maxPlayerPerTeam = CombatRules.DefaultPlayersPerTeam;
    /// <summary>Players per team of the current match; the match set-up writes it.</summary>
    public static int maxPlayerPerTeam
    {
        get => CombatRules.PlayersPerTeam;
        set => CombatRules.PlayersPerTeam = value;
    }
    public static readonly int championPrice;
    /// <summary>The view id of the first skill object of a match.</summary>
    public const int FirstSkillViewId = 110000;
    /// <summary>
    /// The next network view id of a skill object. Every peer advances it in the same order,
    /// so each match starts it again from <see cref="FirstSkillViewId"/>.
    /// </summary>
    public static int skillViewId = FirstSkillViewId;
    public static bool enableAtkText = true;
    public static AIDifficulty aiDifficulty;
    public static readonly Vector3 snapGridPos = new(0.9019f, 0f, 0.2772f);
    /// <summary>Layer mask of the placement surfaces (layer "ToBePlaced"); the physics layer table sets it.</summary>
    public static int ToBePlacedLayer;
    public static readonly Vector3 championRobotOffset = new(0f, 0f, -2.74f);
    /// <summary>-1 until a team has won this match.</summary>
    public static int teamWinnerID = -1;
    public static int waveCount = 21;
    public static float waveDuration = 30f;
    public static readonly Vector3 pingPlacementPivot = new(0.053f, 0f, 0.163f);
    public static readonly float hitChanceDiffPerc = hitChanceMaxPerc / (hitChanceMax - 2);
    public static readonly float atkPowerDiff = (atkPowerMax - atkPowerMin) / strMax;
    public static readonly float maxHPDiff = (maxHPMax - maxHPMin) / (vitMax - 2);
    public static readonly float regenMultiplier = regenInMiliSec / 1000f;
    public static readonly float evasionDiffPerc = evasionMax / (agiMax - 2);
    public static readonly float criticalRateDiffPerc = criticalRateMaxPerc / lukMax;

    public static readonly float[] expForLvlUp =
    [
        230, 600, 1080, 1660, 2260, 2980, 3730, 4510, 5320, 6160, 7030, 7930,
        9155, 10405, 11680, 12980, 14305, 15805, 17395, 18995, 20845, 22945, 25295, 27895,
    ];

    public static readonly float[] bonusExpPerKillStreak = [0, 0, 0, 400, 600, 800, 1000, 1200, 1400, 1600, 1800];

    /// <summary>Units spawned by each skill caster, keyed by the caster's skill unit.</summary>
    public static Dictionary<object, List<object>> spawnedUnitBySkiller = new(300);
    /// <summary>Per skill id, the running instance of a spell that may run only once at a time.</summary>
    public static Dictionary<int, int> uniqueSpellCurrentlyActive = new(2);
    /// <summary>The second skill record built once per double-buff skill, keyed by its effector template.</summary>
    public static Dictionary<object, SkillInfo> secSkillInfo = new(2);

    public static readonly int ANIM_UNIT_IDLE = StringToHash("IsIdle");
    public static readonly int ANIM_UNIT_ISATK = StringToHash("IsAttacking");
    public static readonly int ANIM_UNIT_ISDEAD = StringToHash("IsDead");
    public static readonly int ANIM_UNIT_ISMOVING = StringToHash("IsMoving");
    public static readonly int ANIM_UNIT_TOOKDMG = StringToHash("TookDamage");
    public static readonly int ANIM_UNIT_SKILLID = StringToHash("SkillId");
    public static readonly int ANIM_UNIT_ISFLOATING = StringToHash("IsFloating");
    public static readonly int ANIM_UNIT_ISSTUNED = StringToHash("IsStuned");
    public static readonly int ANIM_UNIT_ATKSPEED = CombatRules.AttackSpeedParameter;
    public static readonly int ANIM_UNIT_SKILLSPEED = StringToHash("SkillSpeed");
    public static readonly int ANIM_STATE_UNIT_IDLE = CombatRules.IdleState;
    public static readonly int ANIM_SKILL_CUSTOM0 = StringToHash("Custom0");
    public static readonly int ANIM_SKILL_CUSTOM1 = StringToHash("Custom1");
    public static readonly int[] ANIM_STATE_UNIT_BASIC_ATK = CombatRules.BasicAttackStates;
    public static readonly int BaseColorSRPID = StringToHash("_BaseColor");

    public static bool hasTeamWinner => teamWinnerID >= 0;

    /// <summary>Seconds between two basic attacks (<see cref="CombatRules.GetAttackTime"/>).</summary>
    public static float GetAttackTime(float attackSpeed) => CombatRules.GetAttackTime(attackSpeed);

    /// <summary>Damage after defence (<see cref="CombatRules.GetDamage"/>).</summary>
    public static float GetDamage(float damage, float defense) => CombatRules.GetDamage(damage, defense);

    /// <summary>A chance roll (<see cref="CombatRules.IsGetHit"/>).</summary>
    public static bool IsGetHit(float percentage, float totalResist) => CombatRules.IsGetHit(percentage, totalResist);

    public static int GetAttackPower(float curStr) => (int)((curStr - 1) * atkPowerDiff + atkPowerMin);

    public static float GetMaxHP(float curVit) => (curVit - 3) * maxHPDiff + maxHPMin;

    public static float GetTotalAGI(float curAgi) => curAgi - 2 > 0 ? curAgi - 2 : curAgi * 0.5f;

    public static float GetAttackSpeed(float curAgi) => GetTotalAGI(curAgi);

    public static float GetEvasionPerc(float curAgi) => GetTotalAGI(curAgi) * hitChanceDiffPerc;

    /// <summary>World units per second; agility does not change it (a sheet speed of 285 gives 2.85).</summary>
    public static float GetMoveSpeed(float defaultMoveSpeed, float curAgi) =>
        defaultMoveSpeed == 0 ? 0f : defaultMoveSpeed * moveSpeedMultiplier;

    public static float GetCriticalRatePerc(float curLuk) => criticalRateDiffPerc * curLuk;

    /// <summary>What a critical hit deals (<see cref="CombatRules.GetCriticalDamage"/>).</summary>
    public static float GetCriticalDamage(float damage) => CombatRules.GetCriticalDamage(damage);

    /// <summary>
    /// Combined magic resistance D = 1 - (1 - r) × Π(1 - entry); magical damage is multiplied
    /// by 1 - D, and a share of 0 or below lets none through.
    /// </summary>
    public static float GetTotalMagicDamagePerc(float curMagicResist, IEnumerable<float> entries)
    {
        float product = 1f;
        foreach (float entry in entries)
        {
            product *= 1f - entry;
        }

        return 1f - (1f - curMagicResist) * product;
    }

    /// <summary>Unit category number: air 0, support 1, ranged 2, melee 3 (the HUD's lists and counts).</summary>
    public static int GetHeroTypeID(CharacterItemData unitData)
    {
        if (unitData.role.Length > 0 && unitData.role[0] == CharacterRole.Support)
        {
            return 1;
        }

        if (unitData.armyInfoData.armyPlace == ArmyPlace.Air)
        {
            return 0;
        }

        return CombatTypeNumber(unitData.armyInfoData.combatType);
    }

    /// <summary>Unit card numbering: support 0, air 1, ranged 2, melee 3, with its label.</summary>
    public static int GetHeroTypeID(CharacterItemData unitData, out string? name)
    {
        if (unitData.role.Length > 0 && unitData.role[0] == CharacterRole.Support)
        {
            name = "Support";
            return 0;
        }
        if (unitData.armyInfoData.armyPlace == ArmyPlace.Air)
        {
            name = "Air Unit";
            return 1;
        }
        int number = CombatTypeNumber(unitData.armyInfoData.combatType);
        name = number switch { 2 => "Ranged", 3 => "Melee", _ => null };
        return number;
    }

    public static int GetFactionIndex(string factionName)
    {
        Log.Info("FactionName is: " + factionName);
        return factionName switch
        {
            "Human" => 0,
            "Robot" => 1,
            "Angel" => 2,
            "Demon" => 3,
            _ => 4,
        };
    }

    private static int CombatTypeNumber(CombatType combatType) => combatType switch
    {
        CombatType.Ranged => 2,
        CombatType.Melee => 3,
        _ => -1,
    };

    // Animator and shader property ids are hashes of their names; one stable hash so every
    // process and peer computes the same id.
    // The same ids the engine's animator gives its parameters, so these constants address them.
    private static int StringToHash(string name) => Fivefold.Engine.Animation.Animator.StringToHash(name);

    private static void ForgetClassWide()
    {
        skillViewId = FirstSkillViewId;
        enableAtkText = true;
        waveCount = DEFAULT_MAX_WAVE_COUNT;
        waveDuration = DEFAULT_WAVE_DURATION;
        teamWinnerID = -1;
        aiDifficulty = AIDifficulty.Easy;
        ToBePlacedLayer = 0;
        spawnedUnitBySkiller.Clear();
        uniqueSpellCurrentlyActive.Clear();
        secSkillInfo.Clear();
    }
}
