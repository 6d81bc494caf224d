/*
 * Exercises effectors end to end: casting, effect delay, duration, view ids, champion permission
 * and buffs given by touch. The tests place armies with MakeArmy or MakeArmyAt, then cast through
 * Cast or call Setup on an effector by hand, and let time pass with Seconds. The outcome is read
 * from collider state, hook counters, playing audio sources or the enemy's stats. Timings within a
 * test add up, so each expected state depends on all the Seconds calls before it.
 */
using System.Numerics;
using Fivefold.Engine.Physics;

namespace Fivefold.Game.Tests.Match.Army;

public sealed class EffectorTests : ArmyTest
{
    /// <summary>
    /// Replaces the two hooks with counters and does not call the base versions, so a test can tell
    /// whether the delay ended, the duration ended, or neither.
    /// </summary>
    private sealed class CountingEffector : Effector
    {
        public int delayEnds;
        public int timeOuts;

        public override void OnEffectDelayTimedOut() => delayEnds++;

        public override void OnTimedOut() => timeOuts++;
    }

    private (CountingEffector effector, SphereCollider volume) Delayed(ArmyBase caster, float delay, float duration)
    {
        var go = new GameObject("delayed");
        var volume = go.AddComponent<SphereCollider>();
        volume.isTrigger = true;
        var effector = go.AddComponent<CountingEffector>();
        effector.cols = [volume];
        // Switched off before Setup, so a volume found enabled later must have been enabled by the
        // effector itself.
        effector.EnableAllCollider(false);
        var buff = Buff(40, 1f, Effect(EffectedTo.Damage, 1));
        // The delay has to be in the buff before Setup receives it below.
        buff.buffData[0].effectDelay = delay;
        effector.Setup(new SkillInfo { skillID = 40, buffInfo = buff, duration = [duration], castRule = new CastRule() }, 0, buff, caster.skillUnit, null, Vector3.Zero);
        return (effector, volume);
    }

    [Fact]
    public void An_active_cast_lets_its_hero_speak_at_the_model_at_most_once_in_five_seconds()
    {
        var settings = new GameSetting { data = GameSetting.Data.Defaults() };
        var audio = AudioManager.Create(settings);
        var voice = Fivefold.Engine.Audio.AudioClip.CreateSilent("voice", 1f);
        // The path must match the one given to sfxSkillActivated below. The clip lasts 1 second,
        // which bounds how long a source stays busy.
        Fivefold.Engine.Content.Resources.Register("sfx/caster/skill", voice);
        try
        {
            var caster = MakeArmy("caster", 0, x: -20f, skills: Skill(1, null));
            caster.itemData!.sfxSkillActivated = "sfx/caster/skill";
            var model = caster.gameObject.AddComponent<SetupHeroHelper>();
            caster.setupHeroHelper = model;
            var director = InGameUtility.Ins!;
            // Three sources leave room for overlapping lines, so a count of 1 shows the limit at
            // work and not an exhausted pool.
            director.thePoolableAudio = Enumerable.Range(0, 3).Select(i => new GameObject("Audio" + i).AddComponent<Fivefold.Engine.Audio.AudioSource>()).ToArray();
            int Speaking() => director.thePoolableAudio.Count(s => s.isPlayingAnything);
            Seconds(0.1f);

            Cast<Effector>(caster, null, Buff(60, 1f));
            Assert.Equal(1, Speaking());
            Assert.Equal(model.HitPointT.position, director.thePoolableAudio.First(s => s.isPlayingAnything).transform.position);
            // Another cast at once stays quiet: one voice line every 5 to 10 seconds.
            Cast<Effector>(caster, null, Buff(61, 1f));
            Seconds(0.1f);
            Cast<Effector>(caster, null, Buff(62, 1f));
            Assert.True(Speaking() <= 1);
            // 11 seconds outlast both the 1 second clip and the longest 10 second pause, so the
            // pool is silent again and the next cast may speak.
            Seconds(11f);
            Assert.Equal(0, Speaking());
            Cast<Effector>(caster, null, Buff(63, 1f));
            Assert.Equal(1, Speaking());

            // A passive skill never speaks.
            Seconds(11f);
            // The pause has run out again by now, so silence after this cast can only come from
            // the skill type.
            caster.skillUnit!.skills[0].castRule.skillType = SkillStatus.Passive;
            Cast<Effector>(caster, null, Buff(64, 1f));
            Assert.Equal(0, Speaking());
        }
        finally
        {
            // Runs even when an assertion fails, because the registered clip would otherwise stay
            // visible to later tests.
            Fivefold.Engine.Content.Resources.Unregister("sfx/caster/skill");
            GameObject.DestroyImmediate(audio.gameObject);
        }
    }

    [Fact]
    public void Volumes_switch_on_after_the_effect_delay_and_the_duration_runs_only_afterwards()
    {
        var caster = MakeArmy("caster", 0, skills: Skill(1, null));
        var (effector, volume) = Delayed(caster, 0.5f, 3f);
        Assert.False(volume.enabled);
        Seconds(0.4f);
        Assert.False(volume.enabled);
        // 0.4 + 0.2 = 0.6 seconds, just past the 0.5 second delay.
        Seconds(0.2f);
        Assert.True(volume.enabled);
        Assert.Equal(1, effector.delayEnds);
        // Now at 3.3 seconds. A 3 second duration counted from Setup would already be over;
        // counted from the end of the delay it runs until 3.5.
        Seconds(2.7f);
        Assert.Equal(0, effector.timeOuts);
        Seconds(0.3f);
        Assert.Equal(1, effector.timeOuts);
        Assert.False(volume.enabled);
        Assert.False(effector.enabled);
    }

    [Fact]
    public void Keep_on_during_the_delay_ends_it_without_switching_the_volumes_on()
    {
        var caster = MakeArmy("caster", 0, skills: Skill(1, null));
        var (effector, volume) = Delayed(caster, 0.5f, 3f);
        effector.KeepOn(true);
        // 5 seconds exceed delay plus duration (3.5), so zero counts mean the hooks were dropped
        // and not merely late.
        Seconds(5f);
        Assert.False(volume.enabled);
        Assert.Equal(0, effector.delayEnds);
        Assert.Equal(0, effector.timeOuts);
    }

    [Fact]
    public void Skill_objects_take_consecutive_view_ids_from_110000()
    {
        Assert.Equal(new[] { 110000, 110001, 110002 }, new[] { Effector.GetSkillViewId(), Effector.GetSkillViewId(), Effector.GetSkillViewId() });
    }

    [Fact]
    public void Only_a_champions_skill_affects_champions()
    {
        var hero = MakeArmy("hero", 0, skills: Skill(1, null));
        var champion = MakeArmy("champion", 0, x: 5f, champion: true, skills: Skill(2, null));
        // Both casts share one buff, which leaves the caster as the difference that decides the
        // result.
        var buff = Buff(41, 0f, Effect(EffectedTo.Damage, 1));
        Assert.False(Cast<Effector>(hero, null, buff).AllowAffectChampion());
        Assert.True(Cast<Effector>(champion, null, buff).AllowAffectChampion());
    }

    [Fact]
    public void A_volume_tagged_as_a_skill_object_gives_its_buff_to_an_enemy_it_touches_and_an_area_buff_ends_on_leaving()
    {
        var caster = MakeArmyAt("caster", 0, new Vector3(-30f, 0f, 0f), Skill(1, null));
        var enemy = MakeArmyAt("enemy", 5, new Vector3(30f, 0f, 0f));
        // The buff could last 10 seconds, so losing it within the first second can only be caused
        // by leaving the area.
        var buff = Buff(42, 10f, Effect(EffectedTo.Defense, 2, duration: 10f));
        buff.aoeOnly = true;
        var go = new GameObject("area") { tag = EffectReceiver.EffectorTag };
        go.transform.position = new Vector3(30f, 0f, 0f);
        var volume = go.AddComponent<SphereCollider>();
        volume.isTrigger = true;
        volume.radius = 3f;
        var effector = go.AddComponent<Effector>();
        effector.cols = [volume];
        effector.Setup(new SkillInfo { skillID = 42, buffInfo = buff, duration = [0f], castRule = new CastRule(), targetType = TargetType.Enemy }, 0, buff, caster.skillUnit, null, go.transform.position);
        Seconds(0.3f);
        Assert.Equal(2f, enemy.defenseAffected);
        // 60 units from the enemy, far outside the radius of 3.
        go.transform.position = new Vector3(90f, 0f, 0f);
        Seconds(0.3f);
        Assert.Equal(0f, enemy.defenseAffected);
        // The stat returning to 0 is not enough; the enemy must also drop its record of the
        // effector.
        Assert.Empty(enemy.effectorDict);
    }
}
