/*
 * Tests the battle director's reuse of damage numbers and health bars, the per-frame call that
 * units get before drawing, and the placement of a platform's border. Most tests open a
 * DirectorBattle, empty the pool they look at, and then compare object identity to tell a reused
 * object from a new one. The frame test swaps counting probes in for real units and steps the
 * battle by a known number of frames. The battle or loop lives in a using declaration, so it is
 * torn down even when an assertion fails.
 */
namespace Fivefold.Game.Tests.Match.Director;

public sealed class MatchPoolTests
{
    [Fact]
    public void Damage_numbers_are_pooled_before_the_fight_and_destroyed_ones_are_dropped()
    {
        using var b = new DirectorBattle();
        var director = b.Director!;
        // The background set-up has made both pools' numbers (the heroes' passive skills may
        // already be showing a few of them).
        var made = Fivefold.Engine.Scenes.Component.FindObjectsOfType<DamagePopUI>(true);
        // A number belongs to the pool its myStack points at, so numbers now on screen are counted
        // too; the size of the stacks alone would miss them.
        Assert.Equal((InGameUtility.DamagePopBasicCount, InGameUtility.DamagePopCritCount),
            (made.Count(p => ReferenceEquals(p.myStack, director.spawnedDamagePopBasic)), made.Count(p => ReferenceEquals(p.myStack, director.spawnedDamagePopCrit))));

        var crit = director.spawnedDamagePopCrit;
        crit.Clear();
        var live = DamagePopUI.Create(null, crit);
        var gone = DamagePopUI.Create(null, crit);
        crit.Push(live);
        // The number to be destroyed goes on top, so the first request meets it before the live
        // one and has to drop it.
        crit.Push(gone);
        GameObject.DestroyImmediate(gone.gameObject);
        Assert.Same(live, director.GetDamagePopCrit());
        var fresh = director.GetDamagePopCrit();
        Assert.NotSame(live, fresh);
        Assert.Same(crit, fresh.myStack);
        // A newly made number knows its pool but is not in it yet; it would otherwise be handed
        // out twice.
        Assert.Empty(crit);
    }

    [Fact]
    public void A_health_bar_is_reused_once_its_target_is_gone_and_a_new_one_is_made_otherwise()
    {
        using var b = new DirectorBattle();
        var director = b.Director!;
        director.spawnedHealthBarUI.Clear();
        var first = director.GetHealthBarUI();
        // Handing a bar out does not reserve it. Only SetTarget makes it busy, so a caller must
        // set the target before the next request or it gets the same bar again.
        Assert.Same(first, director.GetHealthBarUI());
        first.SetTarget(GameManager.PlayerFaction!.GetCapitalBuilding()!);
        var second = director.GetHealthBarUI();
        Assert.NotSame(first, second);
        Assert.Equal([first, second], director.spawnedHealthBarUI);
    }

    [Fact]
    public void A_bar_freed_before_the_others_is_the_next_one_handed_out()
    {
        using var b = new DirectorBattle();
        var director = b.Director!;
        var core = GameManager.PlayerFaction!.GetCapitalBuilding()!;
        director.spawnedHealthBarUI.Clear();
        var bars = new List<ArmyBarUI>();
        for (int i = 0; i < 3; i++)
        {
            var bar = director.GetHealthBarUI();
            bar.SetTarget(core);
            bars.Add(bar);
        }
        bars[1].Disable();
        Assert.Same(bars[1], director.GetHealthBarUI());
        bars[1].SetTarget(core);
        bars[0].Disable();
        bars[2].Disable();
        Assert.Same(bars[0], director.GetHealthBarUI());
        // Five requests were served by three bars, so freeing a bar returns it to use without
        // growing the list.
        Assert.Equal(3, director.spawnedHealthBarUI.Count);
    }

    private sealed class RenderProbe : ArmyUnit
    {
        public int prepared;

        /// <summary>
        /// Does not call the base method, so a probe only counts its calls.
        /// </summary>
        public override void OnPreRenderX() => prepared++;
    }

    private static RenderProbe Probe(DirectorBattle b, float x)
    {
        var at = new Vector3(x, 0f, 0f);
        var unit = b.Battle.UnitMgr!.CreateUnitLocal(GameplaySceneBuilder.SoldierTemplate(), 0, null, false, false, -1, 1, at, Quaternion.Identity, at)!;
        // The unit's own ArmyUnit goes first, because the probe is an ArmyUnit too and the object
        // would otherwise carry two.
        GameObject.DestroyImmediate(unit.GetComponent<ArmyUnit>()!);
        var probe = unit.gameObject.AddComponent<RenderProbe>();
        probe.Bind(unit);
        return probe;
    }

    [Fact]
    public void After_each_drawn_frame_every_live_unit_prepares_once_and_destroyed_ones_leave_the_list()
    {
        using var b = new DirectorBattle();
        var probes = Enumerable.Range(0, 4).Select(i => Probe(b, i * 2f)).ToArray();
        var units = b.Battle.UnitMgr!.GetAllUnits();
        // Two neighbours go at once: the walk must not skip the unit after a removed one.
        GameObject.DestroyImmediate(probes[0].gameObject);
        GameObject.DestroyImmediate(probes[1].gameObject);
        b.Run(1);
        // The list was taken before the frame ran, so this passes only if the two destroyed units
        // have left it.
        Assert.All(units, u => Assert.True(EngineObject.IsAlive(u)));
        Assert.Equal([1, 1], probes.Skip(2).Select(p => p.prepared));
        b.Run(2);
        Assert.Equal([3, 3], probes.Skip(2).Select(p => p.prepared));
    }

    [Fact]
    public void The_border_sits_under_its_platform_turned_a_quarter()
    {
        using var loop = LeftoverLoops.Start();
        var border = new GameObject("Border").transform;
        InGameUtility.RepositionBorder(border);
        Assert.Equal(new Vector3(0f, -0.088f, 2.04f), border.localPosition);
        // A quaternion and its negative are the same turn, so the turned direction is compared
        // instead: Z ends up on minus X, which is a quarter turn about the vertical axis.
        var forward = Vector3.Transform(Vector3.UnitZ, border.localRotation);
        Assert.Equal(-1f, forward.X, 3);
    }
}
