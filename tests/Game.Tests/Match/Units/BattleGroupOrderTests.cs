/*
 * Follows movement orders through the battle fixture and checks the traces they leave: target
 * position markers and order effects. Soldiers are created through the unit manager and given two
 * frames, after which their marker colliders exist, and are then ordered through the movement
 * manager. One test sends two groups to the same point, another puts a trigger probe on a marker,
 * and the last looks for the effect an order shows.
 */
using Fivefold.Game.Tests.Match.Core;

namespace Fivefold.Game.Tests.Match.Units;

public sealed class BattleGroupOrderTests
{
    /// <summary>
    /// Drops the height so that distances and positions are compared on the ground plane.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    [Fact]
    public void In_the_battle_scene_a_second_group_sent_to_the_same_point_keeps_off_the_spots_the_first_took()
    {
        using var f = new BattleFixture();
        var mvt = f.Battle.MvtMgr!;
        // A mask of zero matches no layer, so a query made with it would find nothing and taken
        // spots would look free.
        Assert.NotEqual(0, (int)mvt.groundUnitLayerMask);
        Assert.NotEqual(0, (int)mvt.airUnitLayerMask);
        Assert.NotNull(mvt.movementTargetEffect);
        Assert.NotNull(mvt.terrainAttackTargetEffect);

        var units = new List<Unit>();
        for (int i = 0; i < 6; i++)
        {
            var at = new Vector3(-6f + 2f * i, 0f, -20f);
            units.Add(f.Battle.UnitMgr!.CreateUnitLocal(GameplaySceneBuilder.SoldierTemplate(), 0, null, false, false, -1, 1, at, Quaternion.Identity, at)!);
        }
        f.Run(2);
        Assert.All(units, u => Assert.NotNull(u.MovementComp!.targetPositionCollider));

        var destination = new Vector3(0f, 0f, 0f);
        // The first group's order gets three frames before the second is given, so its markers are
        // in place when the second group looks for spots.
        mvt.Move(units.Take(3).ToList(), destination, 0f, null, InputMode.movement, false);
        f.Run(3);
        mvt.Move(units.Skip(3).ToList(), destination, 0f, null, InputMode.movement, false);
        f.Run(3);

        // A spot is free when no marker lies within the unit's agent radius (0.5) of it; markers are 0.45 wide.
        var firstGroup = units.Take(3).Select(u => Flat(u.MovementComp!.targetPositionCollider!.transform.position)).ToList();
        foreach (var unit in units.Skip(3))
        {
            var spot = Flat(unit.MovementComp!.targetPositionCollider!.transform.position);
            // Compares each of the three later spots with the three earlier ones, nine pairs in
            // all.
            Assert.All(firstGroup, taken => Assert.True((spot - taken).Length() >= 0.9f, $"{unit.name} was sent onto a taken spot: {spot} {taken}"));
        }
    }

    /// <summary>
    /// Records the names of what enters its trigger. Keeping names instead of a flag lets the test
    /// ignore other contacts and look for the marker alone.
    /// </summary>
    private sealed class ContactProbe : Behaviour
    {
        public readonly List<string> Touched = new();

        protected override void OnTriggerEnter(Fivefold.Engine.Physics.Collider other) => Touched.Add(other.gameObject.name);
    }

    [Fact]
    public void Nothing_touches_a_units_target_position_marker()
    {
        using var f = new BattleFixture();
        var at = new Vector3(0f, 0f, -20f);
        var unit = f.Battle.UnitMgr!.CreateUnitLocal(GameplaySceneBuilder.SoldierTemplate(), 0, null, false, false, -1, 1, at, Quaternion.Identity, at)!;
        f.Run(2);
        var destination = new Vector3(8f, 0f, -20f);
        f.Battle.MvtMgr!.Move(unit, destination, 0f, null, InputMode.movement, false);
        f.Run(1);
        var marker = unit.MovementComp!.targetPositionCollider!;
        var probeObject = new GameObject("probe");
        // The marker's position is copied once, so the order must have moved the marker before
        // this point. With a radius of 1 around the marker's centre, the probe is sure to overlap
        // it.
        probeObject.transform.position = marker.transform.position;
        var sphere = probeObject.AddComponent<Fivefold.Engine.Physics.SphereCollider>();
        sphere.radius = 1f;
        sphere.isTrigger = true;
        probeObject.AddComponent<Fivefold.Engine.Physics.Rigidbody>().isKinematic = true;
        var probe = probeObject.AddComponent<ContactProbe>();
        f.Run(3);
        Assert.DoesNotContain(marker.gameObject.name, probe.Touched);
    }

    [Theory]
    [InlineData(false, GameplaySceneBuilder.MoveMarkerName)]
    [InlineData(true, GameplaySceneBuilder.AttackMarkerName)]
    public void A_players_order_shows_its_marker_where_it_points(bool attackOnGround, string marker)
    {
        using var f = new BattleFixture();
        GameManager.PlayerFactionID = 0;
        var at = new Vector3(0f, 0f, -20f);
        var unit = f.Battle.UnitMgr!.CreateUnitLocal(GameplaySceneBuilder.SoldierTemplate(), 0, null, false, false, -1, 1, at, Quaternion.Identity, at)!;
        f.Run(2);
        var destination = new Vector3(6f, 0f, -14f);
        // The ground attack spawns its effect directly, while the move shows its own because the
        // last argument marks it as the local player's order.
        if (attackOnGround)
        {
            f.Battle.MvtMgr!.SpawnTargetEffect(false, destination);
        }
        else
        {
            // A move the local player orders.
            f.Battle.MvtMgr!.Move(unit, destination, 0f, null, InputMode.movement, true);
        }
        // No frame has run since the order, so the effect must appear within the call itself.
        // Inactive objects are skipped because a pooled effect keeps its code after use.
        var shown = Component.FindObjectsOfType<EffectObj>().Where(e => e.code == marker && e.gameObject.activeInHierarchy).ToList();
        Assert.Single(shown);
        Assert.Equal(Flat(destination), Flat(shown[0].transform.position));
        f.RunSeconds(1f);
        Assert.DoesNotContain(Component.FindObjectsOfType<EffectObj>(), e => e.code == marker && e.gameObject.activeInHierarchy);
    }
}
