/*
 * Buys a named hero, lets the battle run and judges its skill by what can be seen from outside:
 * casts, living effectors on units, changed maximum health and shots made. BuyHero stocks and buys
 * the hero, Fighting finds its living units off the grid, and CastsAndTakers joins a purchase with
 * a timed watch. Casts arrive through the static SkillCasted event, so each handler is removed in
 * a finally block. Buffs are found by sampling between short runs of the battle.
 */
namespace Fivefold.Game.Tests.Match.Director;

/// <summary>Named hero and building skills cast and act in a headless battle run by the director.</summary>
public sealed class HeroSkillBattleTests
{
    /// <summary>Puts the hero on the local core's shop, as the battle stocks it, and buys it.</summary>
    internal static ArmyUnit BuyHero(DirectorBattle b, int heroId)
    {
        var core = GameManager.PlayerFaction!.GetCapitalBuilding()!;
        var shop = core.TaskLauncherComp!;
        var definition = GoogleBackend.Ins!.heroesScriptableObject[heroId];
        shop.tasksList.Add(new FactionEntityTask
        {
            code = "hero_" + heroId,
            description = definition.armyInfoData.displayName,
            type = TaskTypes.createUnit,
            reloadTime = 0.1f,
            requiredResources = [new ResourceInput(InGameDataCenter.defaultCurrencyName, 0)],
            unitCreationAttributes = new UnitCreationTaskAttributes { prefabs = [GameplaySceneBuilder.HeroTemplate()] },
        });
        // Init runs after the entry is added, so that the launcher is set up with the new task in
        // its list. The request then names that task by its index, the last one.
        shop.Init(b.Battle, core);
        int before = b.Local.purchasedUnit.Count;
        var request = new TaskUIAttributes { ID = shop.tasksList.Count - 1, type = TaskTypes.createUnit, taskLauncher = shop, source = core };
        Assert.Equal(ErrorMessage.none, b.Battle.TaskMgr!.AddTask(request, false));
        // Waits at most 300 frames for the list to grow. If nothing arrives, the last entry is
        // missing or is an earlier unit, and an earlier unit of another hero fails the id check
        // below.
        for (int i = 0; i < 60 * 5 && b.Local.purchasedUnit.Count == before; i++)
        {
            b.Run(1);
        }
        var bought = Assert.IsType<ArmyUnit>(b.Local.purchasedUnit[^1]);
        Assert.Equal(heroId, bought.choosedHeroId);
        return bought;
    }

    /// <summary>
    /// The unit bought stands on the grid, so leaving grid units out keeps those sent to war. The
    /// faction is not checked, so a caller that cares about sides must test it.
    /// </summary>
    internal static IEnumerable<ArmyUnit> Fighting(int heroId) =>
        Component.FindObjectsOfType<ArmyUnit>().Where(u => u.choosedHeroId == heroId && !u.IsGridUnit() && !u.IsDead);

    [Fact]
    public void Eternal_grace_and_core_aura_are_laid_on_once_for_the_whole_battle()
    {
        using var b = new DirectorBattle("1v1");
        BuyHero(b, 42);
        var cores = b.Battle.GetFactions().Select(f => f.GetCapitalBuilding()!.GetComponent<ArmyBase>()!).ToList();
        var seen = new HashSet<ArmyUnit>();
        // Looking once a second catches a buff that is laid on again during the battle: a second
        // helping would show 300 and break the limit of 150.
        for (int second = 0; second < 40; second++)
        {
            b.RunSeconds(1f);
            foreach (var hero in Fighting(42))
            {
                seen.Add(hero);
                // The skill's own buff is +150 maximum health: once, never again.
                Assert.True(hero.maxHPAffected <= 150f, $"Eternal Grace on {hero.name} stands at +{hero.maxHPAffected} maximum health");
            }
            Assert.All(cores, core => Assert.True(core.maxHPAffected <= 150f, $"Core Aura on {core.name} stands at +{core.maxHPAffected}"));
        }
        Assert.NotEmpty(seen);
        // One hero with the full 150 is enough, since others may have been seen without the buff.
        // The limit inside the loop alone would also pass if the skill did nothing.
        Assert.Contains(seen, hero => hero.maxHPAffected == 150f);
        Assert.All(cores, core => Assert.Equal(150f, core.maxHPAffected));
    }

    /// <summary>Plays the battle with the hero bought, counting its skill's casts and the units that took its buff.</summary>
    internal static (int Casts, HashSet<ArmyBase> Took) CastsAndTakers(DirectorBattle b, int heroId, int skillId, float seconds)
    {
        BuyHero(b, heroId);
        int casts = 0;
        var took = new HashSet<ArmyBase>();
        void OnCast(SkillUnit caster, SkillInfo skill, ArmyBase? target, Vector3 at)
        {
            // Both ids must match, so the same skill cast by another hero is not counted.
            if (skill.skillID == skillId && caster.armyBase?.choosedHeroId == heroId)
            {
                casts++;
            }
        }
        SkillUnit.SkillCasted += OnCast;
        try
        {
            // Four samples of a quarter second make one second, so 60 seconds take 240 rounds.
            for (int i = 0; i < seconds * 4; i++)
            {
                b.RunSeconds(0.25f);
                foreach (var army in Component.FindObjectsOfType<ArmyBase>())
                {
                    // The dictionary is keyed by effector, and a key may already be destroyed;
                    // only living ones count as a buff being carried. The set keeps each unit
                    // once, however many samples find it.
                    if (army.effectorDict.Keys.Any(e => EngineObject.IsAlive(e) && e.skillInfo?.skillID == skillId))
                    {
                        took.Add(army);
                    }
                }
            }
        }
        finally
        {
            // Without this the static event would keep counting casts of later battles into this
            // closure.
            SkillUnit.SkillCasted -= OnCast;
        }
        return (casts, took);
    }

    [Fact]
    public void War_drums_is_cast_in_the_fight_and_its_buff_reaches_the_drummers_side()
    {
        using var b = new DirectorBattle("1v1");
        var (casts, took) = CastsAndTakers(b, 71, 99, 60f);
        Assert.True(casts > 0, "War Drums was never cast");
        Assert.NotEmpty(took);
        // NotEmpty comes first because All passes on an empty set.
        Assert.All(took, army => Assert.Equal(GameManager.PlayerFactionID, army.FactionID));
    }

    [Fact]
    public void Crystal_storms_explosions_slow_the_enemies_they_hit_and_none_of_the_maidens_side()
    {
        using var b = new DirectorBattle("1v1");
        var (casts, took) = CastsAndTakers(b, 33, 55, 60f);
        Assert.True(casts > 0, "Crystal Storm was never cast");
        Assert.True(took.Count > 0, $"Crystal Storm was cast {casts} times and slowed nobody");
        Assert.All(took, army => Assert.NotEqual(GameManager.PlayerFactionID, army.FactionID));
    }

    [Fact]
    public void Sanctuary_shields_the_guardian_and_sends_no_buffless_effector_after_anyone()
    {
        using var b = new DirectorBattle("1v1");
        BuyHero(b, 31);
        int casts = 0, buffless = 0;
        var shielded = new HashSet<ArmyBase>();
        void OnCast(SkillUnit caster, SkillInfo skill, ArmyBase? target, Vector3 at)
        {
            if (skill.skillID == 53)
            {
                casts++;
            }
        }
        SkillUnit.SkillCasted += OnCast;
        try
        {
            // 240 quarter seconds, one minute of battle.
            for (int i = 0; i < 60 * 4; i++)
            {
                b.RunSeconds(0.25f);
                foreach (var effector in Component.FindObjectsOfType<Effector>())
                {
                    if (effector.skillInfo?.skillID == 53 && effector.usedBuff is null)
                    {
                        // Counts sightings and not effectors, as one that lives a second is met
                        // about four times. Only zero matters to the test.
                        buffless++;
                    }
                }
                foreach (var hero in Fighting(31))
                {
                    if (hero.effectorDict.Keys.Any(e => EngineObject.IsAlive(e) && e.skillInfo?.skillID == 53))
                    {
                        shielded.Add(hero);
                    }
                }
            }
        }
        finally
        {
            SkillUnit.SkillCasted -= OnCast;
        }
        Assert.True(casts > 0, "Sanctuary was never cast");
        Assert.NotEmpty(shielded);
        Assert.Equal(0, buffless);
    }
    /// <summary>Rides on the battery's shot template to see every shot made, also one that touches its target at once.</summary>
    private sealed class ShotWatch : Behaviour
    {
        /// <summary>
        /// Static because the watches sit on copies of the shot template, which the test has no
        /// reference to. The list outlives a battle, so the test clears it before use.
        /// </summary>
        public static readonly List<(int Frame, BatteryAssaultProjectile Shot)> Made = new();

        /// <summary>
        /// Awake runs as the copy is made, before the shot can hit and vanish, and finds the shot
        /// on the same object.
        /// </summary>
        protected override void Awake() => Made.Add((Time.frameCount, GetComponent<BatteryAssaultProjectile>()!));
    }

    [Fact]
    public void Battery_assault_fires_its_shots_in_pairs_at_bodies_on_the_field()
    {
        using var b = new DirectorBattle("1v1");
        ShotWatch.Made.Clear();
        ((BatteryAssaultSkill)Effector.TemplateNamed("BatteryAssaultSkill")!).projectile!.gameObject.AddComponent<ShotWatch>();
        BuyHero(b, 27);
        var aimedAt = new List<string>();
        // The index of the next unread shot lives outside the inner loop, so each shot is read
        // once, in the frame that made it.
        for (int frame = 0, looked = 0; frame < 60 * 60; frame++)
        {
            b.Run(1);
            // What a shot aims at is read in the frame it leaves: a unit on the grid is gone once its wave starts.
            for (; looked < ShotWatch.Made.Count; looked++)
            {
                if (ShotWatch.Made[looked].Shot.target is { } target)
                {
                    // A target passes if it or a parent is a FactionEntity and it is not itself a
                    // shot. Anything else leaves its name for the failure message.
                    aimedAt.Add(target.GetComponentInParent<FactionEntity>() is not null && target.GetComponent<BatteryAssaultProjectile>() is null ? "" : target.name);
                }
            }
        }
        var shotFrames = ShotWatch.Made.Select(m => m.Frame).ToList();
        Assert.True(shotFrames.Count > 0, "the battery never fired");
        // Two firing loops run side by side, so the shots leave two at a time (a frame apart), every half second;
        // the first loop may fire once more at the very end, as the duration counts from the second cast.
        var casts = new List<List<int>>();
        // Each inner list is one cast, holding the number of shots in each volley. Shots at frames
        // 100, 101, 130, 131 and 200 have gaps of 1, 29, 1 and 69, giving [2, 2] and then [1]. The
        // first shot gets the largest gap possible, so a cast exists before any count is raised.
        for (int i = 0; i < shotFrames.Count; i++)
        {
            int gap = i == 0 ? int.MaxValue : shotFrames[i] - shotFrames[i - 1];
            if (gap > 60)
            {
                casts.Add([1]);
            }
            else if (gap <= 3)
            {
                casts[^1][^1]++;
            }
            else
            {
                casts[^1].Add(1);
            }
        }
        // The last volley of each cast is left out, as it may hold a single shot.
        Assert.All(casts, volleys => Assert.All(volleys.SkipLast(1), n => Assert.Equal(2, n)));
        // A cast of one volley would pass the check above with nothing compared, so at least one
        // must have three or more.
        Assert.Contains(casts, volleys => volleys.Count > 2);
        Assert.NotEmpty(aimedAt);
        // Shots aim at units and buildings, never at skill volumes, other shots or the ground.
        Assert.All(aimedAt, name => Assert.True(name == "", $"a shot aimed at {name}"));
    }

    [Fact]
    public void An_air_hero_of_the_directors_own_battle_takes_off_reaches_the_fight_and_casts()
    {
        using var b = new DirectorBattle("1v1");
        // The place on the grid is noted before the hero leaves. CastsAndTakers then buys a second
        // one, so two of them are in play.
        var start = BuyHero(b, 38).transform.position;
        var (casts, took) = CastsAndTakers(b, 38, 60, 50f);
        Assert.True(casts > 0, "the Judicator never cast Sentence");
        Assert.NotEmpty(took);
        Assert.All(took, army => Assert.NotEqual(GameManager.PlayerFactionID, army.FactionID));
        // The distance includes height, so climbing counts as well as flying forward, and a hero
        // must still be alive at the end to be found.
        Assert.Contains(Fighting(38), hero => System.Numerics.Vector3.Distance(hero.transform.position, start) > 5f);
    }
}
