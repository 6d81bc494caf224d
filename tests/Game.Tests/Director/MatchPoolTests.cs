/*
 * Checks what the director keeps for reuse during a battle, namely damage numbers and health bars,
 * and also the clean-up of the unit list and the placing of a platform border. The pool tests
 * empty a stack or list and work with known objects, so that the identity of what comes back tells
 * reuse from creation.
 */
namespace Fivefold.Game.Tests.Director;

public sealed class MatchPoolTests
{
    [Fact]
    public void Damage_numbers_are_pooled_before_the_fight_and_destroyed_ones_are_dropped()
    {
        using var b = new DirectorBattle();
        var director = b.Director!;
        // The background set-up has filled both pools.
        Assert.Equal((InGameUtility.DamagePopBasicCount, InGameUtility.DamagePopCritCount),
            (director.spawnedDamagePopBasic.Count, director.spawnedDamagePopCrit.Count));

        var crit = director.spawnedDamagePopCrit;
        crit.Clear();
        var live = DamagePopUI.Create(null, crit);
        var gone = DamagePopUI.Create(null, crit);
        crit.Push(live);
        // The destroyed number goes in last and lies on top, so the pool has to drop it before it
        // reaches the live one.
        crit.Push(gone);
        GameObject.DestroyImmediate(gone.gameObject);
        Assert.Same(live, director.GetDamagePopCrit());
        var made = director.GetDamagePopCrit();
        Assert.NotSame(live, made);
        Assert.Same(crit, made.myStack);
        Assert.Empty(crit);
    }

    [Fact]
    public void A_health_bar_is_reused_once_its_target_is_gone_and_a_new_one_is_made_otherwise()
    {
        using var b = new DirectorBattle();
        var director = b.Director!;
        director.spawnedHealthBarUI.Clear();
        var first = director.GetHealthBarUI();
        // The first bar has no target yet, so it is still free and comes back again.
        Assert.Same(first, director.GetHealthBarUI());
        first.SetTarget(GameManager.PlayerFaction!.GetCapitalBuilding()!);
        var second = director.GetHealthBarUI();
        Assert.NotSame(first, second);
        Assert.Equal([first, second], director.spawnedHealthBarUI);
    }

    [Fact]
    public void Destroyed_units_leave_the_core_list_after_the_frame_is_drawn()
    {
        using var b = new DirectorBattle();
        var first = b.BuyLocal();
        var second = b.BuyLocal();
        var units = b.Battle.UnitMgr!.GetAllUnits();
        var unit = Assert.Single(units, u => ReferenceEquals(u.gameObject, first.gameObject) || u.GetComponent<ArmyUnit>() == first);
        GameObject.DestroyImmediate(unit.gameObject);
        // The hook is called by hand, and the same list reference is then read again, so the
        // clean-up must change the list in place.
        b.Director!.OnEndRenderX();
        Assert.All(units, u => Assert.True(EngineObject.IsAlive(u)));
        Assert.Contains(units, u => u.GetComponent<ArmyUnit>() == second);
    }

    [Fact]
    public void The_border_sits_under_its_platform_turned_a_quarter()
    {
        using var loop = new Fivefold.Engine.Hosting.EngineLoop();
        var border = new GameObject("Border").transform;
        InGameUtility.RepositionBorder(border);
        Assert.Equal(new Vector3(0f, -0.088f, 2.04f), border.localPosition);
        // Turning the Z axis tests the direction itself; a quaternion and its negation describe
        // the same rotation, so comparing components could mislead.
        var forward = Vector3.Transform(Vector3.UnitZ, border.localRotation);
        Assert.Equal(-1f, forward.X, 3);
    }
}
