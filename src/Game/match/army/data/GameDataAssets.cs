/*
 * Turns the raw JSON of the unit, skill, spell and buff tables into definition objects and
 * installs them in a GoogleBackend. Build takes the texts keyed by table name, as ReadTables
 * returns them, walks each table through Rows and maps every row with Skill, Units or an inline
 * buff initializer. A rejected cell throws and ends the whole build, whereas GoogleBackend's own
 * load reports the row and goes on. ApplyTo must run before the backend parses its tables, because
 * that load fills only the units, skills, spells and buffs already in its lists.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fivefold;

/// <summary>
/// The game's own definition assets, built from the descriptive columns of the game-data
/// tables: what the spreadsheet loader never overwrites (race, place, roles, rarity, footprint,
/// art references, skill ids and their effector templates, buff ids and dispel types). The
/// loader then fills in the numbers.
/// </summary>
public sealed class GameDataAssets
{
    /// <summary>
    /// Order matters in the four unit lists: GoogleBackend pairs definition i with row i of the
    /// loaded table, so sorting or removing entries would give units the wrong numbers.
    /// </summary>
    public List<CharacterItemData> heroes = [];
    public List<CharacterItemData> buildings = [];
    public List<CharacterItemData> champions = [];
    public List<CharacterItemData> spawnables = [];
    /// <summary>
    /// Matched to loaded rows by skillID, so order is free here.
    /// </summary>
    public List<SkillInfo> skills = [];
    /// <summary>
    /// Unlike skills, spells are matched to loaded rows by position, so this list must keep the
    /// table's row order.
    /// </summary>
    public List<SkillTreeInfo> spells = [];
    /// <summary>
    /// Looked up by buffID with the first match winning, so a second buff with the same id would
    /// never be found.
    /// </summary>
    public List<BuffInfo> buffs = [];

    /// <summary>Every *.json file of the folder, by table name.</summary>
    public static Dictionary<string, string> ReadTables(string directory) =>
        Directory.GetFiles(directory, "*.json")
            .OrderBy(path => path, StringComparer.Ordinal)
            .ToDictionary(path => Path.GetFileNameWithoutExtension(path), File.ReadAllText);

    /// <summary>Builds the assets; a malformed descriptive cell throws, naming its table, row and column.</summary>
    public static GameDataAssets Build(IReadOnlyDictionary<string, string> tables)
    {
        var assets = new GameDataAssets();
        foreach (var row in Rows(tables, GoogleBackend.TB_SKILL))
        {
            assets.skills.Add(Skill(new SkillInfo(), row));
        }

        foreach (var row in Rows(tables, GoogleBackend.TB_SPELLBOOK))
        {
            assets.spells.Add(Skill(new SkillTreeInfo(), row));
        }

        foreach (var row in Rows(tables, GoogleBackend.TB_BUFF))
        {
            // An empty cell means Soft; only a filled one goes through the strict enum reading.
            var dispel = row.Text("DispelType");
            assets.buffs.Add(new BuffInfo
            {
                buffID = row.Int("Buff_ID"),
                dispelType = dispel.Length == 0 ? DispelType.Soft : Member<DispelType>(row, "DispelType"),
            });
        }
        // Each table fills its own list, so heroID restarts at 0 in each and is unique only within
        // one list.
        Units(tables, GoogleBackend.TB_HERO, assets.heroes);
        Units(tables, GoogleBackend.TB_BUILDING, assets.buildings);
        Units(tables, GoogleBackend.TB_CHAMPION, assets.champions);
        Units(tables, GoogleBackend.TB_SPAWNABLE, assets.spawnables);
        return assets;
    }

    /// <summary>Hands the assets to the loader, with the per-race hero lists and a neutral race-weakness table.</summary>
    public void ApplyTo(GoogleBackend backend)
    {
        // The backend receives these very lists, not copies, so the numbers it loads later also
        // appear in this object.
        backend.heroesScriptableObject = heroes;
        backend.buildingScriptableObject = buildings;
        backend.championScriptableObject = champions;
        backend.spawnableScriptableObject = spawnables;
        backend.skillsScriptableObject = skills;
        backend.skillTreeScriptableObject = spells;
        backend.buffScriptableObject = buffs;
        // The race arrays are snapshots holding the same hero objects: loaded numbers show through
        // them, but a hero added to the list afterwards would not. A hero whose race is Unassigned
        // lands in none of the five.
        backend.humanCharsData = OfRace(Race.Human);
        backend.robotCharsData = OfRace(Race.Robot);
        backend.angelCharsData = OfRace(Race.Angel);
        backend.demonCharsData = OfRace(Race.Demon);
        backend.orcCharsData = OfRace(Race.Orc);
        // No race deals more to another by default: no faction wins by its race alone.
        backend.raceWeakness = Enum.GetValues<Race>()
            .Where(race => race != Race.Unassigned)
            .Select(race => new RaceWeakness { race = race })
            .ToArray();
    }

    private CharacterItemData[] OfRace(Race race) => heroes.Where(hero => hero.armyInfoData.race == race).ToArray();

    /// <summary>
    /// Fills the object passed in and returns it with its own type, so one mapper serves both
    /// SkillInfo and SkillTreeInfo.
    /// </summary>
    private static T Skill<T>(T skill, SheetRow row) where T : SkillInfo
    {
        skill.skillID = row.Int("Skill_ID");
        skill.effectorName = row.Text("Effector");
        skill.realEffectorName = row.Text("CastEffector");
        // -1 stands for no unit to spawn, since 0 could be taken for a real id.
        skill.spawnUnitId = row.Has("SpawnUnitID") ? row.Int("SpawnUnitID") : -1;
        skill.icon = row.Text("Icon");
        if (skill.effectorName.Length == 0)
        {
            throw row.Error("Effector", "a skill needs its effector template");
        }

        return skill;
    }

    private static void Units(IReadOnlyDictionary<string, string> tables, string table, List<CharacterItemData> into)
    {
        foreach (var row in Rows(tables, table))
        {
            string asset = row.Text("Asset");
            if (asset.Length == 0)
            {
                throw row.Error("Asset", "a definition needs an asset name");
            }

            // Without a Skins value there is one skin. With 3, the asset "wolf" gets
            // sprites/wolf/thumb/0 to sprites/wolf/thumb/2, beside the unnumbered
            // sprites/wolf/thumb.
            int skins = row.Has("Skins") ? row.Int("Skins") : 1;
            if (skins < 1)
            {
                throw row.Error("Skins", "at least one skin");
            }

            var definition = new CharacterItemData
            {
                name = asset,
                characterName = row.Text("CharacterName"),
                story = row.Text("Story"),
                role = Roles(row),
                rarity = row.Text("Rarity").Length == 0 ? Rarity.Normal : Member<Rarity>(row, "Rarity"),
                gridRadius = Footprint(row),
                thumbSprRef = Ref("thumb", asset),
                thumbSprRefCard = Ref("card", asset),
                thumbSprRefAvatar = Ref("avatar", asset),
                thumbUnitSelectRef = Ref("select", asset),
                charPreviewSprRef = Ref("preview", asset),
                prefabModel = $"models/{asset}",
                thumbSprRefs = Skins(skins, "thumb", asset),
                thumbSprRefCards = Skins(skins, "card", asset),
                thumbSprRefAvatars = Skins(skins, "avatar", asset),
                thumbUnitSelectRefs = Skins(skins, "select", asset),
                charPreviewSprRefs = Skins(skins, "preview", asset),
                prefabModels = Enumerable.Range(0, skins).Select(k => $"models/{asset}/{k}").ToArray(),
                prefabModelsPreview = Enumerable.Range(0, skins).Select(k => $"models/{asset}/preview/{k}").ToArray(),
                sfxDropToGrid = $"sfx/{asset}/drop",
                sfxSkillActivated = $"sfx/{asset}/skill",
                sfxGoToWar = $"sfx/{asset}/war",
            };
            var info = definition.armyInfoData;
            // The position in the list is the hero id.
            info.heroID = into.Count;
            // Provisional: the loader replaces it with the name from the row it matches.
            info.displayName = definition.characterName;
            info.race = row.Text("Race").Length == 0 ? Race.Unassigned : Member<Race>(row, "Race");
            info.armyPlace = row.Text("ArmyPlace").Length == 0 ? ArmyPlace.Ground : Member<ArmyPlace>(row, "ArmyPlace");
            info.atkAirUnit = row.Has("AtkAirUnit") && SheetCells.ToBool(JsonValue.Create(row.Text("AtkAirUnit")), row, "AtkAirUnit");
            // Added only now, because heroID was read from into.Count while that still equalled
            // this definition's index: the first gets 0.
            into.Add(definition);
        }
    }

    private static string Ref(string kind, string asset) => $"sprites/{asset}/{kind}";

    private static string[] Skins(int count, string kind, string asset) =>
        Enumerable.Range(0, count).Select(k => $"sprites/{asset}/{kind}/{k}").ToArray();

    /// <summary>
    /// An empty cell gives no roles. Otherwise the comma-separated names are trimmed and kept in
    /// their written order, and one unknown name rejects the cell.
    /// </summary>
    private static CharacterRole[] Roles(SheetRow row)
    {
        var text = row.Text("Role");
        if (text.Length == 0)
        {
            return [];
        }

        return text.Split(',').Select(part =>
            SheetCells.TryMember(part.Trim(), out CharacterRole role)
                ? role
                : throw row.Error("Role", $"\"{part.Trim()}\" is not a role")).ToArray();
    }

    /// <summary>
    /// An empty cell means one tile by one. "2,3" gives (2, 3), while "2", "0,1" and "2,3,4" throw.
    /// </summary>
    private static Vector2 Footprint(SheetRow row)
    {
        var text = row.Text("GridRadius");
        if (text.Length == 0)
        {
            return new Vector2(1, 1);
        }

        var parts = text.Split(',');
        // The invariant culture keeps the point as decimal sign on every machine, so "1.5,2" reads
        // as 1.5 and 2.
        if (parts.Length == 2
            && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
            && x > 0 && y > 0)
        {
            return new Vector2(x, y);
        }

        throw row.Error("GridRadius", $"\"{text}\" is not two positive tile counts \"x,y\"");
    }

    /// <summary>
    /// Callers handle the empty cell first, each with its own default; the text is wrapped in a
    /// JsonValue because EnumStrict reads a JSON node.
    /// </summary>
    private static T Member<T>(SheetRow row, string column) where T : struct, Enum =>
        SheetCells.EnumStrict<T>(JsonValue.Create(row.Text(column)), row, column);

    /// <summary>
    /// Runs lazily: nothing is parsed until a foreach asks for the first row, so a broken table
    /// throws from that loop and not from the call to Rows.
    /// </summary>
    private static IEnumerable<SheetRow> Rows(IReadOnlyDictionary<string, string> tables, string table)
    {
        // A missing table counts as empty, so its list simply stays empty.
        if (!tables.TryGetValue(table, out var text))
        {
            yield break;
        }

        JsonArray rows;
        try
        {
            // The JSON text null parses to a null node and is refused here like any other
            // non-array. Row -1 and column "*" mark an error of the whole table.
            rows = JsonNode.Parse(text) as JsonArray
                ?? throw new SheetDataException(table, -1, "*", "the table is not an array of rows");
        }
        catch (JsonException e)
        {
            throw new SheetDataException(table, -1, "*", "not valid JSON: " + e.Message);
        }
        // The yields stay outside the try block, since C# forbids yield return inside a try that
        // has a catch.
        for (int i = 0; i < rows.Count; i++)
        {
            yield return new SheetRow(table, i, rows[i]);
        }
    }
}
