/*
 * Builds staging records from rows of the hero, building, champion, skill, spell and buff tables.
 * Each public method takes one SheetRow, pulls its cells out by column name and hands the JSON
 * ones to SheetCells for conversion. Skills and spells share FillSkill, while ParseBuff goes down
 * through ParseBuffLevel and ParseEffect, which check the field names at their own depth with
 * Known. Nothing is kept between rows apart from the fixed key sets, so rows can be parsed in any
 * order.
 */
using System.Text.Json.Nodes;

namespace Fivefold;

/// <summary>
/// Turns one row of a game-data table into its staging record. Every reader throws a
/// <see cref="SheetDataException"/> on a malformed cell, so a row is either whole or rejected.
/// </summary>
public static class SheetRowParser
{
    /// <summary>
    /// The CellBreaks mode goes with the column and the table together: DeadReward is read as
    /// Escaped here and in ParseBuilding, but as Characters in ParseChampion, so these
    /// near-identical readers can't simply be merged.
    /// </summary>
    public static HeroDataGoogleDrive ParseHero(SheetRow row, IReadOnlyList<SkillInfo> skills) => new()
    {
        CharacterName = row.Text("CharacterName"),
        Char_ID = row.Text("Char_ID"),
        Description = row.Text("Description"),
        stats = SheetCells.ParseStats(row.Json("Stats", CellBreaks.Characters), row, "Stats"),
        skills = SheetCells.ParseSkills(row.Json("Skills", CellBreaks.Characters), skills, row, "Skills"),
        price = SheetCells.ParsePrices(row.Json("Price", CellBreaks.Escaped), row, "Price"),
        upgradePrice = SheetCells.ParsePrices(row.Json("UpgradePrice", CellBreaks.Escaped), row, "UpgradePrice"),
        deadReward = SheetCells.ParseDeadReward(row.Json("DeadReward", CellBreaks.Escaped), row, "DeadReward"),
    };

    /// <summary>
    /// Price is parsed first because its length decides how many upgrade prices count. With prices
    /// for 3 levels and an upgrade cell of 50, 80, 99, two steps are copied and the result is 50,
    /// 80, 0.
    /// </summary>
    public static BuildingDataGoogleDrive ParseBuilding(SheetRow row, IReadOnlyList<SkillInfo> skills)
    {
        var price = SheetCells.ParsePrices(row.Json("Price", CellBreaks.Escaped), row, "Price");
        var upgradeCell = row.Json("UpgradePrice", CellBreaks.Escaped);
        var upgradeMembers = SheetCells.ParsePrices(upgradeCell, row, "UpgradePrice");
        // A building's upgrade list is as long as its cell, but only the first P-1 steps are
        // read: the last level has nothing to upgrade to.
        var upgradePrice = new int[upgradeMembers.Length];
        // The floor of 0 covers an empty price list, where the count would be -1 and Array.Copy
        // would throw on a negative length.
        int steps = Math.Max(price.Length - 1, 0);
        // Checked before the copy so that a short cell is reported with its column and counts: 4
        // price levels need 3 upgrade prices, so a cell with 2 rejects the row. A longer cell is
        // accepted.
        if (steps > upgradeMembers.Length)
        {
            throw row.Error("UpgradePrice", $"{price.Length} price levels need at least {steps} upgrade prices, found {upgradeMembers.Length}");
        }

        Array.Copy(upgradeMembers, upgradePrice, steps);
        return new BuildingDataGoogleDrive
        {
            CharacterName = row.Text("CharacterName"),
            Char_ID = row.Text("Char_ID"),
            stats = SheetCells.ParseStats(row.Json("Stats", CellBreaks.Characters), row, "Stats"),
            skills = SheetCells.ParseSkills(row.Json("Skills", CellBreaks.Characters), skills, row, "Skills"),
            price = price,
            upgradePrice = upgradePrice,
            deadReward = SheetCells.ParseDeadReward(row.Json("DeadReward", CellBreaks.Escaped), row, "DeadReward"),
        };
    }

    /// <summary>A "Champion" or "Spawnable" row.</summary>
    public static ChampionDataGoogleDrive ParseChampion(SheetRow row, IReadOnlyList<SkillInfo> skills) => new()
    {
        CharacterName = row.Text("CharacterName"),
        Char_ID = row.Text("Char_ID"),
        stats = SheetCells.ParseStats(row.Json("Stats", CellBreaks.Characters), row, "Stats"),
        skills = SheetCells.ParseSkills(row.Json("Skills", CellBreaks.Characters), skills, row, "Skills"),
        deadReward = SheetCells.ParseDeadReward(row.Json("DeadReward", CellBreaks.Characters), row, "DeadReward"),
    };

    public static SkillDataGoogleDrive ParseSkill(SheetRow row) => FillSkill(new SkillDataGoogleDrive(), row);

    public static SkillTreeDataGoogleDrive ParseSkillTree(SheetRow row)
    {
        var spell = FillSkill(new SkillTreeDataGoogleDrive(), row);
        spell.UnlockConsume = SheetCells.ParseUnlockConsume(row.Json("UnlockConsume", CellBreaks.Characters), row, "UnlockConsume");
        return spell;
    }

    public static BuffDataGoogleDrive ParseBuff(SheetRow row)
    {
        var buff = new BuffDataGoogleDrive
        {
            Buff_ID = row.Int("Buff_ID"),
            BuffName = row.Text("BuffName"),
            Description = row.Text("Description"),
        };
        // A row without a BuffInfo cell leaves these four fields as the new record has them; a
        // cell that is present sets all four.
        if (row.Json("BuffInfo", CellBreaks.Characters) is { } infoCell)
        {
            var info = SheetCells.Object(infoCell, row, "BuffInfo");
            buff.isStackable = SheetCells.ToBool(info["isStackable"], row, "BuffInfo");
            buff.aoeOnly = SheetCells.ToBool(info["aoeOnly"], row, "BuffInfo");
            buff.affectBuilding = SheetCells.ToBool(info["affectBuilding"], row, "BuffInfo");
            buff.effectUnit = SheetCells.EnumOrFirst<EffectUnit>(info["effectUnit"]);
        }
        // An empty object replaces a missing cell, so the loop below still runs and gives each
        // level an empty BuffData.
        var levels = row.Json("BuffData", CellBreaks.Characters) is { } dataCell
            ? SheetCells.Object(dataCell, row, "BuffData")
            : new JsonObject();
        // Sheet keys count from 1 and the array from 0, so lvl_1 lands in BuffData[0]. The
        // record's array must have room for MAX_LEVEL entries.
        for (int k = 1; k <= GoogleBackend.MAX_LEVEL; k++)
        {
            buff.BuffData[k - 1] = ParseBuffLevel(levels["lvl_" + k], row, k);
        }

        return buff;
    }

    /// <summary>
    /// Fills the columns common to skills and spells into the object passed in and returns it.
    /// Being generic, it lets ParseSkillTree keep the derived type and set UnlockConsume without a
    /// cast.
    /// </summary>
    private static T FillSkill<T>(T skill, SheetRow row) where T : SkillDataGoogleDrive
    {
        skill.Name = row.Text("Name");
        skill.Description = row.Text("Description");
        skill.Skill_ID = row.Int("Skill_ID");
        // -1 marks a skill without that buff, which keeps absence apart from an id of 0.
        skill.Buff_ID = row.Has("Buff_ID") ? row.Int("Buff_ID") : -1;
        skill.BuffForEnemy_ID = row.Has("BuffForEnemy_ID") ? row.Int("BuffForEnemy_ID") : -1;
        skill.Cooldown = SheetCells.ParseMilliseconds(row.Json("Cooldown", CellBreaks.Characters), row, "Cooldown", keepNonPositive: false);
        skill.Duration = SheetCells.ParseMilliseconds(row.Json("Duration", CellBreaks.Characters), row, "Duration", keepNonPositive: true);
        skill.CastConsume = SheetCells.ParseCastConsume(row.Json("CastConsume", CellBreaks.Characters), row, "CastConsume");
        skill.CastRule = SheetCells.ParseCastRule(row.Json("CastRule", CellBreaks.Characters), row, "CastRule");
        skill.TargetType = SheetCells.EnumOrFirst<TargetType>(JsonValue.Create(row.Text("TargetType")));
        return skill;
    }

    /// <summary>
    /// These sets must name each field the readers below look up. A field added to a reader but not
    /// to its set makes Known reject the rows that use it. Matching is case-sensitive.
    /// </summary>
    private static readonly HashSet<string> levelKeys = ["effectDelay", "duration", "effect"];
    private static readonly HashSet<string> effectKeys =
        ["waitCooldown", "cooldown", "duration", "effectedTo", "percentage", "maxTarget", "maxTrigger", "damageData"];
    private static readonly HashSet<string> damageKeys = ["isDamaging", "damageType", "amount", "percentageAmount", "percentRef"];

    /// <summary>A level that is not an object (absent or null) is an empty level.</summary>
    private static BuffData ParseBuffLevel(JsonNode? node, SheetRow row, int level)
    {
        const string column = "BuffData";
        // The array starts empty rather than null, so a level without effects can be looped over
        // directly.
        var data = new BuffData { effect = [] };
        if (node is not JsonObject members)
        {
            return data;
        }

        Known(members, levelKeys, row, column, $"lvl_{level}");
        data.effectDelay = members["effectDelay"] is { } delay ? SheetCells.ToFloat(delay, row, column) : 0f;
        data.duration = members["duration"] is { } duration ? SheetCells.ToFloat(duration, row, column) : 0f;
        // A missing or null "effect" keeps the empty array, while any other value that isn't an
        // array rejects the row.
        if (members["effect"] is { } effects)
        {
            var list = effects as JsonArray ?? throw row.Error(column, $"lvl_{level} \"effect\" must be an array");
            data.effect = list.Select(e => ParseEffect(e, row, $"lvl_{level}")).ToArray();
        }
        return data;
    }

    private static GeneralEffect ParseEffect(JsonNode? node, SheetRow row, string where)
    {
        const string column = "BuffData";
        var members = SheetCells.Object(node, row, column);
        Known(members, effectKeys, row, column, where + " effect");
        var effect = new GeneralEffect
        {
            waitCooldown = SheetCells.ToBool(members["waitCooldown"], row, column),
            cooldown = Number(members["cooldown"], row, column),
            duration = Number(members["duration"], row, column),
            effectedTo = SheetCells.EnumOrFirst<EffectedTo>(members["effectedTo"]),
            percentage = Number(members["percentage"], row, column),
            maxTarget = members["maxTarget"] is { } target ? SheetCells.ToInt(target, row, column) : 0,
            maxTrigger = members["maxTrigger"] is { } trigger ? SheetCells.ToInt(trigger, row, column) : 0,
        };
        // An effect without a chance written always applies.
        if (effect.percentage == 0)
        {
            // Number gives 0 both for a missing field and for a written 0, so both end up as 100.
            effect.percentage = 100;
        }

        if (members["damageData"] is { } damageNode)
        {
            var damage = SheetCells.Object(damageNode, row, column);
            Known(damage, damageKeys, row, column, where + " damageData");
            effect.damageData = new DamageData
            {
                isDamaging = SheetCells.ToBool(damage["isDamaging"], row, column),
                damageType = SheetCells.EnumOrFirst<DamageType>(damage["damageType"]),
                amount = damage["amount"] is { } amount ? SheetCells.ToInt(amount, row, column) : 0,
                percentageAmount = Number(damage["percentageAmount"], row, column),
                percentRef = SheetCells.EnumOrFirst<EffectedTo>(damage["percentRef"]),
            };
        }
        return effect;
    }

    private static float Number(JsonNode? node, SheetRow row, string column) =>
        node is null ? 0f : SheetCells.ToFloat(node, row, column);

    // A misspelt key would silently read as 0; the authored tables must not lose a number that way.
    private static void Known(JsonObject members, HashSet<string> keys, SheetRow row, string column, string where)
    {
        // Looks at this object's own names only; nested objects need their own call, as
        // ParseEffect makes for damageData.
        foreach (var (key, _) in members)
        {
            if (!keys.Contains(key))
            {
                throw row.Error(column, $"{where} has an unknown field \"{key}\"");
            }
        }
    }
}
