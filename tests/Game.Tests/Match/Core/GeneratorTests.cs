/*
 * Checks resource generators over simulated time and, separately, how the audio manager plays
 * clips. Mill attaches a generator to a faction's core building and initialises it; the tests then
 * let time pass or raise the destroyed event, and read the stock, the limits and the faction's
 * gold. Handlers and settings that are static are put back in finally blocks, so they don't reach
 * other tests.
 */
using Fivefold.Engine.Audio;

namespace Fivefold.Game.Tests.Match.Core;

public class GeneratorTests
{
    private static ResourceGenerator Mill(BattleFixture f, int faction, bool autoCollect = false)
    {
        var core = f.Core(faction);
        var generator = core.gameObject.AddComponent<ResourceGenerator>();
        generator.generators.Add(new Generator
        {
            resourceType = f.Resources.mapResources[0].type,
            collectOneUnitTime = 1.5f,
            maxAmount = 50,
            autoCollect = autoCollect,
            onBrokenDivide = 2f,
        });
        generator.Init(f.Battle, core);
        return generator;
    }

    [Fact]
    public void A_generator_fills_once_waits_for_collection_and_hands_its_stock_over()
    {
        using var f = new BattleFixture();
        var mill = Mill(f, 0);
        int full = 0;
        CustomEvents.ResourceGeneratorEventHandler onFull = (_, _) => full++;
        CustomEvents.ResourceGeneratorFull += onFull;
        try
        {
            // Filling takes 50 × 1.5 = 75 seconds, so 80 run past the limit. The stock must stop
            // at 50, and the full event must come once and not repeat while the stock waits.
            f.RunSeconds(80f);
            Assert.Equal(50, mill.GetGenerator(0)!.GetCurrAmount());
            Assert.Equal(1, full);
            mill.CollectResources(0);
            // The 50 collected units come on top of the 600 gold the faction held before.
            Assert.Equal(650, f.Resources.GetResourceAmount(0, "Gold"));
            Assert.Equal(0, mill.GetGenerator(0)!.GetCurrAmount());

            // With taking gold switched off, collecting leaves the faction's amount at 650,
            // although 3 seconds are time enough for two more units.
            InGameUtility.Ins!.waveManager.allowTakeGold = false;
            f.RunSeconds(3f);
            mill.CollectResources(0);
            Assert.Equal(650, f.Resources.GetResourceAmount(0, "Gold"));
        }
        finally
        {
            CustomEvents.ResourceGeneratorFull -= onFull;
        }
    }

    [Fact]
    public void A_destroyed_generator_building_halves_capacity_and_slows_to_its_new_capacity_in_seconds()
    {
        using var f = new BattleFixture();
        var mill = Mill(f, 5);
        // Raises the event directly, without destroying the core. The capacity becomes 50 / 2 =
        // 25, and the time per unit is then set to that new capacity, 25 seconds, and not to 1.5 ×
        // 2 = 3.
        CustomEvents.OnBuildingDestroyed(f.Core(5));
        Assert.Equal(25, mill.GetGenerator(0)!.maxAmount);
        Assert.Equal(25f, mill.GetGenerator(0)!.collectOneUnitTime);
    }

    [Fact]
    public void Playing_a_clip_restarts_the_source_and_a_missing_clip_changes_nothing()
    {
        using var scope = new EngineLoopScope(null);
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        var first = AudioClip.CreateSilent("first", 1f);
        // The settings supply volume and mute, and Play copies both onto the source. The finally
        // block returns to full volume, unmuted.
        Varrow.AudioManager.SfxSettings = () => (0.25f, true);
        try
        {
            Varrow.AudioManager.Play(source, first, true);
            Assert.True(source.isPlaying);
            Assert.Same(first, source.clip);
            Assert.Equal(0.25f, source.volume);
            Assert.True(source.mute && source.loop);
            // With no clip the call leaves the source untouched: the first clip stays and keeps
            // playing.
            Varrow.AudioManager.Play(source, null, false);
            Assert.Same(first, source.clip);
            Assert.True(source.isPlaying);
        }
        finally
        {
            Varrow.AudioManager.SfxSettings = () => (1f, false);
        }
    }
}
