/*
 * Covers the life of pooled effect objects: spawned from a template, running until the lifetime
 * ends, disabling for a set time, then inactive and back in a queue keyed by code. Template builds
 * the prefabs, and UnitsWorld supplies the pool and the clock. The tests step time and read the
 * state, parent, timer or free count.
 */
namespace Fivefold.Game.Tests.Match.Units;

public class EffectPoolTests
{
    /// <summary>
    /// The random suffix keeps registry names distinct between tests. The pool goes by the code and
    /// not by the name, so two templates given the same code share copies.
    /// </summary>
    private static EffectObj Template(string name, string code, float lifeTime = 3f, float disableTime = 0f) =>
        TemplateRegistry.Create(name + Guid.NewGuid().ToString("N"), () =>
        {
            var go = new GameObject(name);
            var effect = go.AddComponent<EffectObj>();
            effect.code = code;
            effect.defaultLifeTime = lifeTime;
            effect.disableTime = disableTime;
            return go;
        }).GetComponent<EffectObj>()!;

    [Fact]
    public void Templates_with_one_code_share_one_queue_oldest_returned_first()
    {
        using var w = new UnitsWorld();
        var a = Template("A", "spark", lifeTime: 0.05f);
        var b = Template("B", "spark");
        var first = w.Pool.SpawnEffectObj(a, Vector3.Zero, Quaternion.Identity)!;
        w.RunSeconds(0.3f);
        Assert.Equal(EffectObj.State.inactive, first.CurrentState);
        Assert.Equal(1, w.Pool.FreeCount("spark"));

        // Template B is requested, yet the copy made from A comes back, because both carry the
        // code "spark" and A's copy is waiting in that queue. It is moved to the new position on
        // the way out.
        var second = w.Pool.SpawnEffectObj(b, new Vector3(1f, 0f, 0f), Quaternion.Identity)!;

        Assert.Same(first, second);
        Assert.Equal(new Vector3(1f, 0f, 0f), second.transform.position);
        Assert.Null(w.Pool.SpawnEffectObj(null, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void A_zero_lifetime_disables_on_the_first_update_and_returns_after_its_disable_time()
    {
        using var w = new UnitsWorld();
        var template = Template("Z", "zero", disableTime: 0f);
        // The final argument replaces the template's default lifetime of 3 seconds with zero. The
        // effect still starts as running, since the change of state waits for an update.
        var effect = w.Pool.SpawnEffectObj(template, Vector3.Zero, Quaternion.Identity, null, true, false, 0f)!;
        Assert.Equal(EffectObj.State.running, effect.CurrentState);

        // Effect objects tick on alternate frames: disabled on the first tick, back in the pool on the next.
        w.Run(6);
        Assert.Equal(EffectObj.State.inactive, effect.CurrentState);
        Assert.False(effect.gameObject.activeSelf);
        Assert.Equal(1, w.Pool.FreeCount("zero"));
    }

    [Fact]
    public void An_effect_follows_its_parent_and_is_detached_when_it_returns()
    {
        using var w = new UnitsWorld();
        var unit = w.Spawn(new UnitKind { Attacks = false }, 0, Vector3.Zero);
        var effect = w.Pool.SpawnEffectObj(Template("P", "parented", lifeTime: 0.5f), new Vector3(0f, 1f, 0f), Quaternion.Identity, unit.transform)!;
        // The effect was placed at height 1 above a parent at the origin, so moving the parent 3
        // along x should carry it to (3, 1, 0).
        unit.transform.position = new Vector3(3f, 0f, 0f);
        Assert.Equal(new Vector3(3f, 1f, 0f), effect.transform.position);

        w.RunSeconds(1.5f);
        // A returned effect that kept its parent would go on moving with the unit while waiting in
        // the pool.
        Assert.Null(effect.transform.parent);
        Assert.Equal(EffectObj.State.inactive, effect.CurrentState);
    }

    [Fact]
    public void Disabling_twice_only_repeats_the_sub_effects()
    {
        using var w = new UnitsWorld();
        var effect = w.Pool.SpawnEffectObj(Template("D", "twice", disableTime: 5f), Vector3.Zero, Quaternion.Identity)!;
        // With a lifetime of 30 seconds the sub effect cannot run out during the test, so its
        // going inactive must come from Disable. The main effect's 5-second disable time likewise
        // keeps it in the disabling state throughout.
        var sub = w.Pool.SpawnEffectObj(Template("S", "sub", lifeTime: 30f), Vector3.Zero, Quaternion.Identity)!;
        var subHelper = sub.gameObject.AddComponent<EffectHelper>();
        subHelper.effectObj = sub;
        var helper = effect.gameObject.AddComponent<EffectHelper>();
        helper.otherEffectHelpers = [subHelper];
        effect.effectHelper = helper;

        effect.Disable();
        Assert.Equal(EffectObj.State.inactive, sub.CurrentState);
        w.Run(5);
        // Five frames have changed the timer from its starting value, so a second Disable that
        // restarted it would be noticed. The sub effect is set running again by hand to show that
        // the second call still reaches it.
        float timer = effect.timer;
        sub.CurrentState = EffectObj.State.running;
        effect.Disable();

        Assert.Equal(EffectObj.State.disabling, effect.CurrentState);
        Assert.Equal(timer, effect.timer);
        Assert.Equal(EffectObj.State.inactive, sub.CurrentState);
    }
}
