/*
 * Checks a cache of army models that keeps idle models in stacks keyed by hero and skin, loads new
 * ones through a replaceable loader and hands them out again after resetting them. Most tests
 * build the cache by hand over three definitions, with a loader that counts its calls and can
 * fail, answer late or return incomplete models. Errors are caught by a log sink, since a refused
 * model shows up only there and in the stack count. The last test runs the caching inside a whole
 * battle, with its own unit tables.
 */
using System.Collections;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Hosting;

namespace Fivefold.Game.Tests.Match.Director;

public sealed class CachedArmyModelsTests : IDisposable
{
    /// <summary>
    /// The field initializer starts the loop before the constructor body runs, so the Idle object
    /// is created with a loop in place.
    /// </summary>
    private readonly EngineLoop loop = new();
    private readonly List<string> errors = new();
    private readonly IDisposable sink;
    private readonly Transform idle;
    private int loads;

    public CachedArmyModelsTests()
    {
        Log.ConsoleEnabled = false;
        sink = Log.AddSink((level, text) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Add(text);
            }
        });
        idle = new GameObject("Idle").transform;
    }

    /// <summary>
    /// The sink goes first, so errors logged while the loop shuts down are not collected.
    /// </summary>
    public void Dispose()
    {
        sink.Dispose();
        loop.Dispose();
    }

    private static CharacterItemData Definition(params string[] models) => new() { prefabModels = models };

    /// <summary>A cache over three definitions whose loads are counted; hero 2 names no model at all.</summary>
    private CachedArmyModels Cache(CachedArmyModels.ModelLoader? loader = null)
    {
        var cache = new CachedArmyModels([Definition("a0", "a1"), Definition("b0"), Definition()], idle);
        // The default loader answers within the call, so tests using it can check counts right
        // away, without running frames.
        var inner = loader ?? ((hero, asset, done) => done(() => ArmyModelLoader.Build(hero)));
        cache.loadModel = (hero, asset, done) =>
        {
            // Counted before the inner loader runs, so failed and unanswered loads count too.
            loads++;
            inner(hero, asset, done);
        };
        return cache;
    }

    /// <summary>
    /// Hero 0 has models a0 and a1, so skin 7 falls back to a1. Hero 2 has an empty model list and
    /// hero 9 lies beyond the three definitions; both give null.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "a0")]
    [InlineData(0, 1, "a1")]
    [InlineData(0, 7, "a1")]
    [InlineData(1, 3, "b0")]
    [InlineData(2, 0, null)]
    [InlineData(9, 0, null)]
    public void A_skin_past_the_definitions_models_wears_the_last_one(int hero, int skin, string? asset) =>
        Assert.Equal(asset, Cache().ModelAsset(hero, skin));

    [Fact]
    public void Topping_up_adds_only_what_the_stack_lacks_and_the_if_need_form_always_adds_one()
    {
        var cache = Cache();
        // With false the number is an amount to add; with true it is a level to reach. The stack
        // goes 0 to 2, then to 3 by one addition, then stays at 3 because 2 is already met, and
        // the two if-need calls bring it to 5.
        cache.CacheArmyModel(0, 1, 2, false);
        Assert.Equal(2, cache.Count(0, 1));
        cache.CacheArmyModel(0, 1, 3, true);
        Assert.Equal(3, cache.Count(0, 1));
        cache.CacheArmyModel(0, 1, 2, true);
        Assert.Equal(3, cache.Count(0, 1));
        cache.CacheArmyModelIfNeed(0, 1);
        cache.CacheArmyModelIfNeed(0, 1);
        Assert.Equal(5, cache.Count(0, 1));
        var waiting = cache.Take(0, 1)!;
        Assert.False(waiting.activeSelf);
        Assert.Same(idle, waiting.transform.parent);
        Assert.True(waiting.GetComponent<SetupHeroHelper>()!.anim!.keepAnimatorStateOnDisable);
    }

    [Fact]
    public void A_waiting_model_comes_back_idle_in_the_same_call_and_an_empty_stack_loads_a_new_one()
    {
        var cache = Cache();
        SetupHeroHelper? first = null;
        cache.GetArmyModel(1, 0, m => first = m);
        Assert.NotNull(first);
        Assert.Equal(1, loads);

        // Marks the model dead before its return, so the later checks prove that the flags were
        // reset and not merely never set.
        first!.anim!.SetBool(InGameDataCenter.ANIM_UNIT_ISDEAD, true);
        cache.AddArmyModel(1, 0, first);
        Assert.False(first.gameObject.activeSelf);
        SetupHeroHelper? again = null;
        cache.GetArmyModel(1, 0, m => again = m);
        Assert.Same(first, again);
        Assert.Equal(1, loads);
        Assert.True(first.gameObject.activeSelf);
        Assert.False(first.anim.GetBool(InGameDataCenter.ANIM_UNIT_ISDEAD));
        Assert.True(first.anim.GetBool(InGameDataCenter.ANIM_UNIT_IDLE));
    }

    [Fact]
    public void Returns_of_no_model_or_of_a_hero_never_handed_out_are_logged_and_not_pooled()
    {
        var cache = Cache();
        // Built directly by the loader, so the cache has no record of handing out a model for hero
        // 1.
        var stranger = ArmyModelLoader.Build(1).GetComponent<SetupHeroHelper>()!;
        cache.AddArmyModel(1, 0, stranger);
        cache.AddArmyModel(1, 0, null);
        Assert.Equal(0, cache.Count(1, 0));
        Assert.Contains(errors, e => e.Contains("HeroID: 1 blm jalanin GetArmyModel?", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("HeroID: 1 setupHeroHelper-nya gx ada!", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_load_answers_none_and_a_model_without_its_parts_is_not_pooled()
    {
        var failing = Cache((hero, asset, done) => done(null));
        // Starts as a real model, so the null check proves that the callback ran and passed null.
        SetupHeroHelper? got = ArmyModelLoader.Build(0).GetComponent<SetupHeroHelper>();
        failing.GetArmyModel(0, 0, m => got = m);
        Assert.Null(got);
        failing.CacheArmyModel(0, 0, 2, false);
        Assert.Equal(0, failing.Count(0, 0));

        // Two ways of being incomplete: the first object has no SetupHeroHelper, the second has
        // the helper but no animator. Each is refused with its own message.
        var bare = Cache((hero, asset, done) => done(() => new GameObject("bare")));
        bare.CacheArmyModel(0, 0, 2, false);
        var noAnimator = Cache((hero, asset, done) => done(() => new GameObject("still").AddComponent<SetupHeroHelper>().gameObject));
        noAnimator.CacheArmyModel(0, 0, 2, false);
        Assert.Equal((0, 0), (bare.Count(0, 0), noAnimator.Count(0, 0)));
        Assert.Contains(errors, e => e.Contains("heroId: 0 GX ADA SETUPHEROHELPER!", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("heroId: 0 GX ADA ANIMASI-nYA!", StringComparison.Ordinal));
    }

    [Fact]
    public void A_load_that_answers_later_still_tops_the_stack_up_to_the_count_it_then_lacks()
    {
        // Holds the answers back until the test releases them, so both requests are made while the
        // stack is empty.
        var pending = new List<Action>();
        var cache = Cache((hero, asset, done) => pending.Add(() => done(() => ArmyModelLoader.Build(hero))));
        cache.CacheArmyModel(0, 0, 3, true);
        cache.CacheArmyModel(0, 0, 3, true);
        Assert.Equal(0, cache.Count(0, 0));
        pending.ForEach(answer => answer());
        // The second answer finds the first one's three models already waiting.
        Assert.Equal(3, cache.Count(0, 0));
    }

    [Fact]
    public void The_battle_caches_two_models_of_each_unit_of_every_players_race_in_that_players_skin()
    {
        // Ends the class's own loop before the battle is built. Dispose runs on it again after the
        // test, so the loop must accept a second disposal.
        loop.Dispose();
        using var b = new DirectorBattle("1v1", false, "--faction", "Human");
        // This test's own definitions replace the shipped tables, and the set-up's caching of those is put away.
        BattleGameData.Unload();
        b.Director!.unitModels!.Release();
        GoogleBackend.Ins = null;
        var data = new GameObject("GameData").AddComponent<GoogleBackend>();
        static CharacterItemData Hero(int id) => new() { armyInfoData = new ArmyInfoData { heroID = id } };
        data.humanCharsData = [Hero(3), Hero(4)];
        data.robotCharsData = [Hero(5)];
        var d = b.Director!;
        // Only hero 4 gets another skin, so its two models belong under skin 2 and none under skin
        // 0, while heroes 3 and 5 stay at skin 0.
        d.VxFactionData!.unitSkin[4] = 2;
        d.StartCoroutine(d.CacheUnits());
        b.Run(10);
        var cache = d.unitModels!;
        Assert.Equal((2, 2, 0, 2), (cache.Count(3, 0), cache.Count(4, 2), cache.Count(4, 0), cache.Count(5, 0)));

        // A player whose record never comes is skipped after a while; the players after it are still cached.
        cache.Release();
        GameManager.PlayerFaction!.VxFactionData = null;
        bool done = false;
        // Wraps the caching so that done turns true only when it has run to its end, which the
        // counts alone would not show.
        IEnumerator Whole()
        {
            yield return d.CacheUnits();
            done = true;
        }
        d.StartCoroutine(Whole());
        // One second longer than the wait for a record, so the skip has happened and the next
        // player's hero 5 is cached, while hero 3 stays at 0.
        b.RunSeconds(InGameUtility.RecordWaitSeconds + 1f);
        Assert.True(done);
        Assert.Equal((0, 2), (cache.Count(3, 0), cache.Count(5, 0)));
    }
}
