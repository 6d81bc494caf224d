using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fivefold.Engine.Diagnostics;

namespace Fivefold;

/// <summary>
/// Keeper of every game-data asset and the loader that fills them from the spreadsheet's
/// tables. One instance (<see cref="Ins"/>) lives for the whole run.
/// </summary>
/// <remarks>
/// A load is all-or-row: every row is parsed whole into a staging record before anything is
/// copied, a malformed row is logged with its table, row and column and skipped, and only
/// parsed rows reach the assets. Staging is emptied at the start and at the end of each load.
/// </remarks>
public class GoogleBackend : GDriveCallbacks
{
    static GoogleBackend() => ClassWide.Forgets(typeof(GoogleBackend), ForgetClassWide);

    // Not on SingletonBehaviour: it derives from GDriveCallbacks, and the instance is set from
    // outside as well (a battle opened on its own hands it the keeper of its tables).
    public static GoogleBackend? Ins;

    public const int MAX_HERO_LEVEL = 3;
    public const int MAX_SKILL = 4;
    /// <summary>Buff levels read from a "BuffData" cell.</summary>
    public const int MAX_LEVEL = 4;

    public const string TB_OTHER_DATA = "OtherData";
    public const string TB_HERO = "Heroes";
    public const string TB_SKILL = "Skills";
    public const string TB_BUFF = "Buffs";
    public const string TB_LOCALIZATION = "Localization";
    public const string TB_CHAMPION = "Champion";
    public const string TB_SPAWNABLE = "Spawnable";
    public const string TB_BUILDING = "Building";
    public const string TB_SPELLBOOK = "SpellBook";
    public const string TB_AIData = "AI_DATA";

    /// <summary>Read from "OtherData"; nothing else in the game reads it.</summary>
    public float UnitLifeTime;

    public List<CharacterItemData> heroesScriptableObject = [];
    public List<CharacterItemData> buildingScriptableObject = [];
    public List<CharacterItemData> championScriptableObject = [];
    public List<CharacterItemData> spawnableScriptableObject = [];
    public List<SkillInfo> skillsScriptableObject = [];
    public List<SkillTreeInfo> skillTreeScriptableObject = [];
    public List<BuffInfo> buffScriptableObject = [];
    public PlannedAIDataContainer plannedAIDataContainerScriptableObject = new();
    public CharacterItemData[] humanCharsData = [];
    public CharacterItemData[] robotCharsData = [];
    public CharacterItemData[] angelCharsData = [];
    public CharacterItemData[] demonCharsData = [];
    public CharacterItemData[] orcCharsData = [];
    public RaceWeakness[] raceWeakness = [];

    // Staging rows by row number; a rejected row stays null so that later rows keep their numbers.
    public List<HeroDataGoogleDrive?> heroesData = [];
    public List<SkillDataGoogleDrive> skillsData = [];
    public List<BuffDataGoogleDrive> buffsData = [];
    public List<BuildingDataGoogleDrive?> buildingsData = [];
    public List<ChampionDataGoogleDrive?> championsData = [];
    public List<ChampionDataGoogleDrive?> spawnableData = [];
    public List<SkillTreeDataGoogleDrive?> skillTreesData = [];

    /// <summary>Raised after every completed load; one slot, assigning replaces the previous callback.</summary>
    public Action? OnDataLoaded;

    /// <summary>
    /// Set by the match director while a battle runs: re-applies every entity's level after a
    /// download it asked for, so new numbers take effect at once.
    /// </summary>
    public Action? reapplyLevelsInMatch;

    /// <summary>The problems of the last load, one line each (also logged).</summary>
    public List<string> lastLoadErrors = [];

    protected override void Awake()
    {
        // An instance of a run that has ended (its engine loop gone) holds nothing: this one takes over.
        if (Ins is not null && Ins != this && EngineObject.IsAlive(Ins))
        {
            Destroy(gameObject);
            return;
        }
        Ins = this;
        foreach (var hero in heroesScriptableObject)
        {
            hero?.PrepareThumbnails();
        }

        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        if (Ins != this)
        {
            return;
        }

        Log.Info("heroesScriptableObject null index: " + heroesScriptableObject.FindIndex(hero => hero is null));
        GetAllData();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Ins == this)
        {
            Ins = null;
        }
    }

    /// <summary>Asks the connector for every table; the answer arrives later through <see cref="ParseData"/>.</summary>
    public void GetAllData()
    {
        // The game's own loader reads the sheets the game's services serve.
        if (connector is null && GameServices.Clients is { } clients)
        {
            connector = clients.CreateSheets(GameServices.SheetsPassword);
        }
        if (connector is null)
        {
            Log.Warning("Game data: no spreadsheet connector; the definitions keep their asset data");
            return;
        }
        connector.GetAllTables();
    }

    public void GetHeroesData() => connector?.GetTable(TB_HERO);

    public void GetSkillsData() => connector?.GetTable(TB_SKILL);

    public void GetLocalizationTable() => connector?.GetTable(TB_LOCALIZATION);

    public BuffInfo? GetBuffInfo(int buffID) =>
        buffID < 0 ? null : buffScriptableObject.FirstOrDefault(buff => buff.buffID == buffID);

    /// <summary>The whole load: tables into staging rows, staging rows into the assets.</summary>
    public override void ParseData(string query, IReadOnlyList<string> names, IReadOnlyList<string> jsonData)
    {
        ClearStaging();
        lastLoadErrors.Clear();
        for (int t = 0; t < names.Count; t++)
        {
            string table = names[t];
            if (!IsKnownTable(table))
            {
                continue;
            }

            if (t >= jsonData.Count || !TryRows(table, jsonData[t], out var rows))
            {
                continue;
            }

            ParseTable(table, rows);
        }

        SetupScriptableObjectHeroes();
        Log.Info("SetupScriptableObjectHeroes done");
        SetupScriptableObjectBuildings();
        Log.Info("SetupScriptableObjectBuildings done");
        SetupScriptableObjectChampion();
        Log.Info("SetupScriptableObjectChampion done");
        SetupScriptableObjectSpawnable();
        Log.Info("SetupScriptableObjectSpawnable done");
        SetupScriptableObjectSkills();
        Log.Info("SetupScriptableObjectSkills done");
        SetupScriptableObjectSkillTree();
        Log.Info("SetupScriptableObjectSkillTree done");
        SetupScriptableObjectBuff();
        Log.Info("SetupScriptableObjectBuff done");
        // The skills were classified before their buffs got this load's effects; classify again
        // so the flags describe the buffs as they now are.
        RefreshSkillFlags();

        ClearStaging();
        OnDataLoaded?.Invoke();
        reapplyLevelsInMatch?.Invoke();
    }

    public void SetupScriptableObjectHeroes() => SetupUnits(TB_HERO, heroesScriptableObject, heroesData, (asset, row) =>
    {
        asset.price = row.price;
        asset.upgradePrice = row.upgradePrice;
        asset.characterName = row.CharacterName;
        asset.description = row.Description;
        return (row.CharacterName, row.stats, row.skills, row.deadReward);
    }, spawnable: false);

    public void SetupScriptableObjectBuildings() => SetupUnits(TB_BUILDING, buildingScriptableObject, buildingsData, (asset, row) =>
    {
        asset.price = row.price;
        asset.upgradePrice = row.upgradePrice;
        return (row.CharacterName, row.stats, row.skills, row.deadReward);
    }, spawnable: false);

    public void SetupScriptableObjectChampion() => SetupUnits(TB_CHAMPION, championScriptableObject, championsData,
        (_, row) => (row.CharacterName, row.stats, row.skills, row.deadReward), spawnable: false);

    public void SetupScriptableObjectSpawnable() => SetupUnits(TB_SPAWNABLE, spawnableScriptableObject, spawnableData,
        (_, row) => (row.CharacterName, row.stats, row.skills, row.deadReward), spawnable: true);

    public void SetupScriptableObjectSkills()
    {
        foreach (var skill in skillsScriptableObject)
        {
            var row = skillsData.FirstOrDefault(r => r.Skill_ID == skill.skillID);
            if (row is null)
            {
                continue;
            }

            CopySkill(skill, row);
            skill.channelingDuration = [0f];
            SkillInfo.CacheData.HasInit(skill);
        }
    }

    public void SetupScriptableObjectSkillTree()
    {
        for (int i = 0; i < skillTreeScriptableObject.Count; i++)
        {
            var spell = skillTreeScriptableObject[i];
            var row = i < skillTreesData.Count ? skillTreesData[i] : null;
            if (row is null)
            {
                if (i >= skillTreesData.Count)
                {
                    Report($"table \"{TB_SPELLBOOK}\" has no row {i} for spell {spell.skillID}; the spell keeps its data");
                }

                continue;
            }
            CopySkill(spell, row);
            spell.UnlockConsume = row.UnlockConsume;
            SkillInfo.CacheData.HasInit(spell);
        }
    }

    public void SetupScriptableObjectBuff()
    {
        foreach (var buff in buffScriptableObject)
        {
            var row = buffsData.FirstOrDefault(r => r.Buff_ID == buff.buffID);
            if (row is null)
            {
                continue;
            }

            buff.buffName = row.BuffName;
            buff.description = row.Description;
            buff.isStackAble = row.isStackable;
            buff.aoeOnly = row.aoeOnly;
            buff.affectBuilding = row.affectBuilding;
            buff.effectUnit = row.effectUnit;
            buff.buffData = row.BuffData.Select(ToSeconds).ToArray();
        }
    }

    /// <summary>Times of a buff level arrive in milliseconds; the level's duration falls back to its first timed effect.</summary>
    private static BuffData ToSeconds(BuffData level)
    {
        var result = level;
        result.effectDelay = SheetCells.Seconds(level.effectDelay);
        // -1 means "while the effector lives" for a level as for an effect; it is not a time.
        if (level.duration > 0)
        {
            result.duration = SheetCells.Seconds(level.duration);
        }

        var effects = (level.effect ?? []).ToArray();
        for (int i = 0; i < effects.Length; i++)
        {
            ref var effect = ref effects[i];
            if (result.duration == 0 && effect.duration != 0)
            {
                result.duration = effect.duration == -1 ? -1 : SheetCells.Seconds(effect.duration);
            }

            effect.cooldown = SheetCells.Seconds(effect.cooldown);
            if (effect.duration > 0)
            {
                effect.duration = SheetCells.Seconds(effect.duration);
            }

            if (effect.maxTrigger == 0)
            {
                effect.maxTrigger = 1;
            }
        }
        result.effect = effects;
        return result;
    }

    private void CopySkill(SkillInfo skill, SkillDataGoogleDrive row)
    {
        skill.skillName = row.Name;
        skill.description = row.Description;
        skill.buffInfo = buffScriptableObject.FirstOrDefault(buff => buff.buffID == row.Buff_ID);
        skill.buffInfoForEnemy = GetBuffInfo(row.BuffForEnemy_ID);
        skill.cooldown = row.Cooldown;
        skill.duration = row.Duration;
        skill.castConsume = row.CastConsume;
        skill.targetType = row.TargetType;
        skill.castRule = row.CastRule;
        skill.cacheData = new SkillInfo.CacheData();
    }

    private void RefreshSkillFlags()
    {
        foreach (var skill in skillsScriptableObject.Concat(skillTreeScriptableObject))
        {
            skill.cacheData = new SkillInfo.CacheData();
            SkillInfo.CacheData.HasInit(skill);
        }
    }

    private void SetupUnits<TRow>(string table, List<CharacterItemData> assets, List<TRow?> rows,
        Func<CharacterItemData, TRow, (string name, Stats[] stats, SkillInfo?[] skills, Varrow.ResourceInput[] reward)> copy,
        bool spawnable) where TRow : class
    {
        for (int i = 0; i < assets.Count; i++)
        {
            var asset = assets[i];
            if (i >= rows.Count)
            {
                Report($"table \"{table}\" has no row for definition {i} ({asset.name}); it keeps its data");
                continue;
            }
            // The row that carries a definition is named by the Char_ID of row i, not by i.
            string? id = CharId(rows[i]);
            if (id is null || !int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out int a))
            {
                continue;
            }

            if (a < 0 || a >= rows.Count || rows[a] is null)
            {
                Report($"table \"{table}\" row {i}: Char_ID {a} names no parsed row; definition {asset.name} keeps its data");
                continue;
            }
            var (name, stats, skills, reward) = copy(asset, rows[a]!);
            // A copy per definition: two definitions may read the same row.
            stats = (Stats[])stats.Clone();
            for (int level = 0; level < stats.Length; level++)
            {
                ref float speed = ref stats[level].moveSpeed;
                if (spawnable && speed == -1)
                {
                    speed = 0;
                }
                else if (speed == 0)
                {
                    speed = InGameDataCenter.baseMoveSpeed;
                }
            }
            var info = asset.armyInfoData;
            info.displayName = name;
            info.deadReward = reward;
            info.stats = stats;
            info.skillInfo = [.. skills];
            info.combatType = stats[0].attackRange > 1 ? CombatType.Ranged : CombatType.Melee;
        }
    }

    private static string? CharId(object? row) => row switch
    {
        HeroDataGoogleDrive hero => hero.Char_ID,
        BuildingDataGoogleDrive building => building.Char_ID,
        ChampionDataGoogleDrive champion => champion.Char_ID,
        _ => null,
    };

    private void ParseTable(string table, JsonArray rows)
    {
        switch (table)
        {
            case TB_HERO:
                ParseRows(rows, table, heroesData, row => SheetRowParser.ParseHero(row, skillsScriptableObject));
                break;
            case TB_BUILDING:
                ParseRows(rows, table, buildingsData, row => SheetRowParser.ParseBuilding(row, skillsScriptableObject));
                break;
            case TB_CHAMPION:
                ParseRows(rows, table, championsData, row => SheetRowParser.ParseChampion(row, skillsScriptableObject));
                break;
            case TB_SPAWNABLE:
                ParseRows(rows, table, spawnableData, row => SheetRowParser.ParseChampion(row, skillsScriptableObject));
                break;
            case TB_SKILL:
                AddParsed(rows, table, skillsData, SheetRowParser.ParseSkill);
                break;
            case TB_SPELLBOOK:
                ParseRows(rows, table, skillTreesData, SheetRowParser.ParseSkillTree);
                break;
            case TB_BUFF:
                AddParsed(rows, table, buffsData, SheetRowParser.ParseBuff);
                break;
            case TB_AIData:
                var plans = new List<PlannedAIData>();
                AddParsed(rows, table, plans, row =>
                {
                    Log.Info($"---------- AI_DATA row {row.Index} ----------");
                    return PlannedAIDataParser.ParseRow(row);
                });
                plannedAIDataContainerScriptableObject.plannedAIDataList = plans;
                break;
            case TB_OTHER_DATA:
                if (rows.Count > 0)
                {
                    TryRow(table, 0, rows[0], row => UnitLifeTime = row.Float("UnitLifeTime"));
                }

                break;
            case TB_LOCALIZATION:
                // Read for completeness only: the phrase table is loaded elsewhere.
                for (int i = 0; i < rows.Count; i++)
                {
                    TryRow(table, i, rows[i], row => row.Text("id"));
                }

                break;
        }
    }

    /// <summary>Positional tables: a rejected row keeps its place as null.</summary>
    private void ParseRows<T>(JsonArray rows, string table, List<T?> staging, Func<SheetRow, T> parse) where T : class
    {
        for (int i = 0; i < rows.Count; i++)
        {
            staging.Add(TryRow(table, i, rows[i], parse));
        }
    }

    /// <summary>Tables matched by id: a rejected or empty row is left out.</summary>
    private void AddParsed<T>(JsonArray rows, string table, List<T> staging, Func<SheetRow, T?> parse) where T : class
    {
        for (int i = 0; i < rows.Count; i++)
        {
            if (TryRow(table, i, rows[i], parse) is { } parsed)
            {
                staging.Add(parsed);
            }
        }
    }

    private T? TryRow<T>(string table, int index, JsonNode? node, Func<SheetRow, T?> parse)
    {
        try
        {
            return parse(new SheetRow(table, index, node));
        }
        catch (SheetDataException e)
        {
            Report(e.Message + "; row skipped");
            return default;
        }
    }

    private bool TryRows(string table, string json, out JsonArray rows)
    {
        rows = [];
        try
        {
            if (JsonNode.Parse(json) is JsonArray array)
            {
                rows = array;
                return true;
            }
            Report($"table \"{table}\" is not an array of rows; table skipped");
        }
        catch (JsonException e)
        {
            Report($"table \"{table}\" is not valid JSON ({e.Message}); table skipped");
        }
        return false;
    }

    private void Report(string problem)
    {
        lastLoadErrors.Add(problem);
        Log.Error("Game data: " + problem);
    }

    private void ClearStaging()
    {
        heroesData.Clear();
        skillsData.Clear();
        buffsData.Clear();
        buildingsData.Clear();
        championsData.Clear();
        spawnableData.Clear();
        skillTreesData.Clear();
    }

    private static bool IsKnownTable(string name) => name is TB_HERO or TB_BUILDING or TB_CHAMPION or TB_SPAWNABLE
        or TB_OTHER_DATA or TB_LOCALIZATION or TB_SKILL or TB_SPELLBOOK or TB_BUFF or TB_AIData;

    private static void ForgetClassWide()
    {
        Ins = null;
    }
}
