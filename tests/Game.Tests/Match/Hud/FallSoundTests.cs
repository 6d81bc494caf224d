/*
 * Checks the sounds of falling units and buildings in a headless HudBattle. The constructor
 * registers two silent clips before a test makes its battle, so a playing source can be recognised
 * by the clip it holds, and Dispose takes the names out again. Both tests run the battle until
 * non-champion units are alive, fell one through DestroyFactionEntityLocal and step two frames
 * before looking at the sources. The first test looks at place and clip, the second at volume,
 * mute and fade with an AudioManager present.
 */
using Fivefold.Engine.Audio;

namespace Fivefold.Game.Tests.Match.Hud;

public sealed class FallSoundTests : IDisposable
{
    private readonly AudioClip death = AudioClip.CreateSilent("death", 1f);
    private readonly AudioClip collapse = AudioClip.CreateSilent("collapse", 1f);

    public FallSoundTests()
    {
        Fivefold.Engine.Content.Resources.Register("death", death);
        Fivefold.Engine.Content.Resources.Register("collapse", collapse);
    }

    public void Dispose()
    {
        Fivefold.Engine.Content.Resources.Unregister("death");
        Fivefold.Engine.Content.Resources.Unregister("collapse");
    }

    [Fact]
    public void A_falling_unit_is_heard_where_it_stood_and_buildings_collapse_with_their_own_sound()
    {
        using var b = new HudBattle(allComputer: true);
        Unit? unit = null;
        // Units come with the waves, so the battle runs in half-second slices until one is there:
        // at most 40 slices, about 20 seconds of battle time.
        for (int i = 0; i < 40 && unit is null; i++)
        {
            b.RunSeconds(0.5f);
            unit = b.Battle.UnitMgr!.GetAllUnits().FirstOrDefault(u => !u.IsDestroyed && !u.HealthComp.IsDead() && u.ArmyBase is not ChampionUnit);
        }
        Assert.NotNull(unit);
        // Read before the kill, so the later comparison does not depend on what becomes of the
        // unit's object.
        var at = unit.transform.position;
        // Without this baseline, a death sound already playing from the fight could pass for the
        // one the test causes.
        Assert.DoesNotContain(Component.FindObjectsOfType<AudioSource>(), s => s.clip == death && s.isPlaying);

        unit.HealthComp.DestroyFactionEntityLocal(false);
        b.Run(2);

        var heard = Assert.Single(Component.FindObjectsOfType<AudioSource>(), s => s.clip == death && s.isPlaying);
        Assert.True(Vector3.Distance(at, heard.transform.position) < 0.01f, $"heard at {heard.transform.position}, fell at {at}");
        Assert.Equal(1f, heard.spatialBlend);
        // The cores and turrets raised with the field fall with the collapse.
        var buildings = Component.FindObjectsOfType<Building>().Select(x => x.GetComponent<FactionEntityHealth>()).OfType<FactionEntityHealth>().ToList();
        // Assert.All passes on an empty list, so the list must be shown to hold something first.
        Assert.NotEmpty(buildings);
        Assert.All(buildings, h => Assert.Same(collapse, h.destructionAudio));
    }

    [Fact]
    public void Fall_sounds_and_the_fields_voices_follow_the_effect_volume_and_the_sound_switch_and_a_fall_fades_as_its_effect_ends()
    {
        var settings = new GameSetting { data = GameSetting.Data.Defaults() };
        // Assigned inside the beforeBattle callback, which HudBattle invokes after its engine loop
        // exists and before the match begins.
        AudioManager? audio = null;
        using var b = new HudBattle(allComputer: true, beforeBattle: () =>
        {
            // Made before the battle and kept across its load, as the menu's manager is.
            audio = AudioManager.Create(settings);
            GameObject.DontDestroyOnLoad(audio.gameObject);
        });
        try
        {
            audio!.SetSFXVolume(0.4f);
            // Two units are needed: the first falls audibly for the volume and fade checks, the
            // second gives the voices a place and then falls while muted.
            var falls = b.Battle.UnitMgr!.GetAllUnits().Where(u => !u.IsDestroyed && !u.HealthComp.IsDead() && u.ArmyBase is not ChampionUnit).Take(2).ToList();
            for (int i = 0; i < 40 && falls.Count < 2; i++)
            {
                b.RunSeconds(0.5f);
                falls = b.Battle.UnitMgr!.GetAllUnits().Where(u => !u.IsDestroyed && !u.HealthComp.IsDead() && u.ArmyBase is not ChampionUnit).Take(2).ToList();
            }
            Assert.Equal(2, falls.Count);

            falls[0].HealthComp.DestroyFactionEntityLocal(false);
            b.Run(2);
            var heard = Assert.Single(Component.FindObjectsOfType<AudioSource>(), s => s.clip == death && s.isPlaying);
            Assert.Equal(0.4f, heard.volume, 3);
            // The effect times out after two seconds and its sound fades on the way out.
            var fading = heard.GetComponent<AudioHelper>()!;
            // Allows 240 frames, four seconds, for a fade due after about two.
            for (int i = 0; i < 240 && !fading.isDoingFadeOut; i++)
            {
                b.Run(1);
            }
            Assert.True(fading.isDoingFadeOut);
            b.RunSeconds(0.5f);
            // Half a second into the fade the volume must lie strictly between silence and the 0.4
            // it started from, which tells a gradual fade from a sudden stop.
            Assert.InRange(heard.volume, 0.05f, 0.35f);
            b.RunSeconds(0.7f);
            Assert.False(heard.gameObject.activeInHierarchy);
            Assert.False(heard.isPlaying);

            var voice = Assert.IsType<AudioClip>(AudioClip.CreateSilent("voice", 1f));
            InGameUtility.PlayWithPoolableAudio(voice, falls[1].transform.position, 1f);
            // The voice is found by its source's one-shot count, not by clip as the fall sounds
            // are.
            var pooled = Assert.Single(b.Director.thePoolableAudio, s => s.oneShotCount > 0);
            Assert.Equal(0.4f, pooled.volume, 3);

            audio.SetSFXMuteOn(true);
            // Summed over the whole pool, because a voice that did play could have gone to a
            // different source than the first one.
            int before = b.Director.thePoolableAudio.Sum(s => s.oneShotCount);
            InGameUtility.PlayWithPoolableAudio(voice, falls[1].transform.position, 1f);
            Assert.Equal(before, b.Director.thePoolableAudio.Sum(s => s.oneShotCount));
            falls[1].HealthComp.DestroyFactionEntityLocal(false);
            b.Run(2);
            // A source that is playing but disabled counts as silent here, hence the extra test of
            // enabled.
            Assert.DoesNotContain(Component.FindObjectsOfType<AudioSource>(), s => s.clip == death && s.isPlaying && s.enabled);
        }
        finally
        {
            if (audio is not null)
            {
                // The manager was kept out of the scene's unloading, so it is destroyed by hand;
                // this runs before the battle's own Dispose, while the loop still exists.
                GameObject.DestroyImmediate(audio.gameObject);
            }
        }
    }
}
