/*
 * Runs unit and building upgrades through UpgradeMgr.LaunchUpgrade in a FrameworkWorld and checks
 * what becomes of the faction's entities, its launchers' creation tasks and the raised events. A
 * test spawns or builds entities, fills an Upgrade with a source and a target, launches it from an
 * entity, and then reads the faction's registry. The last argument of the launch picks between the
 * launcher alone and the faction's instances of the source. Offline building swaps are checked
 * straight after the launch, unit swaps after w.Run. The online tests put an EchoRoom in between,
 * where a replacement appears once the room is pumped.
 */
namespace Fivefold.Game.Tests.Match.Core.Framework;

public class UpgradeTests
{
    /// <summary>
    /// Describes soldier to knight with a new task price of 90 gold. With spawned false, units
    /// already on the field stay as they are and the launchers' tasks still change. The object's
    /// name matters, because the trigger test reads it back through the event argument.
    /// </summary>
    private static Upgrade UnitUpgrade(FrameworkWorld w, bool spawned = true)
    {
        var upgrade = new GameObject("FootmanToKnight").AddComponent<Upgrade>();
        upgrade.source = FrameworkTemplates.Soldier();
        upgrade.target.Add(FrameworkTemplates.Knight());
        upgrade.upgradeSpawnedInstances = spawned;
        upgrade.newTaskInfo = new FactionEntityTask.NewTaskInfo
        {
            description = "A knight.",
            reloadTime = 6f,
            newResources = [new ResourceInput(FrameworkTemplates.GoldName, 90)],
        };
        return upgrade;
    }

    /// <summary>
    /// Destroyed units are filtered out, since the registry may still hold them when a test looks.
    /// The faction must exist and have a manager, or the lookup throws.
    /// </summary>
    private static List<Unit> Units(FrameworkWorld w, int faction, string code) =>
        w.Battle.GetFaction(faction)!.FactionMgr!.units.Where(u => !u.IsDestroyed && u.GetCode() == code).ToList();

    [Fact]
    public void A_unit_upgrade_replaces_the_factions_units_and_retargets_its_tasks_now_and_later()
    {
        using var w = new FrameworkWorld();
        var barracks = w.Built(FrameworkTemplates.Barracks(), 0, Vector3.Zero);
        var mine = w.Spawn(FrameworkTemplates.Soldier(), 0, new Vector3(5f, 0f, 0f));
        w.Spawn(FrameworkTemplates.Soldier(), 0, new Vector3(6f, 0f, 0f));
        var theirs = w.Spawn(FrameworkTemplates.Soldier(), 6, new Vector3(-5f, 0f, 0f));
        var replaced = new List<Unit>();
        // The event is static, so a handler left behind would go on collecting units from later
        // tests. The finally block removes it even when the launch throws; replaced.Add yields an
        // equal delegate both times, so the removal matches.
        CustomEvents.UnitInstanceUpgraded += replaced.Add;
        try
        {
            // The 0 is not the faction: the building tests pass 0 as well when the launcher
            // belongs to faction 6, and it is faction 6 that changes. The faction follows from the
            // launcher.
            w.Battle.UpgradeMgr!.LaunchUpgrade(UnitUpgrade(w), 0, barracks, false);
        }
        finally
        {
            CustomEvents.UnitInstanceUpgraded -= replaced.Add;
        }
        w.Run(2);
        Assert.Equal(2, replaced.Count);
        Assert.Empty(Units(w, 0, FrameworkTemplates.SoldierCode));
        Assert.Equal(2, Units(w, 0, FrameworkTemplates.KnightCode).Count);
        // The two soldiers stood one unit apart, at x = 5 and x = 6, so a tolerance of 0.5 can
        // only match a knight that took over the first one's place.
        Assert.Contains(Units(w, 0, FrameworkTemplates.KnightCode), k => Vector3.Distance(k.transform.position, new Vector3(5f, 0f, 0f)) < 0.5f);
        // Either state counts as replaced. The destroyed check comes first, so the health
        // component isn't read on a destroyed unit.
        Assert.True(mine.IsDestroyed || mine.HealthComp.IsDead());
        Assert.False(theirs.HealthComp.IsDead());

        var task = barracks.TaskLauncherComp!.GetTask(0)!;
        Assert.Equal(FrameworkTemplates.KnightCode, task.unitCreationAttributes.prefabs[0].GetCode());
        // The amount comes from the upgrade's newTaskInfo, so the task takes its new price along
        // with its new prefab.
        Assert.Equal(90, task.requiredResources[0].Amount);
        // A launcher that comes later creates the upgraded kind from the start; another faction's does not.
        var later = w.Built(FrameworkTemplates.Barracks(), 0, new Vector3(0f, 0f, 10f));
        var foreign = w.Built(FrameworkTemplates.Barracks(), 6, new Vector3(0f, 0f, -10f));
        Assert.Equal(FrameworkTemplates.KnightCode, later.TaskLauncherComp!.GetTask(0)!.unitCreationAttributes.prefabs[0].GetCode());
        Assert.Equal(FrameworkTemplates.SoldierCode, foreign.TaskLauncherComp!.GetTask(0)!.unitCreationAttributes.prefabs[0].GetCode());
    }

    [Fact]
    public void Without_spawned_instances_only_the_tasks_change()
    {
        using var w = new FrameworkWorld();
        var barracks = w.Built(FrameworkTemplates.Barracks(), 0, Vector3.Zero);
        var soldier = w.Spawn(FrameworkTemplates.Soldier(), 0, new Vector3(5f, 0f, 0f));
        int raised = 0;
        // The lambda is kept in a variable because a second, identical lambda would be a different
        // delegate and the removal below would not match it.
        CustomEvents.UpgradeEventHandler count = (_, _) => raised++;
        CustomEvents.UnitUpgraded += count;
        try
        {
            w.Battle.UpgradeMgr!.LaunchUpgrade(UnitUpgrade(w, spawned: false), 0, barracks, false);
        }
        finally
        {
            CustomEvents.UnitUpgraded -= count;
        }
        Assert.Equal(1, raised);
        Assert.False(soldier.HealthComp.IsDead());
        Assert.Equal(FrameworkTemplates.KnightCode, barracks.TaskLauncherComp!.GetTask(0)!.unitCreationAttributes.prefabs[0].GetCode());
    }

    [Fact]
    public void A_one_instance_upgrade_replaces_the_launcher_alone_and_refuses_a_launcher_of_another_kind()
    {
        using var w = new FrameworkWorld();
        var barracks = w.Built(FrameworkTemplates.Barracks(), 0, Vector3.Zero);
        var soldier = w.Spawn(FrameworkTemplates.Soldier(), 0, new Vector3(5f, 0f, 0f));
        var other = w.Spawn(FrameworkTemplates.Soldier(), 0, new Vector3(8f, 0f, 0f));
        var upgrade = UnitUpgrade(w);

        // The launcher is a barracks while the source is a soldier, so a one-instance launch has
        // nothing it may replace. It logs one mismatch error and leaves both soldiers standing.
        w.Battle.UpgradeMgr!.LaunchUpgrade(upgrade, 0, barracks, true);
        Assert.Equal(1, w.Units.Fixture.CountLines(UpgradeManager.OneInstanceMismatchError));
        Assert.Equal(2, Units(w, 0, FrameworkTemplates.SoldierCode).Count);

        w.Battle.UpgradeMgr.LaunchUpgrade(upgrade, 0, soldier, true);
        w.Run(2);
        Assert.True(soldier.HealthComp.IsDead());
        Assert.False(other.HealthComp.IsDead());
        Assert.Single(Units(w, 0, FrameworkTemplates.KnightCode));
        // A one-instance upgrade leaves the faction's tasks alone: the barracks goes on creating
        // soldiers although a knight now exists.
        Assert.Equal(FrameworkTemplates.SoldierCode, barracks.TaskLauncherComp!.GetTask(0)!.unitCreationAttributes.prefabs[0].GetCode());
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(6, false)]
    public void A_building_upgrade_replaces_the_building_in_its_territory_and_only_a_players_placeable_list(int faction, bool listChanged)
    {
        using var w = new FrameworkWorld();
        var centre = w.Built(FrameworkTemplates.Centre(), faction, new Vector3(0f, 0f, 30f));
        var house = w.Built(FrameworkTemplates.House(), faction, new Vector3(6f, 0f, 30f), centre.BorderComp);
        // The placeable list needs a house in it for the upgrade to have an entry to swap. Faction
        // 0 gets a barracks in the list; for faction 6 the building is replaced but the list stays
        // as it was.
        w.Battle.PlacementMgr!.buildings.Add(FrameworkTemplates.House());
        var upgrade = new GameObject("HouseToBarracks").AddComponent<Upgrade>();
        upgrade.source = FrameworkTemplates.House();
        upgrade.target.Add(FrameworkTemplates.Barracks());

        w.Battle.UpgradeMgr!.LaunchUpgrade(upgrade, 0, centre, false);
        var registry = w.Battle.GetFaction(faction)!.FactionMgr!;
        Assert.DoesNotContain(house, registry.buildings);
        var replacement = registry.buildings.Single(b => b.GetCode() == FrameworkTemplates.BarracksCode);
        Assert.True(replacement.IsBuilt);
        // The replacement must belong to the same centre's border as the house did, or it would
        // stand outside the territory it was built in.
        Assert.Same(centre.BorderComp, replacement.CurrentCenter);
        Assert.Equal(listChanged, w.Battle.PlacementMgr.buildings.Any(b => b.GetCode() == FrameworkTemplates.BarracksCode));
    }

    [Fact]
    public void Online_the_replacement_building_is_a_relayed_creation_so_every_peer_builds_it()
    {
        var room = new Fivefold.Game.Tests.Match.Core.EchoRoom();
        using var w = new FrameworkWorld(room);
        var centre = w.Built(FrameworkTemplates.Centre(), 0, Vector3.Zero);
        var house = w.Built(FrameworkTemplates.House(), 0, new Vector3(6f, 0f, 0f), centre.BorderComp);
        // Both kinds are registered as spawnable before the launch, because the online path
        // creates the barracks from a relayed command and not directly.
        InputManager.spawnablePrefabs = [FrameworkTemplates.House(), FrameworkTemplates.Barracks()];
        // Raised after the centre and the house are in place, so the world is set up first and the
        // upgrade is what runs as a multiplayer action.
        GameManager.MultiplayerGame = true;
        var upgrade = new GameObject("HouseToBarracks").AddComponent<Upgrade>();
        upgrade.source = FrameworkTemplates.House();
        upgrade.target.Add(FrameworkTemplates.Barracks());

        w.Battle.UpgradeMgr!.LaunchUpgrade(upgrade, 0, house, true);
        var registry = w.Battle.GetFaction(0)!.FactionMgr!;
        // Nothing is built before the room hands the creation back, as on every other peer.
        Assert.DoesNotContain(registry.buildings, b => b.GetCode() == FrameworkTemplates.BarracksCode);
        Assert.Equal(2, room.Sent.Count(s => s.Code == (byte)PhotonEventCode.VarrowCommand));

        // One pump delivers both sent commands: afterwards the barracks stands finished at the
        // house's position and the house is dead.
        room.Pump();
        var replacement = registry.buildings.Single(b => b.GetCode() == FrameworkTemplates.BarracksCode);
        Assert.True(replacement.IsBuilt);
        Assert.Equal(house.transform.position, replacement.transform.position);
        Assert.True(house.HealthComp.IsDead());
    }

    [Fact]
    public void Online_the_builders_of_a_replaced_building_go_on_with_its_replacement_once_the_room_hands_it_back()
    {
        var room = new Fivefold.Game.Tests.Match.Core.EchoRoom();
        using var w = new FrameworkWorld(room);
        var centre = w.Built(FrameworkTemplates.Centre(), 0, Vector3.Zero);
        // Placed leaves the house unfinished, unlike Built in the other tests, so the workers have
        // something to construct when the upgrade arrives.
        var house = w.Placed(FrameworkTemplates.House(), 0, new Vector3(7f, 0f, 0f), centre.BorderComp);
        var builders = new[] { new Vector3(5f, 0f, 4f), new Vector3(9f, 0f, 4f) }.Select(at => w.Spawn(FrameworkTemplates.Worker(), 0, at)).ToList();
        InputManager.spawnablePrefabs = FrameworkTemplates.Spawnables();
        GameManager.MultiplayerGame = true;
        foreach (var builder in builders)
        {
            builder.BuilderComp!.SetTarget(house, InputMode.none);
        }
        // The pump sits inside the condition so that pending commands are delivered at each check,
        // before the health is read. Health above zero shows that construction has begun, which is
        // the state the upgrade must interrupt.
        Assert.True(w.RunUntil(() => room.Pump() >= 0 && house.HealthComp.CurrHealth > 0, 20f));
        Assert.All(builders, b => Assert.Same(house, b.BuilderComp!.Target));

        // Every house of the faction is raised, the one going up too; the centre launches it.
        var upgrade = new GameObject("HousesToManors").AddComponent<Upgrade>();
        upgrade.source = FrameworkTemplates.House();
        upgrade.target.Add(FrameworkTemplates.Manor());
        w.Battle.UpgradeMgr!.LaunchUpgrade(upgrade, 0, centre, false);
        // Pumping and running alternate because a step of the world may send further commands,
        // which take effect only after another pump.
        for (int i = 0; i < 3; i++)
        {
            room.Pump();
            w.Run(2);
        }
        var manor = w.Battle.GetFaction(0)!.FactionMgr!.buildings.Single(b => !b.IsDestroyed && b.GetCode() == FrameworkTemplates.ManorCode);
        // An unfinished house turns into an unfinished manor, so the upgrade can't be used to skip
        // construction. The builders must move over to it for the final wait to succeed.
        Assert.False(manor.IsBuilt);
        Assert.All(builders, b => Assert.Same(manor, b.BuilderComp!.Target));
        Assert.True(w.RunUntil(() => room.Pump() >= 0 && manor.IsBuilt, 40f));
    }

    /// <summary>
    /// Numbers the effect templates, so each case of the theory registers its own name and code.
    /// The final count filters by that code and can't pick up flashes of another case.
    /// </summary>
    private static int effectCount;

    private static EffectObj Flash()
    {
        var name = "UpgradeFlash" + Interlocked.Increment(ref effectCount);
        return TemplateRegistry.Create(name, () =>
        {
            var go = new GameObject(name);
            var effect = go.AddComponent<EffectObj>();
            effect.code = name;
            // Long enough for the flashes to be there still when they are counted after w.Run(2).
            effect.defaultLifeTime = 10f;
            return go;
        }).GetComponent<EffectObj>()!;
    }

    // The player's faction sees the flash at every replaced entity; a computer player's upgrade shows none.
    [Theory]
    [InlineData(0, 2)]
    [InlineData(6, 0)]
    public void A_one_instance_upgrade_still_announces_itself_and_runs_its_trigger_upgrades(int faction, int flashes)
    {
        using var w = new FrameworkWorld();
        var centre = w.Built(FrameworkTemplates.Centre(), faction, new Vector3(0f, 0f, 30f));
        var house = w.Built(FrameworkTemplates.House(), faction, new Vector3(6f, 0f, 30f), centre.BorderComp);
        w.Spawn(FrameworkTemplates.Soldier(), faction, new Vector3(-6f, 0f, 30f));
        var flash = Flash();
        var soldiers = UnitUpgrade(w);
        soldiers.upgradeEffect = flash;
        var houses = new GameObject("HouseToBarracks").AddComponent<Upgrade>();
        houses.source = FrameworkTemplates.House();
        houses.target.Add(FrameworkTemplates.Barracks());
        houses.upgradeEffect = flash;
        houses.triggerUpgrades.Add(soldiers);
        // Both handlers write to one list, so the comparison below checks the order too: the
        // building's event comes before that of the unit upgrade it triggers.
        var raised = new List<string>();
        CustomEvents.UpgradeEventHandler onBuilding = (u, _) => raised.Add("building " + u.name);
        CustomEvents.UpgradeEventHandler onUnit = (u, _) => raised.Add("unit " + u.name);
        CustomEvents.BuildingUpgraded += onBuilding;
        CustomEvents.UnitUpgraded += onUnit;
        try
        {
            // The one-instance limit covers the house alone. The triggered soldier upgrade still
            // runs, though its launcher is no soldier, and replaces the faction's soldier.
            w.Battle.UpgradeMgr!.LaunchUpgrade(houses, 0, house, true);
        }
        finally
        {
            CustomEvents.BuildingUpgraded -= onBuilding;
            CustomEvents.UnitUpgraded -= onUnit;
        }
        w.Run(2);
        Assert.Equal(["building HouseToBarracks", "unit FootmanToKnight"], raised);
        Assert.Empty(Units(w, faction, FrameworkTemplates.SoldierCode));
        Assert.Single(Units(w, faction, FrameworkTemplates.KnightCode));
        // Faction 0 expects two flashes, one for the house and one for the soldier. The 0 expected
        // for faction 6 shows that the template itself isn't counted.
        Assert.Equal(flashes, Component.FindObjectsOfType<EffectObj>().Count(e => e.GetCode() == flash.code));
    }
}
