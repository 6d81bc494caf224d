namespace Fivefold.Services.Host.Backend;

/// <summary>
/// Every number the host's game rules use, in one place: scoring, levels, ranks, rewards and
/// limits. The client never sends any of these; it only reads back what they produced.
/// </summary>
public sealed record BackendRules
{
    public const int MaxLevel = 250;
    public const int MasterRank = 25;
    public const int GrandMasterRank = 26;
    public const int HighestTieredRank = 24;

    /// <summary>Per match type (the game's MatchType names).</summary>
    public IReadOnlyDictionary<string, MatchTypeRule> MatchTypes { get; init; } = new Dictionary<string, MatchTypeRule>
    {
        //                      point +win -loss  exp win loss  gold win loss  offline
        ["Custom"] = new(0, 0, 40, 20, 20, 10, false),
        ["AI"] = new(0, 0, 60, 30, 30, 15, true),
        ["Normal"] = new(0, 0, 100, 50, 60, 30, false),
        ["Ranked"] = new(25, 15, 140, 70, 80, 40, false),
        ["RankedEndless"] = new(0, 0, 0, 0, 50, 25, false),
        ["Tutorial"] = new(0, 0, 50, 50, 50, 50, true),
    };

    public int MvpExp { get; init; } = 30;
    public int MvpGold { get; init; } = 20;
    public int ExpPerBonus { get; init; } = 10;
    public int GoldPerBonus { get; init; } = 5;
    public int MaxBonusesCounted { get; init; } = 10;

    /// <summary>An endless run adds its score to "PointEndless", clamped to this per match.</summary>
    public int EndlessPointCap { get; init; } = 10_000;

    /// <summary>Any single match counter above this is treated as this (counters are per match).</summary>
    public int MatchCounterCap { get; init; } = 100_000;

    public int MaxPlayersPerMatch { get; init; } = 10;

    /// <summary>A player's own offline uploads (computer opponents, tutorial) need this gap.</summary>
    public TimeSpan OfflineUploadInterval { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The longest play one offline upload stands for. The host takes a match to have lasted from
    /// the player's previous offline upload, or from the sign-in, up to this; at least a minute.
    /// </summary>
    public TimeSpan OfflineMatchLongest { get; init; } = TimeSpan.FromMinutes(40);

    /// <summary>Offline matches one player is scored for in a day (UTC); further uploads that day are refused.</summary>
    public int OfflineMatchesPerDay { get; init; } = 50;

    /// <summary>Counters an offline match holds once at most: the match itself, its outcome, a core's fall.</summary>
    public IReadOnlySet<string> OfflineOnceAMatch { get; init; } = new HashSet<string>
    {
        "totalMatch", "totalWin", "totalMVP", "totalLost", "totalAFK",
        "coreDestroyedByNormalUnit", "coreDestroyedByRareUnit", "coreDestroyedByLegendayUnit",
    };

    /// <summary>
    /// The most of each counter a minute of an offline match yields, with room to spare over what a
    /// computer match at the fastest speed gives (a 1v1 makes about 13 units and 13 kills a minute);
    /// an offline upload's counters are held to this times its length. Counters not listed (the hero
    /// and skin ids) keep <see cref="MatchCounterCap"/>.
    /// </summary>
    public IReadOnlyDictionary<string, int> OfflineCountersPerMinute { get; init; } = new Dictionary<string, int>
    {
        ["unitCreated"] = 60, ["buildingDestroyed"] = 10, ["airSuperiority"] = 30, ["championKilled"] = 10,
        ["normalUnitKilled"] = 40, ["rareUnitKilled"] = 20, ["legendaryUnitKilled"] = 10,
        ["spellCasted"] = 15, ["healSpellCasted"] = 15, ["dmgSpellCasted"] = 15, ["buffSpellCasted"] = 15, ["badBuffSpellCasted"] = 15,
        ["totalGold"] = 5_000, ["totalGoldProduced"] = 5_000, ["nukeCastedHuman"] = 5,
        ["specialAtkRobot"] = 15, ["specialAtkDemon"] = 15, ["specialAtkAngel"] = 15, ["specialAtkOrc"] = 15,
        ["dmgPoint"] = 100_000, ["dmgRecivePoint"] = 100_000,
    };

    /// <summary>Experience a player at level L must exceed to reach L+1: 50 + 50·L·(L+1).</summary>
    public int ExpRequirement(int index) => 50 + 50 * index * (index + 1);

    /// <summary>Skill points ("PO") granted on reaching every tenth level.</summary>
    public int SkillPointsPerTenthLevel { get; init; } = 2;

    /// <summary>Ranks 0–24 from "Point": one rank step per this many points.</summary>
    public int PointsPerRank { get; init; } = 100;

    /// <summary>Ranks 0–24 guaranteed by level: one step per this many levels.</summary>
    public int LevelsPerRank { get; init; } = 10;

    public int MasterMinPoint { get; init; } = 2_500;
    public int GrandMasterMinPoint { get; init; } = 3_000;

    /// <summary>The grand master rank goes to at most this many top "Point" players.</summary>
    public int GrandMasterCount { get; init; } = 10;

    public int AllLeaderboardSize { get; init; } = 100;

    /// <summary>Groups one player may own; a new one beyond this replaces the oldest (each room's party makes one).</summary>
    public int MaxOwnedGroups { get; init; } = 10;

    /// <summary>The daily chest opens again this long after the last daily claim.</summary>
    public TimeSpan DailyGiftInterval { get; init; } = TimeSpan.FromHours(24);

    public RewardRule DailyReward { get; init; } = new(Gems: 2, Gold: 150, Exp: 140);

    public RewardRule MvpReward { get; init; } = new(Gems: 3, Gold: 800, Exp: 1200);

    /// <summary>The five MVP tasks by task number; the player's "mvpPro" gives the order they are done in.</summary>
    public IReadOnlyList<MvpTaskRule> MvpTasks { get; init; } =
    [
        // Every bar grows with the cycle: a claim never takes from the lifetime counters.
        new(["unitCreated"], 100, GrowsWithCycle: true),
        new(["buildingDestroyed"], 7, GrowsWithCycle: true),
        new(["normalUnitKilled", "rareUnitKilled", "legendaryUnitKilled"], 50, GrowsWithCycle: true),
        new(["totalMatch"], 50, GrowsWithCycle: true),
        new(["totalWin"], 3, GrowsWithCycle: true),
    ];

    /// <summary>Special offers by tier (0 Rare, 1 Epic, 2 Legendary), slots in bundle order.</summary>
    public IReadOnlyList<OfferTierRule> SpecialOffers { get; init; } =
    [
        new(44_650, 950, [new("Guild", 5, 28), new("Hero", 30, 49, 0, 0), new("Spell", 5, 14)]),
        new(380_000, 8_300, [new("Guild", 5, 29), new("Hero", 15, 29, 0, 0), new("Spell", 5, 14), new("Avatar", 1, 10)]),
        new(564_000, 12_000,
        [
            new("Guild", 5, 29), new("Hero", 0, 14, 0, 0), new("Spell", 5, 14), new("Avatar", 1, 10), new("Platform", 0, 4, 1, 4),
        ]),
    ];

    /// <summary>Gold paid back for each bundle item the player owns already.</summary>
    public int SpecialOfferCashBack { get; init; } = 2_000;

    /// <summary>The skill-tree reset item, bought with gems; refunds the skill points the skills cost.</summary>
    public string SkillResetItemId { get; init; } = "Skill_9";

    /// <summary>The avatar every player holds from the start: never sold, whatever the catalogue lists for it.</summary>
    public string DefaultAvatarItemId { get; init; } = "Avatar_0";

    /// <summary>Statistics every new account starts with.</summary>
    public IReadOnlyDictionary<string, int> NewPlayerStatistics { get; init; } = new Dictionary<string, int>
    {
        ["Rank"] = 0, ["Point"] = 0, ["Level"] = 1, ["Battle"] = 0, ["Exp"] = 0, ["PointEndless"] = 0,
    };

    /// <summary>Currencies every inventory answer lists, 0 when never touched.</summary>
    public IReadOnlyList<string> Currencies { get; init; } = ["GO", "GM", "PO"];

    /// <summary>
    /// Keys only the host writes; a client can read them and never set them, so it cannot
    /// award itself gifts, MVP rewards, achievements or boosters, nor claim a guild ("Clan",
    /// "ClanId": the clan functions decide by them and set them from the guild record; "WebClan":
    /// the clan web service keeps it from its own member list).
    /// </summary>
    public IReadOnlySet<string> ServerOnlyDataKeys { get; init; } = new HashSet<string>
    {
        "dailyGift", "mvpDone", "mvpRe", "mvpPro", "claimAchievement", "Achievement", "MatchProfile", "dateExp",
        "datePoint", "isAi", "Clan", "ClanId", "WebClan",
    };

    /// <summary>The lifetime counters a match adds to "MatchProfile"; "idHero" and "idSkin" are the last match's.</summary>
    public IReadOnlyList<string> MatchProfileFields { get; init; } =
    [
        "totalMatch", "totalWin", "totalMVP", "totalLost", "totalAFK", "idHero", "idSkin", "unitCreated",
        "buildingDestroyed", "coreDestroyedByNormalUnit", "coreDestroyedByRareUnit", "coreDestroyedByLegendayUnit",
        "airSuperiority", "championKilled", "normalUnitKilled", "rareUnitKilled", "legendaryUnitKilled", "spellCasted",
        "healSpellCasted", "dmgSpellCasted", "buffSpellCasted", "badBuffSpellCasted", "totalGold", "totalGoldProduced",
        "nukeCastedHuman", "specialAtkRobot", "specialAtkDemon", "specialAtkAngel", "specialAtkOrc", "dmgPoint",
        "dmgRecivePoint",
    ];

    /// <summary>
    /// The host's copy of the game's achievement rules over the lifetime match counters, each
    /// with its chest's reward. Ids and rules are the game's list ("acv_1" … "acv_30"), so what
    /// the achievement panel promises is what a match unlocks.
    /// </summary>
    public IReadOnlyList<AchievementRule> Achievements { get; init; } =
    [
        new("acv_1", "airSuperiority", 1, FirstFeat),
        new("acv_2", "dmgSpellCasted", 20, Feat),
        new("acv_3", "legendaryUnitKilled", 100, GreatFeat),
        new("acv_4", "buffSpellCasted", 10, Feat),
        new("acv_5", "totalMVP", 100, GreatFeat),
        new("acv_6", "healSpellCasted", 20, Feat),
        new("acv_7", "buildingDestroyed", 10, Feat),
        new("acv_8", "championKilled", 100, GreatFeat),
        new("acv_9", "championKilled", 1, FirstFeat),
        new("acv_10", "specialAtkDemon", 1, FirstFeat),
        new("acv_11", "buildingDestroyed", 250, GreatFeat),
        new("acv_12", "dmgPoint", 9_000_000, GreatFeat),
        new("acv_13", "buildingDestroyed", 50, Feat),
        new("acv_14", "specialAtkRobot", 1, FirstFeat),
        new("acv_15", ["normalUnitKilled", "rareUnitKilled", "legendaryUnitKilled"], 100, GreatFeat),
        new("acv_16", "dmgRecivePoint", 2_000_000, GreatFeat),
        new("acv_17", "specialAtkDemon", 20, Feat),
        new("acv_18", "coreDestroyedByNormalUnit", 1, FirstFeat),
        new("acv_19", "coreDestroyedByLegendayUnit", 1, FirstFeat),
        new("acv_20", "totalMVP", 10, Feat),
        new("acv_21", "specialAtkAngel", 1, FirstFeat),
        new("acv_22", "specialAtkAngel", 20, Feat),
        new("acv_23", "badBuffSpellCasted", 20, Feat),
        new("acv_24", "nukeCastedHuman", 1, FirstFeat),
        new("acv_25", "nukeCastedHuman", 20, Feat),
        new("acv_26", "specialAtkOrc", 20, Feat),
        new("acv_27", "coreDestroyedByRareUnit", 1, FirstFeat),
        new("acv_28", "totalMatch", 100, GreatFeat),
        new("acv_29", "specialAtkRobot", 20, Feat),
        new("acv_30", "specialAtkOrc", 1, FirstFeat),
    ];

    /// <summary>The chest of an achievement done the first time something happens.</summary>
    public static readonly RewardRule FirstFeat = new(Gems: 1, Gold: 100, Exp: 50);

    /// <summary>The chest of an achievement of tens of deeds.</summary>
    public static readonly RewardRule Feat = new(Gems: 2, Gold: 300, Exp: 150);

    /// <summary>The chest of an achievement of a hundred deeds or more, or of a long career.</summary>
    public static readonly RewardRule GreatFeat = new(Gems: 5, Gold: 1000, Exp: 600);

    /// <summary>The rank 0–24 a level guarantees.</summary>
    public int RankFromLevel(int level) => Math.Clamp((level - 1) / LevelsPerRank, 0, HighestTieredRank);

    /// <summary>The rank 0–24 a point total is worth.</summary>
    public int RankFromPoint(int point) => Math.Clamp(point / PointsPerRank, 0, HighestTieredRank);
}
