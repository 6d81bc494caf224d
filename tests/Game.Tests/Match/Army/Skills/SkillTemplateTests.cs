/*
 * Checks the skill templates in two ways: row by row against the tables in data/sheets, and by
 * casting in running battles and reading what changed. ShippedSkills locates the tables through
 * SheetsFolder and parses them with a temporary backend, so the table test needs no battle. The
 * five-against-five test steps whole matches itself, while the later tests build a DirectorBattle,
 * pick a skill, step frames and compare state. Spell book skills are looked up by effector name,
 * because the name gives the index that the cast calls take. For a skill aimed at the field,
 * CastSkill must come first and OnTargetGet then supplies the point; CastSkillDirect takes the
 * point in one call.
 */
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Hosting;
using Fivefold.Game.Tests.Match.Director;

namespace Fivefold.Game.Tests.Match.Army.Skills;

/// <summary>The skill families' templates against the shipped tables and in a real battle.</summary>
public sealed class SkillTemplateTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this reset runs before every one of them and
    /// statics left by another test class do not leak in.
    /// </summary>
    public SkillTemplateTests()
    {
        Log.ConsoleEnabled = false;
        DirectorFixture.ResetClassWideState();
    }

    public void Dispose() => DirectorFixture.ResetClassWideState();

    /// <summary>
    /// Walks up from the test binaries' folder to the first parent that holds
    /// data/sheets/Skills.json, so the depth of the build output does not matter. It looks for the
    /// file and not just the folder, so a data/sheets without the table is passed over. Running out
    /// of parents throws.
    /// </summary>
    internal static string SheetsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "data", "sheets");
            if (File.Exists(Path.Combine(candidate, "Skills.json")))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("data/sheets");
    }

    /// <summary>
    /// Gives the ordinary skill rows followed by the skill tree rows, in one list that outlives the
    /// backend that parsed them.
    /// </summary>
    internal static List<SkillInfo> ShippedSkills()
    {
        // A loader of its own, gone again afterwards: the scene's battles keep the tables they had.
        var before = GoogleBackend.Ins;
        var holder = new GameObject("tables");
        var backend = holder.AddComponent<GoogleBackend>();
        var tables = GameDataAssets.ReadTables(SheetsFolder());
        // The assets are applied before ParseData runs on the same backend. Keys and Values of one
        // dictionary come in the same order, so each name below stays paired with its own table.
        GameDataAssets.Build(tables).ApplyTo(backend);
        // The rows' numbers (levels, buffs, costs) as a battle's load gives them.
        backend.ParseData("", [.. tables.Keys], [.. tables.Values]);
        // Concat is lazy, so ToList has to copy the rows out here, before the holder and its
        // backend are destroyed.
        var skills = backend.skillsScriptableObject.Concat(backend.skillTreeScriptableObject).ToList();
        GameObject.DestroyImmediate(holder);
        // Restored after the destroy, so nothing the temporary component did to the static while
        // it lived or died remains.
        GoogleBackend.Ins = before;
        return skills;
    }

    /// <summary>
    /// Compares names in both directions: each row must lead to a built template, and each built
    /// template must be used by some row.
    /// </summary>
    [Fact]
    public void Every_shipped_skill_and_cast_trigger_resolves_its_own_template_and_every_family_is_used()
    {
        using var loop = new EngineLoop();
        var skills = ShippedSkills();
        var built = SkillTemplates.Names.ToHashSet();
        var ours = skills.Where(s => built.Contains(s.effectorName)).ToList();
        // Every shipped row names a family that is built, and every trigger a real template that is.
        Assert.Empty(skills.Where(s => !built.Contains(s.effectorName)).Select(s => s.skillID + " " + s.effectorName));
        // Only cast triggers carry a real effector name. The pattern skips null and empty names,
        // so ordinary rows are not reported here.
        Assert.Empty(skills.Where(s => s.realEffectorName is { Length: > 0 } real && !built.Contains(real)).Select(s => s.skillID + " " + s.realEffectorName));
        Assert.All(ours, skill =>
        {
            var template = Effector.TemplateOf(skill);
            Assert.NotNull(template);
            // A template that is merely found is not enough: its class name must equal the row's
            // effector name, which catches a row that resolves to some other family.
            Assert.Equal(skill.effectorName, template!.GetType().Name);
            // The fallback is null just for rows whose real template is built, so those must
            // supply a custom effector. For other rows the template itself stands in and the check
            // passes.
            Assert.NotNull(template.GetCustomEffector() ?? (Effector?)(built.Contains(skill.realEffectorName) ? null : template));
        });
        // Both sides are distinct and sorted, so the comparison ignores how many rows share a
        // family. A built family without a row makes the lists differ.
        Assert.Equal(built.Order(), ours.Select(s => s.effectorName).Distinct().Order());
        // A trigger names its real template; the projectile trigger's is ours, the others' come with the area family.
        var projectile = ours.First(s => s.effectorName == nameof(SkillCastHelperProjectile));
        Assert.IsType<DefaultProjectileSkill>(Effector.TemplateOf(projectile)!.GetComponent<SkillCastHelperBase>()!.RealSkillEffector);
    }

    /// <summary>
    /// Plays one full match for each race and pools the results: the families that were cast, and
    /// the error lines about missing templates.
    /// </summary>
    [Fact]
    public void In_real_five_against_five_battles_of_every_race_the_built_families_cast_and_none_is_refused_for_a_missing_template()
    {
        var refused = new List<string>();
        // The sink sees each logged line, so the text filter keeps unrelated errors from failing
        // the test. It is disposed with the method and stops listening then.
        using var sink = Log.AddSink((level, text) =>
        {
            if (level == LogLevel.Error && text.Contains("has no effector template", StringComparison.Ordinal))
            {
                refused.Add(text);
            }
        });
        var cast = new HashSet<string>();
        // Kept in a variable because the same delegate has to be handed to the event again to
        // unsubscribe. The set counts a family once, however often it is cast.
        Action<SkillUnit, SkillInfo, ArmyBase?, System.Numerics.Vector3> onCast = (_, skill, _, _) => cast.Add(skill.effectorName);
        SkillUnit.SkillCasted += onCast;
        try
        {
            foreach (var race in new[] { "Human", "Robot", "Angel", "Demon", "Orc" })
            {
                // Each race needs its own reset, since the constructor's covers just the first
                // match of the five.
                DirectorFixture.ResetClassWideState();
                var options = EditorMatchOptions.Parse(["--mode", "5v5", "--faction", race, "--seed", "3", "--all-ai", "--until-end", "--waves", "3", "--wave-seconds", "30"], out var error);
                Assert.Null(error);
                using var loop = new EngineLoop();
                SceneManager.Register(new GameplaySceneBuilder(), -1);
                EditorMatch.Begin(options);
                // Both teams' last armies fight the last wave out, which can take a while.
                for (int frame = 0; frame < 60 * 400 && !EditorMatch.HasEnded; frame++)
                {
                    // Steps of a sixtieth of a second, at most 60 * 400 = 24,000 of them, or 400
                    // seconds of game time. The limit turns a match that never ends into a failed
                    // assert below instead of a test that hangs.
                    loop.Step(1f / 60f);
                }

                Assert.True(EditorMatch.HasEnded, race);
                // The roots go while this round's loop still exists, so the next race does not
                // begin among the objects of the last battle.
                foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
                {
                    GameObject.DestroyImmediate(root);
                }
            }
        }
        finally
        {
            // The event is static, so without this a failed assert would leave the handler
            // attached for later tests.
            SkillUnit.SkillCasted -= onCast;
        }
        var built = SkillTemplates.Names.ToHashSet();
        // Every family of the tables is built: no cast is refused for a missing template.
        Assert.Empty(refused);
        var ours = cast.Where(built.Contains).ToList();
        // Eight different families over the five matches together, not in each one. The message
        // lists those that did cast, to show what is missing.
        Assert.True(ours.Count >= 8, string.Join(",", ours));
    }
    [Fact]
    public void In_a_real_battle_a_heros_cast_counts_in_its_players_match_statistics()
    {
        using var b = new DirectorBattle();
        var tables = GoogleBackend.Ins!;
        // Takes the first hero whose leading skill is active and can be cast without a target
        // unit, because the cast below passes null and a point. The index found doubles as the
        // hero number for CreateUnitLocal, and -1 means no such hero.
        int hero = tables.heroesScriptableObject.FindIndex(h => h.armyInfoData.skillInfo.FirstOrDefault() is { castRule: { skillType: not SkillStatus.Passive, castType: CastType.Free or CastType.AOE } });
        Assert.True(hero >= 0);
        var at = new System.Numerics.Vector3(0f, 0f, -6f);
        var unit = b.Battle.UnitMgr!.CreateUnitLocal(b.Director!.spawnableHeroPrefab!, GameManager.PlayerFactionID, null, false, false, hero, 1, at, System.Numerics.Quaternion.Identity, at)!;
        b.Run(2);
        var skills = unit.ArmyBase!.skillUnit!;
        // With auto-cast on, the unit could cast by itself and raise the counter too. The
        // animation is off because the counter is read straight after the cast, with no frame run
        // in between.
        skills.useAutoCast = false;
        skills.hasSkillAnim = false;
        int before = b.Local.matchResultSpellCasted;

        skills.CastSkillDirect(0, null, at + new System.Numerics.Vector3(0f, 0f, 3f));

        Assert.Equal(before + 1, b.Local.matchResultSpellCasted);
    }

    [Fact]
    public void In_a_real_battle_the_spell_books_swarm_summons_the_unit_kind_its_row_names()
    {
        // The ultimate is only in its own race's book.
        using var b = new DirectorBattle(lobby => lobby.LobbyFactions[0].factionType = new FactionTypeInfo { _name = "Robot" });
        var tables = GoogleBackend.Ins!;
        var book = b.Local.spellBookEntity!.skillUnit!;
        int swarm = book.skills.FindIndex(s => s!.effectorName == nameof(DroneSpawnSkill));
        var row = book.skills[swarm]!;
        // Collects only units flagged as made by a skill, so other units created during the same
        // second do not change the count.
        var made = new List<ArmyBase>();
        CustomEvents.UnitEventHandler onMade = u =>
        {
            if (u.ArmyBase is { isSpawnedBySkill: true } army)
            {
                made.Add(army);
            }
        };
        CustomEvents.UnitCreated += onMade;
        try
        {
            book.CastSkillDirect(swarm, null, new System.Numerics.Vector3(0f, 0f, 10f));
            // A swarm makes its units over several frames, so the count is right only after some
            // time has passed.
            b.RunSeconds(1f);
        }
        finally
        {
            CustomEvents.UnitCreated -= onMade;
        }
        // The book belongs to no race: the row's own unit kind is what comes, the drones of the swarm.
        Assert.Equal(row.castRule.maxTarget, made.Count);
        // The row's spawnUnitId is an index into the spawnable table. The unit must carry that
        // index, and in the next check also the name found there.
        Assert.All(made, army => Assert.Equal(row.spawnUnitId, army.choosedHeroId));
        Assert.All(made, army => Assert.Equal(tables.spawnableScriptableObject[row.spawnUnitId].characterName, army.itemData!.characterName));
    }

    [Fact]
    public void In_a_real_battle_the_spell_books_wall_shares_its_damage_among_the_enemy_units_at_cast()
    {
        // The ultimate is only in its own race's book.
        using var b = new DirectorBattle(lobby => lobby.LobbyFactions[0].factionType = new FactionTypeInfo { _name = "Orc" });
        var book = b.Local.spellBookEntity!.skillUnit!;
        int wall = book.skills.FindIndex(s => s!.effectorName == nameof(UltimateSpellOrc));
        // Puts four enemies in a row at x = -6, -2, 2 and 6, so the damage has several units to be
        // divided among.
        for (int i = 0; i < 4; i++)
        {
            var at = new System.Numerics.Vector3(-6f + i * 4f, 0f, 60f);
            b.Battle.UnitMgr!.CreateUnitLocal(b.Director!.spawnableHeroPrefab!, 1, null, false, false, 0, 1, at, System.Numerics.Quaternion.Identity, at);
        }
        // Read from the game and not assumed to be four, since the battle may hold other enemies.
        // It is taken before the cast because the skill divides by the count at that time.
        int enemies = GameManager.PlayerFaction!.FactionMgr!.enemyUnits.Count;
        Assert.True(enemies >= 4);
        var buff = book.skills[wall]!.buffInfo!;
        // The undivided amount, noted before the cast so that the expected share does not depend
        // on anything the cast does to the buff.
        int full = buff.buffData[0].effect[0].damageData.amount;

        book.CastSkillDirect(wall, null, System.Numerics.Vector3.Zero);
        b.Run(2);

        // The book is no unit of the field: the count is its player's enemies all the same.
        var cast = SceneManager.GetActiveScene().GetRootGameObjects().SelectMany(r => r.GetComponentsInChildren<UltimateSpellOrc>(true)).Single();
        Assert.Equal(enemies, cast.lastUnitCount);
        // Rounding must match the skill's, with halves going to the even number: 100 shared among
        // 8 enemies is 12.5 and becomes 12, not 13.
        Assert.Equal((int)MathF.Round((float)full / enemies, MidpointRounding.ToEven), cast.usedBuff!.buffData[0].effect[0].damageData.amount);
    }

    [Fact]
    public void In_a_real_battle_the_spell_books_black_hole_opens_where_its_player_taps()
    {
        // The ultimate is only in its own race's book.
        using var b = new DirectorBattle(lobby => lobby.LobbyFactions[0].factionType = new FactionTypeInfo { _name = "Demon" });
        var book = b.Local.spellBookEntity!.skillUnit!;
        int hole = book.skills.FindIndex(s => s!.effectorName == nameof(BlackholeSkill));
        var at = new System.Numerics.Vector3(4f, 0.01f, 20f);
        // The book's casts are taps on the field: a point, no unit.
        Assert.True(book.CastSkill(hole, false));
        book.OnTargetGet(at);
        b.Run(3);

        var opened = SceneManager.GetActiveScene().GetRootGameObjects().SelectMany(r => r.GetComponentsInChildren<BlackholeSkill>(true)).Single();
        Assert.True(opened.isActive);
        // Compares X and Z to three decimals and leaves the height out, as the tap fixes a place
        // on the field.
        Assert.Equal(at.X, opened.castPosition.X, 3);
        Assert.Equal(at.Z, opened.castPosition.Z, 3);
    }

    [Fact]
    public void In_a_real_battle_the_spell_books_firebomb_leaves_from_its_players_base_and_burns_the_enemy_at_the_point()
    {
        using var b = new DirectorBattle();
        var book = b.Local.spellBookEntity!.skillUnit!;
        int bomb = book.skills.FindIndex(s => s!.effectorName == nameof(ProjectileToDestinationSkill));
        var at = new System.Numerics.Vector3(0f, 0.01f, 0f);
        // Faction 1 is the enemy here; the unit is created exactly at the point that is tapped
        // later.
        var enemy = b.Battle.UnitMgr!.CreateUnitLocal(b.Director!.spawnableHeroPrefab!, 1, null, false, false, 0, 1, at, System.Numerics.Quaternion.Identity, at)!;
        b.Run(2);
        // It stands where the bomb falls.
        enemy.ArmyBase!.OnStuned(60f);
        int health = enemy.EntityHealthComp.CurrHealth;

        Assert.True(book.CastSkill(bomb, false));
        book.OnTargetGet(at);
        // Just two frames, so that the bomb is still close to where it started when its position
        // is compared with the base.
        b.Run(2);
        var flying = SceneManager.GetActiveScene().GetRootGameObjects().SelectMany(r => r.GetComponentsInChildren<ProjectileToDestinationSkill>(true)).Single();
        var home = b.Director.basePosT[GameManager.PlayerFactionTeamID]!.position;
        Assert.True(flying.transform.position.Y > 0f, flying.transform.position.ToString());
        Assert.True(System.Numerics.Vector3.Distance(flying.transform.position, home) < 3f, flying.transform.position + " from " + home);

        // Distance divided by 18 gives the flight time in seconds, with one second added for the
        // hit. From a base 36 units away that is 2 + 1 = 3 seconds.
        b.RunSeconds(System.Numerics.Vector3.Distance(home, at) / 18f + 1f);
        Assert.True(enemy.EntityHealthComp.CurrHealth < health);
    }

    [Fact]
    public void In_a_real_battle_the_spell_books_healing_rain_heals_the_friends_where_its_player_taps()
    {
        using var b = new DirectorBattle();
        var book = b.Local.spellBookEntity!.skillUnit!;
        int rain = book.skills.FindIndex(s => s!.effectorName == nameof(HealAOE));
        var at = new System.Numerics.Vector3(4f, 0.01f, 6f);
        var far = new System.Numerics.Vector3(20f, 0.01f, 0f);
        var inRain = b.Battle.UnitMgr!.CreateUnitLocal(b.Director!.spawnableHeroPrefab!, GameManager.PlayerFactionID, null, false, false, 0, 1, at, System.Numerics.Quaternion.Identity, at)!;
        // A control unit about 17 units from the tapped point. It shows how much health comes back
        // without the rain.
        var outside = b.Battle.UnitMgr!.CreateUnitLocal(b.Director!.spawnableHeroPrefab!, GameManager.PlayerFactionID, null, false, false, 0, 1, far, System.Numerics.Quaternion.Identity, far)!;
        b.Run(2);
        foreach (var unit in new[] { inRain, outside })
        {
            unit.ArmyBase!.OnStuned(60f);
            // Both units lose half their health, or there would be no room for healing to show.
            // Integer division rounds toward zero, so 501 loses 250.
            unit.EntityHealthComp.AddHealthLocal(-unit.EntityHealthComp.CurrHealth / 2, null, false);
        }
        int inBefore = inRain.EntityHealthComp.CurrHealth, outBefore = outside.EntityHealthComp.CurrHealth;

        Assert.True(book.CastSkill(rain, false));
        book.OnTargetGet(at);
        b.RunSeconds(3f);

        // The book stands under the field: the rain falls at the tapped point, not at the book.
        var falling = SceneManager.GetActiveScene().GetRootGameObjects().SelectMany(r => r.GetComponentsInChildren<HealAOE>(true)).Single();
        Assert.Equal(at.X, falling.transform.position.X, 3);
        Assert.Equal(at.Z, falling.transform.position.Z, 3);
        int healed = inRain.EntityHealthComp.CurrHealth - inBefore, regen = outside.EntityHealthComp.CurrHealth - outBefore;
        // Subtracts what the control gained, so natural regeneration cannot pass for healing. If
        // the control regained 20, the unit in the rain needs at least 110.
        Assert.True(healed >= regen + 90, $"healed {healed}, regeneration alone {regen}");
    }

    [Fact]
    public void In_a_real_battle_the_spell_books_forward_march_sends_its_players_field_units_to_their_front_line()
    {
        using var b = new DirectorBattle();
        var book = b.Local.spellBookEntity!.skillUnit!;
        int march = book.skills.FindIndex(s => s!.effectorName == nameof(MoveToFrontBaseSkill));
        int team = GameManager.PlayerFactionTeamID;
        // Both lines are looked up for the player's team, and the signed difference below works
        // whichever side of the field is home. With front at -10 and home at -50, the unit starts
        // at -30.
        float front = b.Director!.frontBaseT[team]!.position.Z;
        float home = b.Director.basePosT[team]!.position.Z;
        // Well behind the front line, on the own side of it.
        var at = new System.Numerics.Vector3(3f, 0.01f, front + (home - front) * 0.5f);
        var friend = b.Battle.UnitMgr!.CreateUnitLocal(b.Director.spawnableHeroPrefab!, GameManager.PlayerFactionID, null, false, false, 0, 1, at, System.Numerics.Quaternion.Identity, at)!;
        var enemyAt = new System.Numerics.Vector3(-3f, 0.01f, at.Z);
        var enemy = b.Battle.UnitMgr!.CreateUnitLocal(b.Director.spawnableHeroPrefab!, 1, null, false, false, 0, 1, enemyAt, System.Numerics.Quaternion.Identity, enemyAt)!;
        b.Run(2);
        float before = MathF.Abs(friend.transform.position.Z - front);

        // No OnTargetGet follows, because this skill is cast without a tapped point.
        Assert.True(book.CastSkill(march, false));
        b.Run(3);
        var goal = friend.MovementComp!.finalDestination;

        // Straight ahead to its own team's front line; the enemy is not the book's to send.
        Assert.Equal(front, goal.Z, 2);
        Assert.Equal(at.X, goal.X, 1);
        // The enemy starts level with the friend, so a march that also moved enemies would give it
        // the same goal depth and fail here.
        Assert.NotEqual(front, enemy.MovementComp!.finalDestination.Z, 2);
        b.RunSeconds(2f);
        // A destination alone could be set without being followed, so the unit must also have come
        // more than one unit closer.
        Assert.True(MathF.Abs(friend.transform.position.Z - front) < before - 1f, $"{friend.transform.position} to {front}");
    }

    [Fact]
    public void In_a_real_battle_the_vortex_drops_the_enemies_it_catches_onto_the_field_and_not_through_it()
    {
        using var b = new DirectorBattle();
        var book = b.Local.spellBookEntity!.skillUnit!;
        int vortex = book.skills.FindIndex(s => s!.effectorName == nameof(VortexSpell));
        var at = new System.Numerics.Vector3(4f, 0.01f, 6f);
        var enemy = b.Battle.UnitMgr!.CreateUnitLocal(b.Director!.spawnableHeroPrefab!, 1, null, false, false, 0, 1, at, System.Numerics.Quaternion.Identity, at)!;
        b.Run(2);
        // The stun keeps the enemy from walking off, so a later change of place comes from the
        // vortex. The X check at the end relies on this.
        enemy.ArmyBase!.OnStuned(60f);
        int health = enemy.EntityHealthComp.CurrHealth;

        Assert.True(book.CastSkill(vortex, false));
        book.OnTargetGet(at);
        b.RunSeconds(1f);
        Assert.True(enemy.EntityHealthComp.CurrHealth < health);
        Assert.Equal(VortexSpell.GroundHeight, enemy.transform.position.Y, 1);

        // Long after the vortex is gone the unit still lies on the field.
        b.RunSeconds(5f);
        Assert.Empty(SceneManager.GetActiveScene().GetRootGameObjects().SelectMany(r => r.GetComponentsInChildren<VortexSpell>(true)));
        // One decimal was enough while the vortex was active. Now the unit must rest at ground
        // height to two decimals, which a slow sink through the field would fail.
        Assert.Equal(VortexSpell.GroundHeight, enemy.transform.position.Y, 2);
        Assert.Equal(at.X, enemy.transform.position.X, 1);
    }

    [Fact]
    public void In_a_real_battle_the_spell_books_gold_rush_pays_its_rows_income_for_its_duration_and_then_stops()
    {
        using var b = new DirectorBattle();
        var book = b.Local.spellBookEntity!.skillUnit!;
        int rush = book.skills.FindIndex(s => s!.effectorName == nameof(GoldRegenSkill));
        var row = book.skills[rush]!;
        int level = book.skillLevel[rush];
        // The level is clamped to the entries there are, so level 3 with three entries reads index
        // 2.
        var effect = row.buffInfo!.buffData[Math.Clamp(level, 0, row.buffInfo.buffData.Length - 1)].effect[0];
        float duration = row.GetDuration(level);
        Assert.True(duration > 0f);
        // One payment per cooldown: 10 seconds at a cooldown of 2 make 5. Rounding keeps a float
        // quotient such as 4.9999 from being cut to 4.
        int ticks = (int)MathF.Round(duration / effect.cooldown);
        // The mines' own income would run beside it.
        foreach (var mine in SceneManager.GetActiveScene().GetRootGameObjects().SelectMany(r => r.GetComponentsInChildren<GoldRegenSkill>(true)))
        {
            mine.enabled = false;
        }

        int start = b.Gold;
        Assert.True(book.CastSkill(rush, false));
        // Runs five seconds past the end, so a payment that came too late would break the exact
        // sum below.
        b.RunSeconds(duration + 5f);

        Assert.Equal(start + ticks * (int)effect.damageData.amount, b.Gold);
        // The disabled mines still have this component in the scene, so only those owned by the
        // book are looked for.
        Assert.Empty(SceneManager.GetActiveScene().GetRootGameObjects().SelectMany(r => r.GetComponentsInChildren<GoldRegenSkill>(true)).Where(g => g.skillOwner == book));
    }

    [Fact]
    public void In_a_real_battle_every_hero_of_the_tables_and_every_building_sets_up_the_passive_skills_it_carries()
    {
        using var b = new DirectorBattle();
        var tables = GoogleBackend.Ins!;
        var missing = new List<string>();
        int passives = 0;
        var armies = new List<ArmyBase>();
        for (int hero = 0; hero < tables.heroesScriptableObject.Count; hero++)
        {
            // Lays the heroes out ten to a row, 4 apart in X, with rows 2 apart in Z. Hero 13
            // stands at x = -20 + 3 * 4 = -8 and z = -6 + 1 * 2 = -4.
            var at = new System.Numerics.Vector3(-20f + hero % 10 * 4f, 0f, -6f + hero / 10 * 2f);
            var unit = b.Battle.UnitMgr!.CreateUnitLocal(b.Director!.spawnableHeroPrefab!, 0, null, false, false, hero, 1, at, System.Numerics.Quaternion.Identity, at)!;
            b.Run(2);
            armies.Add(unit.ArmyBase!);
        }
        // The battle's own buildings: cores, towers, mines.
        armies.AddRange(Component.FindObjectsOfType<Building>().Select(building => building.ArmyBase).OfType<ArmyBase>());
        foreach (var army in armies)
        {
            // An army without a skill unit or a skill list counts as having no skills, so it adds
            // neither a passive nor a failure.
            var skills = army.skillUnit?.skills ?? new List<SkillInfo?>();
            for (int i = 0; i < skills.Count; i++)
            {
                if (skills[i] is not { castRule.skillType: SkillStatus.Passive } skill)
                {
                    continue;
                }

                passives++;
                // The live object sits at the same index as its skill. That array can be shorter
                // than the skill list, and an index past its end counts as nothing spawned.
                var live = i < army.skillUnit!.spawnedPassiveObj.Length ? army.skillUnit.spawnedPassiveObj[i] : null;
                // A reference can outlast its engine object, so the object must also be alive, and
                // its class must be the one the row names.
                bool standing = live is not null && EngineObject.IsAlive(live) && live.GetType().Name == skill.effectorName;
                // A permanent buff lives one frame and leaves its effects on the hero.
                bool leftItsMark = skill.effectorName == nameof(DefaultPermanentBuffSkill) && (army.maxHPAffected != 0f || army.defenseAffected != 0f);
                if (!standing && !leftItsMark)
                {
                    missing.Add($"{army.name}: {skill}");
                }
            }
        }
        // An empty missing list would also result if no passive had been found at all, so this
        // makes sure that enough were checked.
        Assert.True(passives > 20, passives.ToString());
        Assert.Empty(missing);
    }
}
