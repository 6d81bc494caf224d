/*
 * Follows a soldier through its spawn, its animation states and its death, and checks the
 * selection flash of a core. Soldiers are created locally for faction 0 by the Soldier helper, and
 * the fixture's clock is stepped past each duration under test. Death works in two stages: the
 * bookkeeping changes at once, and the object itself is gone a frame later.
 */
namespace Fivefold.Game.Tests.Match.Core;

public class UnitStateTests
{
    private static Unit Soldier(BattleFixture f, Vector3 goTo) =>
        f.Battle.UnitMgr!.CreateUnitLocal(GameplaySceneBuilder.SoldierTemplate(), 0, null, false, true, -1, 1, Vector3.Zero, Quaternion.Identity, goTo)!;

    /// <summary>
    /// The height of the go-to position doubles as a marker, compared exactly: 9.998 and 10 both
    /// make an ordinary unit.
    /// </summary>
    [Theory]
    [InlineData(Unit.GridUnitMarkerY, true)]
    [InlineData(9.998f, false)]
    [InlineData(10f, false)]
    public void Only_the_exact_marker_height_makes_a_grid_unit(float y, bool grid)
    {
        using var f = new BattleFixture();
        Assert.Equal(grid, ((ArmyUnit)Soldier(f, new Vector3(0, y, 0)).ArmyBase!).isGridUnit);
    }

    [Fact]
    public void The_damage_animation_holds_every_state_but_death_and_death_is_final()
    {
        using var f = new BattleFixture();
        var unit = Soldier(f, Vector3.Zero);
        unit.HealthComp.enableDamageAnimation = true;
        unit.HealthComp.damageAnimationDuration = 0.5f;
        unit.HealthComp.AddHealthLocal(-10, null, false);
        Assert.Equal(UnitAnimState.takingDamage, unit.GetCurrAnimatorState());
        unit.SetAnimState(UnitAnimState.moving);
        Assert.Equal(UnitAnimState.takingDamage, unit.GetCurrAnimatorState());

        // Outlasts the 0.5 second animation, after which the unit falls back to idle, not to the
        // moving state refused meanwhile.
        f.RunSeconds(0.6f);
        Assert.Equal(UnitAnimState.idle, unit.GetCurrAnimatorState());

        unit.SetAnimState(UnitAnimState.dead);
        unit.SetAnimState(UnitAnimState.idle);
        Assert.Equal(UnitAnimState.dead, unit.GetCurrAnimatorState());
        Assert.True(unit.Animator!.GetBool("IsDead"));
    }

    [Fact]
    public void A_unit_counts_population_and_gives_it_back_when_it_dies()
    {
        using var f = new BattleFixture();
        var unit = Soldier(f, Vector3.Zero);
        Assert.Equal(1, f.Slot(0).GetCurrentPopulation());
        int dead = 0;
        CustomEvents.UnitEventHandler onDead = _ => dead++;
        CustomEvents.UnitDead += onDead;
        try
        {
            unit.HealthComp.AddHealthLocal(-100000, null, false);
        }
        finally
        {
            CustomEvents.UnitDead -= onDead;
        }
        Assert.Equal(1, dead);
        Assert.Equal(0, f.Slot(0).GetCurrentPopulation());
        Assert.DoesNotContain(unit, f.Battle.UnitMgr!.GetAllUnits());
        // The unit left the list at the moment of death, but its object tests as false only after
        // a frame has run.
        f.Run(1);
        Assert.False(unit);
    }

    [Fact]
    public void A_second_flash_restarts_with_its_own_time_and_an_unselected_entity_hides_its_plane_after()
    {
        using var f = new BattleFixture();
        var core = f.Core(0);
        core.EnableSelectionFlash(0.2f, 0.05f, MatchColors.red);
        f.RunSeconds(0.1f);
        core.EnableSelectionFlash(0.5f, 0.05f, MatchColors.green);
        Assert.Equal(MatchColors.green, core.planeColor);
        // The time is now 0.4 seconds. The first flash would have ended at 0.2, while the second,
        // begun at 0.1, runs until 0.6.
        f.RunSeconds(0.3f);
        Assert.True(core.isFlashActive);
        f.RunSeconds(0.3f);
        Assert.False(core.isFlashActive);
        Assert.False(core.plane!.activeSelf);
    }
}
