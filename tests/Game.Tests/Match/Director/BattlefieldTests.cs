/*
 * Checks the battlefield a director battle builds: layouts, platforms, champion buildings, gold
 * mines, cores and terrain, and how they change when a map or faction art is loaded. Most tests
 * start a headless DirectorBattle with command-line style options and read the director's fields.
 * Those that need real art also open a Content client and download the "Building" label first,
 * since without it the plain models stay. Loads and destruction finish over later frames, so tests
 * step the battle before they look. References, positions and scales needed for comparison are
 * taken before the change that destroys their objects.
 */
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Rendering;
using Fivefold.Services.Client.Content;
using Fivefold.Services.Host.Content;

namespace Fivefold.Game.Tests.Match.Director;

public sealed class BattlefieldTests
{
    /// <summary>
    /// Pairs each map index with both the smallest and the largest mode, so the spacing checks
    /// cover one core a side as well as five.
    /// </summary>
    public static TheoryData<int, string> MapsAndModes()
    {
        var data = new TheoryData<int, string>();
        for (int map = 0; map < GameplayMaps.Count; map++)
        {
            data.Add(map, "1v1");
            data.Add(map, "5v5");
        }
        return data;
    }

    [Fact]
    public void Every_map_the_menu_can_choose_plays_its_own_field_without_a_warning()
    {
        var warnings = new List<string>();
        // Collects only warnings that mention GameplayMaps, so unrelated ones cannot fail the
        // test. The sink is removed before the list is checked.
        using (Log.AddSink((level, text) => { if (level == LogLevel.Warning && text.Contains("GameplayMaps")) { lock (warnings) { warnings.Add(text); } } }))
        {
            var layouts = Enumerable.Range(0, MainMenuUIManager.MapCount).Select(GameplayMaps.Get).ToList();
            // The ids must equal the requested indexes, which exposes a map that falls back to
            // another one's layout.
            Assert.Equal(Enumerable.Range(0, MainMenuUIManager.MapCount), layouts.Select(l => l.Id));
            Assert.Equal(layouts.Count, layouts.Select(l => l.Name).Distinct().Count());
            // Id and Name are levelled first, so two maps that differ in nothing else would count
            // as one and fail the check.
            Assert.Equal(layouts.Count, layouts.Select(l => l with { Id = 0, Name = "" }).Distinct().Count());
            Assert.Equal(layouts.Count, layouts.Select(l => GameplayMaps.GroundColor(l.Id)).Distinct().Count());
        }
        Assert.Empty(warnings);
    }

    /// <summary>
    /// Seen from above, so the Y of each corner holds the world Z. A centre at X 3, Z 4 with a size
    /// of 2 by 6 covers X 2 to 4 and Z 1 to 7.
    /// </summary>
    private static (Vector2 min, Vector2 max) Footprint(Vector3 centre, Vector3 size) =>
        (new Vector2(centre.X - size.X / 2f, centre.Z - size.Z / 2f), new Vector2(centre.X + size.X / 2f, centre.Z + size.Z / 2f));

    /// <summary>
    /// The comparisons are strict, so areas that merely touch do not overlap: 0 to 2 and 2 to 4 are
    /// clear of each other.
    /// </summary>
    private static bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b) =>
        a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;

    [Theory]
    [MemberData(nameof(MapsAndModes))]
    public void Each_team_has_a_platform_under_its_shown_grid_and_a_champion_building_clear_of_the_base(int map, string mode)
    {
        using var b = new DirectorBattle(mode, false, "--map", map.ToString(), "--faction", "Demon");
        var d = b.Director!;
        // Grows as the test goes on: cores, grids and turrets first, then each champion building
        // and gold mine once it has been checked. Later pieces are thus compared with the earlier
        // ones too.
        var taken = new List<(string what, (Vector2, Vector2) area)>();
        foreach (var slot in b.Battle.GetFactions())
        {
            var core = slot.GetCapitalBuilding()!;
            taken.Add(("core " + slot.ID, Footprint(core.transform.position, core.GetComponent<BoxCollider>()!.size)));
            // The place is given as half sizes, so it is doubled here because Footprint halves the
            // size again.
            taken.Add(("grid " + slot.ID, Footprint(slot.VxFactionData!.purchasedSpawnUnitPivot!.position, InGameUtility.SpawnPlaceExtents * 2f)));
        }
        taken.AddRange(d.turrets.Select(t => ("turret", Footprint(t.transform.position, InGameUtility.TurretModelSize))));

        for (int team = 0; team < 2; team++)
        {
            // The local team shows the local player's grid, the other team its leader's.
            var shown = team == GameManager.PlayerFactionTeamID ? GameManager.PlayerFaction! : d.GetTeamLeaderFaction(team)!;
            var platform = d.factionPlatform[team]!;
            var pivot = shown.VxFactionData!.purchasedSpawnUnitPivot!.position;
            Assert.Equal((pivot.X, pivot.Z), (platform.position.X, platform.position.Z));
            var renderer = platform.GetComponent<MeshRenderer>()!;
            Assert.Equal(GameplayMaps.FactionColor(InGameDataCenter.GetFactionIndex(shown.GetTypeInfo()!.GetName())), renderer.sharedMaterial!.color);
            // The top surface is the platform's height plus the upper bound of its mesh, which
            // holds as long as the platform is not scaled or tilted.
            Assert.Equal(InGameUtility.PlatformTop, platform.position.Y + renderer.localBounds.max.Y, 3);

            var house = d.championBuilding[team]!;
            Assert.Same(house, ChampionBuilding.ForTeam(team));
            var building = (Building)house.armyBase!.FactionEntity!;
            Assert.Equal((team, InGameUtility.ChampionBuildingKey(team)), (building.FactionTeamId, building.MultiplayerKey));
            Assert.NotNull(building.transform.Find("Model")!.GetComponent<MeshRenderer>());
            var area = Footprint(building.transform.position, InGameUtility.ChampionBuildingModelSize);
            // Compared before its own area joins the list, or the building would be found to
            // overlap itself.
            Assert.DoesNotContain(taken, t => Overlap(t.area, area));
            // Adding half the width to the distance from the centre line gives the outer edge, so
            // the whole model must lie within the field, not just its centre.
            Assert.InRange(MathF.Abs(building.transform.position.X) + InGameUtility.ChampionBuildingModelSize.X / 2f, 0f, InGameUtility.FieldHalfWidth);
            // Every player has loaded: the champion waits in its building.
            Assert.IsType<ChampionUnit>(house.spawnedChampion);
            Assert.True(house.isChampionReady);
            taken.Add(("champion building " + team, area));
        }

        // Every core faces the field, so its root stepped one towards it while its model stays on the core row.
        foreach (var slot in b.Battle.GetFactions())
        {
            var core = slot.GetCapitalBuilding()!;
            float side = GameplayMaps.Side(InGameUtility.ConvertToTeam(slot.ID));
            // With side 1 and a lane of 40, the root stands at 19, the model at 20, and the core
            // faces along negative Z. The other team mirrors this.
            Assert.Equal(side * (GameplaySceneBuilder.LaneLength / 2f - 1f), core.transform.position.Z, 3);
            Assert.Equal(side * GameplaySceneBuilder.LaneLength / 2f, core.Model!.transform.position.Z, 3);
            Assert.Equal(-side, core.transform.forward.Z, 3);
        }

        // Each X in the table is used for two spots.
        Assert.Equal(2 * InGameUtility.GoldMineXs.Length, d.goldMineSpots.Count);
        foreach (var mine in d.goldMineSpots)
        {
            var area = Footprint(mine.position, InGameUtility.GoldMineModelSize);
            Assert.DoesNotContain(taken, t => Overlap(t.area, area));
            Assert.InRange(MathF.Abs(mine.position.X) + InGameUtility.GoldMineModelSize.X / 2f, 0f, InGameUtility.FieldHalfWidth);
            // Added after its own check, so the gold mines are kept clear of one another as well.
            taken.Add((mine.name, area));
        }
    }

    /// <summary>
    /// The map number also selects the champion, so map 0 must offer hero 0 and map 1 hero 1.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_champion_is_bought_from_its_building_and_comes_out_when_the_building_falls(int map)
    {
        using var b = new DirectorBattle("1v1", false, "--map", map.ToString());
        var house = b.Director!.championBuilding[GameManager.PlayerFactionTeamID]!;
        var champion = Assert.IsType<ChampionUnit>(house.spawnedChampion);
        Assert.Equal(map, champion.choosedHeroId);
        var building = house.armyBase!.FactionEntity!;
        Assert.Equal(building.transform.position.X, champion.transform.position.X, 3);

        int gold = b.Gold;
        house.OnPurchased();
        // The second purchase must do nothing: the gold below has dropped by one price, not two.
        house.OnPurchased();
        Assert.Equal(gold - ChampionBuilding.ChampionPrice, b.Gold);
        Assert.Equal(GameManager.PlayerFactionID, house.inisiatorFactionID);

        var enemyCore = b.Director.GetTeamLeaderFaction(1 - GameManager.PlayerFactionTeamID)!.GetCapitalBuilding()!;
        building.EntityHealthComp.AddHealth(-100_000, enemyCore, false);
        // The champion does not come out at once; the wait covers the attack clip's length and
        // half a second more.
        b.RunSeconds(ArmyModelLoader.AttackClipSeconds + 0.5f);
        Assert.Same(champion, ChampionBuilding.championsActive[GameManager.PlayerFactionTeamID]);
        // The attack search reads the director's champion on the field.
        Assert.Same(champion.GetComponent<Unit>(), b.Director.championsActive[GameManager.PlayerFactionTeamID]);
        Assert.Contains("Champion war state deployed", b.Director.announceManager!.announced);
        Assert.True(EngineObject.IsAlive(champion) && champion.isActivated && !champion.IsDead);
        Assert.Contains(b.Lines, l => l.Contains("ChampionActivation COMPLETE", StringComparison.Ordinal));
        Assert.Equal(GameManager.PlayerFactionID, champion.FactionID);
    }

    /// <summary>The content client on the battle's loop over the shipped packs, with a cache of its own.</summary>
    private sealed class Content : IDisposable
    {
        /// <summary>
        /// A new folder name for each instance keeps tests from finding content that another one
        /// has already downloaded.
        /// </summary>
        private readonly string cache = Path.Combine(Path.GetTempPath(), "fivefold-battlefield-" + Guid.NewGuid().ToString("N"));

        public Content() => Client = GameContent.Start(new ContentHost(Path.Combine(Application.dataPath, "content")), cache, 1 << 20);

        public ContentClient Client { get; }

        /// <summary>
        /// Steps the battle while it waits, because the client works on the battle's loop and would
        /// not finish if the test merely blocked. After 200 frames it gives up, and the status
        /// check then fails the test.
        /// </summary>
        public void Download(DirectorBattle b, string label)
        {
            Client.InitializeAsync();
            var download = Client.DownloadDependenciesAsync(label);
            for (int i = 0; i < 200 && !download.IsDone; i++)
            {
                b.Run(1);
            }
            Assert.Equal(ContentStatus.Succeeded, download.Status);
        }

        public void Dispose()
        {
            // Cleaning up is best effort: a folder that is missing or still in use raises an
            // IOException, which must not fail a test that has passed.
            try
            {
                Directory.Delete(cache, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    [Fact]
    public void The_local_platform_is_re_skinned_for_a_players_faction_and_a_failed_load_keeps_it()
    {
        using var b = new DirectorBattle("3v3", false, "--faction", "Human");
        using var content = new Content();
        var d = b.Director!;
        int team = GameManager.PlayerFactionTeamID;
        // In 3v3 the next faction ID belongs to a teammate. It plays Robot while the local player
        // is Human, so the change of art can be told apart.
        var teammate = b.Battle.GetFaction(GameManager.PlayerFactionID + 1)!;
        Assert.Equal("Robot", teammate.GetTypeInfo()!.GetName());
        var plain = d.factionPlatform[team]!;

        // The platform art is not downloaded yet: the load fails and the plain platform stays.
        d.ChangeTeamPlatform(teammate);
        b.Run(5);
        Assert.Same(plain, d.factionPlatform[team]);

        content.Download(b, "Building");
        // Read now, because the plain platform is destroyed by the change and the new one must
        // stand in the same place.
        var at = plain.position;
        d.ChangeTeamPlatform(teammate);
        b.Run(5);
        var robot = d.factionPlatform[team]!;
        Assert.NotSame(plain, robot);
        Assert.False(EngineObject.IsAlive(plain));
        Assert.StartsWith("platform_robot_0", robot.name);
        Assert.Equal(at, robot.position);
        // The search includes the platform's own renderer, so that one is filtered out and the
        // border must be the only one left.
        var border = Assert.Single(robot.GetComponentsInChildren<MeshRenderer>(true), r => r.transform != robot).transform;
        Assert.StartsWith("terrain_border_0", border.name);
        Assert.Equal(new Vector3(0f, -0.088f, 2.04f), border.localPosition);

        // Back to the player's own faction, as after spectating.
        d.ChangeTeamPlatform(GameManager.PlayerFaction);
        b.Run(5);
        Assert.StartsWith("platform_human_0", d.factionPlatform[team]!.name);
    }

    [Fact]
    public void A_core_whose_definition_names_a_model_for_the_map_wears_it_and_the_platform_takes_the_faction_art()
    {
        using var b = new DirectorBattle("1v1", false, "--map", "1", "--faction", "Orc");
        using var content = new Content();
        content.Download(b, "Building");
        var d = b.Director!;
        ArmyBuilding Arm(Building building)
        {
            // The tables gave the core its army component with the battle.
            var army = building.GetComponent<ArmyBuilding>() ?? building.gameObject.AddComponent<ArmyBuilding>();
            army.Bind(building);
            return army;
        }
        var core = Arm(d.GetTeamLeaderFaction(1)!.GetCapitalBuilding()!);
        // The list is indexed by map, so map 1 picks the second name, "tower_demon".
        core.itemData = new CharacterItemData { prefabModels = ["tower_human", "tower_demon", "tower_angel"] };
        var other = Arm(d.GetTeamLeaderFaction(0)!.GetCapitalBuilding()!);
        // Names no models at all, which makes this core the control: it must come through the pass
        // with its model unchanged.
        other.itemData = new CharacterItemData();
        var before = other.setupHeroHelper;

        // The battle's own pass, before the content came, left the core point standing.
        var spot = d.coreModelT[1]!;
        // Copied before the coroutine runs, since the core point is destroyed once the map's model
        // has taken its place.
        var (spotAt, spotScale) = (spot.position, spot.lossyScale);
        d.StartCoroutine(d.SetBuildingModels_Cor(1));
        b.Run(5);
        Assert.StartsWith("tower_demon", core.setupHeroHelper!.name);
        // The map's core model stands on the core point, which is used up.
        Assert.Equal(spotAt, core.setupHeroHelper.transform.position);
        Assert.Equal(spotScale, core.setupHeroHelper.transform.lossyScale);
        Assert.False(EngineObject.IsAlive(spot));
        Assert.Null(d.coreModelT[1]);
        Assert.Same(core.transform, core.setupHeroHelper.transform.parent);
        // Passes both when the old model is gone and when it is still there with its renderer
        // switched off.
        Assert.False(core.transform.Find("Model")?.GetComponent<MeshRenderer>()?.enabled ?? false);
        // A core whose definition names no map model keeps its own.
        Assert.Same(before, other.setupHeroHelper);
        Assert.StartsWith("platform_orc_0", d.factionPlatform[GameManager.PlayerFactionTeamID]!.name);
    }

    /// <summary>
    /// The hit has no attacker and goes through the health component, so the number appears only if
    /// the bar is bound to this building and its new model.
    /// </summary>
    [Fact]
    public void With_the_content_each_teams_coin_building_wears_its_map_model_and_a_hit_on_it_throws_its_number_from_it()
    {
        using var b = new DirectorBattle("1v1", false, "--map", "1");
        using var content = new Content();
        content.Download(b, "Building");
        var d = b.Director!;
        d.StartCoroutine(d.SetBuildingModels_Cor(1));
        b.Run(5);

        foreach (var coin in d.coinBuildings)
        {
            var army = coin!.GetComponent<ArmyBuilding>()!;
            Assert.StartsWith("models/Building_CoinTeam/1", army.setupHeroHelper!.name);
            // Inactive bars are searched too, and exactly one must point at this building.
            var bar = Fivefold.Engine.Scenes.Component.FindObjectsOfType<ArmyBarUI>(true).Single(x => ReferenceEquals(x.feTarget, coin));
            var pop = DamagePopUI.Create(null, new Stack<DamagePopUI>());
            // Hands the bar a popup the test holds, so the test can see whether this very bar
            // showed the number.
            bar.damagePopSource = () => pop;
            coin.EntityHealthComp.AddHealth(-50, null, false);
            Assert.True(pop.IsShowing);
        }
        Assert.DoesNotContain(b.Lines, l => l.Contains("SetupHeroHelper!", StringComparison.Ordinal));
    }

    /// <summary>
    /// The terrain and both base platforms are named after their map, so the names tell which map
    /// each piece came from: Valley for 0 and Canyon for 1.
    /// </summary>
    [Fact]
    public void Setting_a_map_replaces_the_terrain_and_the_local_base_platform_and_both_bases_stand_on_the_maps_platforms()
    {
        using var b = new DirectorBattle("1v1", false, "--map", "0");
        var d = b.Director!;
        for (int team = 0; team < 2; team++)
        {
            var platform = d.mapPlatformT[team]!;
            Assert.StartsWith("MapPlatform" + team + " Valley", platform.name);
            Assert.Equal(GameplayMaps.Side(team) * GameplaySceneBuilder.LaneLength / 2f, platform.position.Z, 3);
            var border = Assert.Single(platform.GetComponentsInChildren<MeshRenderer>(true), r => r.transform != platform).transform;
            Assert.Equal(new Vector3(0f, -0.088f, 2.04f), border.localPosition);
        }
        Assert.StartsWith("Terrain Valley", Assert.Single(Children(d.terrainSpawnPosT!)).name);

        int local = GameManager.PlayerFactionTeamID;
        // Held from before the change, to show later that these objects were destroyed and not
        // just renamed.
        var oldPlatform = d.mapPlatformT[local]!;
        var enemyPlatform = d.mapPlatformT[1 - local]!;
        d.SetMap(1);
        // Gives the replaced objects time to be destroyed before they are checked.
        b.Run(2);

        Assert.Equal(1, d.mapId);
        var terrain = Assert.Single(Children(d.terrainSpawnPosT!));
        Assert.StartsWith("Terrain Canyon", terrain.name);
        Assert.Equal(GameplayMaps.GroundColor(1), terrain.GetComponent<MeshRenderer>()!.sharedMaterial!.color);
        Assert.Equal(InGameUtility.TerrainTop, terrain.position.Y + terrain.GetComponent<MeshRenderer>()!.localBounds.max.Y, 3);
        Assert.False(EngineObject.IsAlive(oldPlatform));
        Assert.StartsWith("MapPlatform" + local + " Canyon", d.mapPlatformT[local]!.name);
        // The old platform is dead by now but still reports its last position, which the new one
        // must have taken over.
        Assert.Equal(oldPlatform.position, d.mapPlatformT[local]!.position);
        Assert.Equal(Quaternion.Identity, d.mapPlatformT[local]!.localRotation);
        // The battle's slots all have their records already: the enemy base takes the map's platform too.
        Assert.False(EngineObject.IsAlive(enemyPlatform));
        Assert.StartsWith("MapPlatform" + (1 - local) + " Canyon", d.mapPlatformT[1 - local]!.name);
    }

    /// <summary>
    /// Leaves out destroyed children, so a terrain that has just been replaced is not counted
    /// beside its successor.
    /// </summary>
    private static List<Transform> Children(Transform parent) =>
        Enumerable.Range(0, parent.childCount).Select(parent.GetChild).Where(c => EngineObject.IsAlive(c)).ToList();

    [Fact]
    public void Every_match_numbers_its_skill_objects_from_the_same_start()
    {
        // A previous match left the counter far along.
        InGameDataCenter.skillViewId = 123456;
        // Starting a battle is what resets the counter, so the leftover number set above must not
        // show in the ids below.
        using var battle = new Fivefold.Game.Tests.Match.Core.BattleFixture();
        // The first call returns the start number itself and the next one follows it, so peers
        // that ask in the same order get the same ids.
        Assert.Equal(InGameDataCenter.FirstSkillViewId, Effector.GetSkillViewId());
        Assert.Equal(110001, Effector.GetSkillViewId());
    }
}
