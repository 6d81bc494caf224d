/*
 * Checks in a full battle scene that two groups ordered to the same point are given separate
 * places to stand. Six soldiers are created, the first three are sent, then the other three, and
 * the markers of their target positions are compared.
 */
using Fivefold.Game.Tests.Core;

namespace Fivefold.Game.Tests.Units;

public sealed class BattleGroupOrderTests
{
    /// <summary>
    /// Drops the height, so that spots are compared on the ground plane only.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    [Fact]
    public void In_the_battle_scene_a_second_group_sent_to_the_same_point_keeps_off_the_spots_the_first_took()
    {
        using var f = new BattleFixture();
        var mvt = f.Battle.MvtMgr!;
        Assert.NotEqual(0, (int)mvt.groundUnitLayerMask);
        Assert.NotEqual(0, (int)mvt.airUnitLayerMask);
        Assert.NotNull(mvt.movementTargetEffect);
        Assert.NotNull(mvt.terrainAttackTargetEffect);

        var units = new List<Unit>();
        for (int i = 0; i < 6; i++)
        {
            // Puts the units in a row two apart, at x from -6 to 4.
            var at = new Vector3(-6f + 2f * i, 0f, -20f);
            units.Add(f.Battle.UnitMgr!.CreateUnitLocal(GameplaySceneBuilder.SoldierTemplate(), 0, null, false, false, -1, 1, at, Quaternion.Identity, at)!);
        }
        f.Run(2);
        Assert.All(units, u => Assert.NotNull(u.MovementComp!.targetPositionCollider));

        var destination = new Vector3(0f, 0f, 0f);
        mvt.Move(units.Take(3).ToList(), destination, 0f, null, InputMode.movement, false);
        // The first group's markers must be in place before the second order looks for free spots.
        f.Run(3);
        mvt.Move(units.Skip(3).ToList(), destination, 0f, null, InputMode.movement, false);
        f.Run(3);

        // A spot is free when no marker lies within the unit's agent radius (0.5) of it; markers are 0.45 wide.
        var firstGroup = units.Take(3).Select(u => Flat(u.MovementComp!.targetPositionCollider!.transform.position)).ToList();
        foreach (var unit in units.Skip(3))
        {
            var spot = Flat(unit.MovementComp!.targetPositionCollider!.transform.position);
            // Compares each second-group spot with all three of the first; spots within one group
            // are not compared.
            Assert.All(firstGroup, taken => Assert.True((spot - taken).Length() >= 0.9f, $"{unit.name} was sent onto a taken spot: {spot} {taken}"));
        }
    }
}
