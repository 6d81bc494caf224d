/*
 * Loads the authored JSON tables into a GoogleBackend and checks the rules that tie them together:
 * complete definitions, ids equal to list positions, a row for each listed skill class, plans per
 * race and difficulty, and balanced factions. Each test starts with LoadAuthored, which returns
 * the loaded backend with its BackendFixture; the test then owns the fixture and disposes it with
 * using. LoadAuthored also resets the static GoogleBackend.Ins, so one load replaces the instance
 * left by the one before.
 */
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Scenes;
using Fivefold.Services.Client.Sheets;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Sheets;

namespace Fivefold.Game.Tests.Match.Army;

/// <summary>The authored tables, end to end: host over data/sheets, connector, loader component.</summary>
public class GameDataTablesTests
{
    // Every effector class of the game's skill families; each must be carried by at least one row.
    private static readonly string[] SkillClasses =
    [
        "DefaultAttackTargetOverrider", "ZanshinSkill",
        // The bare trigger base has no trigger of its own: it rides in the projectile trigger, never on a row.
        "SkillCastHelperByAttack", "SkillCastHelperByHP", "SkillCastHelperProjectile",
        "DefaultBurstProjectileSkill", "ChampionGroundTurret", "ChampionAntiAirTurret", "BlackbirdSkill", "LyraeSkill",
        "PanzerSkill", "ApacheSkill", "MI17Skill", "DefaultBurstProjectileSkillWCastVFX",
        "DefaultSpawnUnitSkill", "TurahSkill", "DroneSpawnSkill", "F16Skill",
        "DefaultProjectileSkill", "GrenadierSkill", "LailaSkill", "EsterSkill", "ProjectileToDestinationSkill", "OverlordSkill",
        "GlobalSkillDirect", "GlobalSkillBasic", "EarthquakeSkill", "SilenceSpellSkill",
        "HookSkill", "HookSkill3Target", "BlackholeSkill", "BatteryAssaultSkill", "ForkLightningSpell", "UltimateSpellOrc",
        "DefaultAOESkill", "LaserBeamSkill", "AOEWithMove", "HagukSkill", "SilithaSkill", "CombatMedicSkill", "TinkerSkill",
        "VortexSpell", "DefaultAOESkillWDoubleBuff", "DefaultAOESkillWMaxTarget", "ConquerorSkill", "DefaultAOESkillwVFX",
        "DefaultAttackModifierSkill", "CounterAttackSkill", "DefaultExplodeableAtkModSkill", "NagSkill", "AttackModiferWVFX",
        "DefaultAttackModifierSpawnEffector", "DefaultAtkModifierWithLimit", "DefaultAttackModifierToSelfSkill",
        "DefaultPassiveSkill", "DefaultPermanentBuffSkill", "PassiveSkillWVFX", "EngineerSkill", "DefaultBuffTriggerByHPSkill",
        "MarksmanSkill", "CommandoSkill", "WarlordSkill", "BerserkerSkill",
        "DefaultActiveBuffSkill", "DefaultBuffForEnemySkill", "DefaultTauntSkill", "DefaultInvisibleSkill", "InvulnerableSkill",
        "OutRunnerSkill", "CenturionSkill", "SingleTargetSkill",
        "DefaultAnimOverrideChangerSkill", "FarrunerSkill", "SeraphineSkill",
        "DefaultRevealInviSkill", "VanothSkill", "ScannerSkill", "ScannerMove", "DefaultFogVisible",
        "DefaultMineTrapSkill", "DefaultCleaveEnableSkill", "MultiAttackSkill", "SpectreSkill",
        "CrystalMaidenSkill", "DefaultNuke", "DefaultSpellWithProjectile", "HealAOE",
        "GoldRegenSkill", "SpellBookSilencerSkill", "MoveToFrontBaseSkill", "FadeSkill", "MeleeToRanged", "GroundUnitEffectSkill", "LuciferSkill",
    ];

    /// <summary>
    /// Maps an effector class to the race of a hero that must carry it. The check runs in this
    /// direction only: other races may carry the class as well, and a class without an entry here
    /// just needs some row.
    /// </summary>
    private static readonly Dictionary<string, Race> FittingRace = new()
    {
        ["VanothSkill"] = Race.Demon, ["PanzerSkill"] = Race.Human, ["TurahSkill"] = Race.Orc, ["FarrunerSkill"] = Race.Angel,
        ["SeraphineSkill"] = Race.Angel, ["OverlordSkill"] = Race.Robot, ["SpectreSkill"] = Race.Demon, ["ZanshinSkill"] = Race.Robot,
        ["HagukSkill"] = Race.Orc, ["F16Skill"] = Race.Human, ["MI17Skill"] = Race.Human, ["ApacheSkill"] = Race.Human,
        ["BlackbirdSkill"] = Race.Human, ["CrystalMaidenSkill"] = Race.Angel, ["CombatMedicSkill"] = Race.Human,
        ["GrenadierSkill"] = Race.Human, ["LailaSkill"] = Race.Angel, ["EsterSkill"] = Race.Angel, ["SilithaSkill"] = Race.Angel,
        ["TinkerSkill"] = Race.Robot, ["LyraeSkill"] = Race.Robot, ["NagSkill"] = Race.Demon, ["LuciferSkill"] = Race.Demon,
        ["BerserkerSkill"] = Race.Orc, ["DroneSpawnSkill"] = Race.Robot, ["ScannerSkill"] = Race.Robot,
    };

    /// <summary>
    /// Climbs from the test's output folder towards the root. From /r/tests/bin it tries
    /// /r/tests/bin/data/sheets, /r/tests/data/sheets and then /r/data/sheets. It looks for
    /// Heroes.json and not just the folder, so a data/sheets folder without that table is passed
    /// over.
    /// </summary>
    private static string SheetsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "data", "sheets");
            if (File.Exists(Path.Combine(candidate, "Heroes.json")))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("data/sheets not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Loads the real tables through the connector stand-in and the loader's own first frame.</summary>
    private static (BackendFixture Fixture, GoogleBackend Backend) LoadAuthored()
    {
        var fx = new BackendFixture();
        var folder = SheetsFolder();
        // Cleared first, so an instance from an earlier load is not still registered when the new
        // component starts.
        GoogleBackend.Ins = null;
        var backendObject = new GameObject("GameDataLoader");
        // Deactivated before the component is added, so its start-up waits for SetActive(true)
        // below. The definitions, the connector and OnDataLoaded must all be in place by then.
        backendObject.SetActive(false);
        var backend = backendObject.AddComponent<GoogleBackend>();
        // Read from the same folder that the service below serves, so definitions and served
        // tables describe the same rows.
        GameDataAssets.Build(GameDataAssets.ReadTables(folder)).ApplyTo(backend);
        const string password = "authored-tables-test";
        var dispatcher = new QueuedDispatcher();
        backend.connector = new SheetsClient(new InProcessSheetsTransport(SheetsService.FromDirectory(folder, password)),
            new SheetsSettings { Password = password }, dispatcher);
        // A counter and not a flag, so a second callback within the same frame fails the assertion
        // below, just as no callback at all does.
        int loads = 0;
        backend.OnDataLoaded = () => loads++;
        backendObject.SetActive(true);
        // Each pass steps the engine loop, then delivers queued replies; the load needs both to
        // advance. It sleeps only when nothing was delivered, giving background work time to
        // finish. The cap of 400 frames, about 6.7 simulated seconds, turns a load that hangs into
        // a failed assertion.
        for (int frame = 0; frame < 400 && loads == 0; frame++)
        {
            fx.Loop.Step(1f / 60);
            if (dispatcher.Drain() == 0)
            {
                Thread.Sleep(2);
            }
        }
        Assert.Equal(1, loads);
        return (fx, backend);
    }

    [Fact]
    public void The_authored_tables_load_without_an_error_and_fill_every_definition()
    {
        var (fx, backend) = LoadAuthored();
        using (fx)
        {
            Assert.Empty(backend.lastLoadErrors);
            Assert.DoesNotContain(fx.Errors, line => line.Contains("Game data"));
            // Five factions of 15 heroes each, which makes 74 the highest hero id.
            Assert.Equal(75, backend.heroesScriptableObject.Count);
            var units = backend.heroesScriptableObject.Concat(backend.buildingScriptableObject)
                .Concat(backend.championScriptableObject).Concat(backend.spawnableScriptableObject).ToList();
            Assert.All(units, unit =>
            {
                Assert.NotEmpty(unit.armyInfoData.stats);
                Assert.False(string.IsNullOrEmpty(unit.armyInfoData.displayName), unit.name);
                Assert.NotEmpty(unit.armyInfoData.deadReward);
                // Other tests here dereference these entries with the null-forgiving operator and
                // rely on this rule.
                Assert.All(unit.armyInfoData.skillInfo, skill => Assert.NotNull(skill));
            });
            Assert.All(backend.heroesScriptableObject, hero =>
            {
                Assert.Equal(GoogleBackend.MAX_HERO_LEVEL, hero.armyInfoData.stats.Length);
                // One price more than there are stat rows: N levels need N stat entries and N + 1
                // prices.
                Assert.Equal(GoogleBackend.MAX_HERO_LEVEL + 1, hero.price.Length);
                Assert.NotEmpty(hero.upgradePrice);
                // Both bounds are inclusive, so a hero needs at least one skill and may have
                // exactly MAX_SKILL.
                Assert.InRange(hero.armyInfoData.skillInfo.Count, 1, GoogleBackend.MAX_SKILL);
                Assert.NotEqual(Race.Unassigned, hero.armyInfoData.race);
            });
            Assert.All(backend.skillsScriptableObject.Concat(backend.skillTreeScriptableObject), skill =>
            {
                Assert.False(string.IsNullOrEmpty(skill.skillName), "skill " + skill.skillID);
                Assert.NotNull(skill.buffInfo);
                Assert.NotEmpty(skill.cooldown);
                Assert.True(skill.cacheData.hasInit);
                // realEffectorName is optional and may be empty; a filled one must name a known
                // class.
                if (skill.realEffectorName.Length > 0)
                {
                    Assert.Contains(skill.realEffectorName, SkillClasses);
                }
            });
            Assert.All(backend.buffScriptableObject, buff =>
            {
                Assert.False(string.IsNullOrEmpty(buff.buffName), "buff " + buff.buffID);
                // Buffs are sized by MAX_LEVEL, not by the MAX_HERO_LEVEL used for heroes, and
                // each level needs at least one effect of its own.
                Assert.Equal(GoogleBackend.MAX_LEVEL, buff.buffData.Length);
                Assert.All(buff.buffData, level => Assert.NotEmpty(level.effect));
            });
            Assert.Equal(180f, backend.UnitLifeTime);
        }
    }

    [Fact]
    public void Every_skill_class_is_carried_by_a_row_and_the_specific_ones_by_a_hero_of_a_fitting_faction()
    {
        var (fx, backend) = LoadAuthored();
        using (fx)
        {
            // Collects effectorName only. A class that appears merely as a realEffectorName,
            // wrapped by a cast helper, does not count as carried.
            var used = backend.skillsScriptableObject.Concat(backend.skillTreeScriptableObject).Select(s => s.effectorName).ToHashSet();
            // Listed whole, so a failure names every class that is missing or unknown.
            Assert.Equal([], SkillClasses.Where(name => !used.Contains(name)).ToArray());
            // Together with the line above this makes the two sets equal: a new class in the
            // tables must also be added to SkillClasses, and the reverse.
            Assert.Equal([], used.Where(name => !SkillClasses.Contains(name)).ToArray());

            var unitSkills = backend.heroesScriptableObject.Concat(backend.buildingScriptableObject)
                .Concat(backend.championScriptableObject).Concat(backend.spawnableScriptableObject)
                .SelectMany(unit => unit.armyInfoData.skillInfo).Select(s => s!.skillID).ToHashSet();
            // Catches orphaned rows: each regular skill must belong to some unit. Skill tree
            // spells are left out of this check.
            Assert.All(backend.skillsScriptableObject, skill => Assert.Contains(skill.skillID, unitSkills));
            foreach (var (effector, race) in FittingRace)
            {
                // The race and the skill must meet in the same hero; a fitting hero without the
                // skill, or the skill on a hero of another race, does not satisfy it.
                Assert.Contains(backend.heroesScriptableObject, hero => hero.armyInfoData.race == race
                    && hero.armyInfoData.skillInfo.Any(skill => skill!.effectorName == effector));
            }
        }
    }

    [Fact]
    public void Every_spawned_unit_kind_is_created_by_some_spawning_skill()
    {
        var (fx, backend) = LoadAuthored();
        using (fx)
        {
            // Reads the raw rows and not the loaded skills, because the test needs the SpawnUnitID
            // cell exactly as authored.
            var rows = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(SheetsFolder(), "Skills.json")))!.AsArray();
            // The indexer yields null both for a missing cell and for a JSON null, so either one
            // marks a row that spawns nothing.
            var spawned = rows.Where(row => row!["SpawnUnitID"] is not null)
                .Select(row => (Effector: (string)row!["Effector"]!, Unit: (int)row["SpawnUnitID"]!)).ToList();
            Assert.All(spawned, s => Assert.InRange(s.Unit, 0, backend.spawnableScriptableObject.Count - 1));
            // A spawn id is a position in the spawnable list, and each position must be used. With
            // three units, ids 2, 0, 0, 1 reduce to 0, 1, 2 and pass, while 0, 2 fails because
            // unit 1 is never created.
            Assert.Equal(Enumerable.Range(0, backend.spawnableScriptableObject.Count), spawned.Select(s => s.Unit).Distinct().Order());
            Assert.All(new[] { "DefaultSpawnUnitSkill", "TurahSkill", "DroneSpawnSkill", "F16Skill" },
                family => Assert.Contains(spawned, s => s.Effector == family));
            // The one spawned unit that stands still.
            Assert.Contains(backend.spawnableScriptableObject, unit => unit.armyInfoData.stats.All(level => level.moveSpeed == 0));
        }
    }

    [Fact]
    public void The_ids_other_parts_rely_on_are_honoured()
    {
        var (fx, backend) = LoadAuthored();
        using (fx)
        {
            // Skills and spells are found by position, so every id equals its position.
            Assert.All(backend.skillsScriptableObject.Select((skill, i) => (skill, i)), e => Assert.Equal(e.i, e.skill.skillID));
            Assert.All(backend.skillTreeScriptableObject.Select((spell, i) => (spell, i)), e => Assert.Equal(e.i, e.spell.skillID));
            Assert.All(backend.heroesScriptableObject.Select((hero, i) => (hero, i)), e => Assert.Equal(e.i, e.hero.armyInfoData.heroID));
            // Makes sure index 18 exists before the next line reads it.
            Assert.True(backend.skillTreeScriptableObject.Count >= 19);
            Assert.Equal("UltimateSpellOrc", backend.skillTreeScriptableObject[18].effectorName);

            // The wave winner's spell 15 and the faction ultimates: Human 17, Robot 19, Angel 15, Demon 16, Orc 18.
            var ultimates = new Dictionary<Race, int> { [Race.Human] = 17, [Race.Robot] = 19, [Race.Angel] = 15, [Race.Demon] = 16, [Race.Orc] = 18 };
            // Ties the constant to 15, which the slot check further down relies on as well.
            Assert.Equal(InGameDataCenter.WAVE_WINNER_SKILL_ID, ultimates[Race.Angel]);
            Assert.Equal("Divine Barrier", backend.skillTreeScriptableObject[15].skillName);
            Assert.Equal("Black Hole", backend.skillTreeScriptableObject[16].skillName);
            Assert.Contains(backend.skillTreeScriptableObject[15].buffInfo!.buffData[0].effect, e => e.effectedTo == EffectedTo.Defense && e.damageData.amount >= 10000);
            foreach (var (race, ultimate) in ultimates)
            {
                // Single fails both when a race has no spell book and when it has two.
                var book = backend.buildingScriptableObject.Single(b => b.armyInfoData.race == race && b.characterName.EndsWith("Spell Book"));
                var skills = book.armyInfoData.skillInfo;
                // A caster slot casts skill number = spell id; the nuke is the last skill, whose id is the ultimate.
                Assert.Equal(Enumerable.Range(0, 15), skills.Take(15).Select(s => s!.skillID));
                Assert.Equal(ultimate, skills[^1]!.skillID);
                // The constant serves as a slot number here: the ultimate sits in slot 15, so a
                // book holds exactly 16 skills. The human book reads 0 to 14 and then 17; only in
                // the angel book do slot and id agree at 15.
                Assert.Equal(InGameDataCenter.WAVE_WINNER_SKILL_ID, skills.Count - 1);
            }

            // Buildings are pinned by list position (2, 4 and 5 here), so inserting a row above
            // them breaks these checks even if its own data is fine.
            Assert.Equal("Gold Mine", backend.buildingScriptableObject[4].characterName);
            Assert.Equal("GoldRegenSkill", backend.buildingScriptableObject[4].armyInfoData.skillInfo[0]!.effectorName);
            Assert.Equal([360, 480, 0], backend.buildingScriptableObject[4].upgradePrice);
            Assert.Equal("Coin Building", backend.buildingScriptableObject[5].characterName);
            Assert.Equal(["ChampionGroundTurret", "ChampionAntiAirTurret"],
                backend.buildingScriptableObject[2].armyInfoData.skillInfo.Select(s => s!.effectorName));
            Assert.All(backend.buildingScriptableObject[2].armyInfoData.skillInfo, turret => Assert.Equal(4, turret!.castRule.maxTarget));

            // The champion id is the map id; champion 0 is the human one, 1 the robot one.
            Assert.Equal([Race.Human, Race.Robot, Race.Angel, Race.Demon, Race.Orc], backend.championScriptableObject.Select(c => c.armyInfoData.race));

            // The combat medic heals the human infantry only.
            int[] medicTargets = [0, 1, 2, 3, 4, 10, 12, 13, 14];
            // The ids are hero positions, so reordering hero rows would silently aim at other
            // units; this pins race and place for each one. Id 11, the medic, is not among the
            // targets.
            Assert.All(medicTargets, id => Assert.Equal((Race.Human, ArmyPlace.Ground), (backend.heroesScriptableObject[id].armyInfoData.race, backend.heroesScriptableObject[id].armyInfoData.armyPlace)));
            Assert.Equal("CombatMedicSkill", backend.heroesScriptableObject[11].armyInfoData.skillInfo[0]!.effectorName);

            Assert.Equal(15, backend.humanCharsData.Length);
            Assert.All(new[] { backend.robotCharsData, backend.angelCharsData, backend.demonCharsData, backend.orcCharsData }, list => Assert.Equal(15, list.Length));
        }
    }

    [Fact]
    public void Every_race_has_a_plan_per_difficulty_and_the_tutorial_has_its_lessons()
    {
        var (fx, backend) = LoadAuthored();
        using (fx)
        {
            var plans = backend.plannedAIDataContainerScriptableObject.plannedAIDataList;
            foreach (var race in new[] { Race.Human, Race.Robot, Race.Angel, Race.Demon, Race.Orc })
            {
                foreach (var difficulty in new[] { AIDifficulty.Easy, AIDifficulty.Normal, AIDifficulty.Hard, AIDifficulty.Insane })
                {
                    // Five races times four difficulties: at least 20 plans, with more than one
                    // per pair allowed.
                    Assert.Contains(plans, p => p.race == race && p.difficulty == difficulty);
                }
            }
            // Steps through the enum by value, so it relies on the tutorial lessons being declared
            // next to each other, from TutorialA to TutorialE. The race of a lesson does not
            // matter.
            for (var lesson = AIDifficulty.TutorialA; lesson <= AIDifficulty.TutorialE; lesson++)
            {
                Assert.Contains(plans, p => p.difficulty == lesson);
            }

            // 0 is a valid hero id but also what an unfilled int holds, so a non-zero first entry
            // shows that the cell was really read.
            Assert.NotEqual(0, plans[0].heroID[0][0][0]);
            Assert.All(plans, plan =>
            {
                // A plan may be up to three waves shorter than the default maximum, but no more.
                Assert.True(plan.heroID.Length >= InGameDataCenter.DEFAULT_MAX_WAVE_COUNT - 3);
                for (int w = 0; w < plan.heroID.Length; w++)
                {
                    for (int v = 0; v < plan.heroID[w].Length; v++)
                    {
                        // Spare positions are allowed; a shorter list would leave a hero without a
                        // place.
                        Assert.True(plan.heroPos[w][v].Length >= plan.heroID[w][v].Length);
                        // Also checks the id itself, since one outside the hero list throws on the
                        // lookup.
                        Assert.All(plan.heroID[w][v], id => Assert.Equal(plan.race, backend.heroesScriptableObject[id].armyInfoData.race));
                    }
                }
                // A null entry is allowed in heroUpgrade and skipped. Unlike the fielded heroes,
                // upgrades are only checked for range, not for race.
                Assert.All(plan.heroUpgrade.Where(u => u is not null).SelectMany(u => u!), id => Assert.InRange(id, 0, 74));
            });
        }
    }

    [Fact]
    public void The_factions_field_the_same_power_for_the_same_price()
    {
        var (fx, backend) = LoadAuthored();
        using (fx)
        {
            // Power: health times damage per second at level 1, a coarse but fair yardstick.
            double Power(CharacterItemData hero)
            {
                // Index 0 is level 1. A hero with 100 health, 20 attack and an attack time of 2
                // scores 100 * 20 / 2 = 1000.
                var s = hero.armyInfoData.GetStats(0);
                return s.maxHp * s.atkPower / InGameDataCenter.GetAttackTime(s.attackSpeed);
            }
            // Sums power and the first price over all heroes of a race, so single heroes may
            // differ widely as long as the totals match.
            var byRace = backend.heroesScriptableObject.GroupBy(h => h.armyInfoData.race)
                .ToDictionary(g => g.Key, g => (Power: g.Sum(Power), Price: g.Sum(h => h.price[0])));
            double powerMin = byRace.Values.Min(v => v.Power), powerMax = byRace.Values.Max(v => v.Power);
            // Compares the strongest faction with the weakest: totals of 1040 and 1000 give 1.04
            // and pass, 1060 and 1000 give 1.06 and fail.
            Assert.True(powerMax / powerMin < 1.05, $"faction power spread {powerMax / powerMin:F2}");
            // Prices get no tolerance, unlike power: the five totals must be identical.
            Assert.Single(byRace.Values.Select(v => v.Price).Distinct());
            foreach (var hero in backend.heroesScriptableObject)
            {
                // Relies on Rarity values rising with rarity. Heroes of equal rarity are not
                // compared, and for the rarest ones the sequence is empty, so the assertion
                // passes.
                var dearer = backend.heroesScriptableObject.Where(other => other.armyInfoData.race == hero.armyInfoData.race && other.rarity > hero.rarity);
                Assert.All(dearer, other => Assert.True(other.price[0] > hero.price[0]));
            }
        }
    }
}
