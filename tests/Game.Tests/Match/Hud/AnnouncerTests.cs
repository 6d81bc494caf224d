/*
 * Checks which lines and voice clips AnnounceManager gives for battle events. A test adds the
 * component to a BattleFixture's battle object, raises events on it and reads the texts from its
 * announced list. Core hits take a longer path: they are queued and only judged when RealUpdate
 * runs. The voice test also fills the audio assets with named silent clips and installs a
 * recording backend, so the name of the clip that was played tells which asset field was used.
 */
using Fivefold.Game.Tests.Match.Core;

namespace Fivefold.Game.Tests.Match.Hud;

public class AnnouncerTests
{
    private static AnnounceManager Announcer(BattleFixture f) => f.Battle.gameObject.AddComponent<AnnounceManager>();

    [Fact]
    public void Own_turret_hits_are_announced_once_per_burst_and_enemy_hits_never()
    {
        using var f = new BattleFixture();
        var a = Announcer(f);
        // Own hits come at about 0, 3 and 7 s and give one announcement. The last comes at about
        // 13 s, 6 s after the hit before it, and counts as a new burst. The enemy hit at 7 s adds
        // nothing.
        a.OnTurretAttacked(true);
        f.RunSeconds(3f);
        a.OnTurretAttacked(true);
        f.RunSeconds(4f);
        a.OnTurretAttacked(true);
        a.OnTurretAttacked(false);
        Assert.Single(a.announced);
        f.RunSeconds(6f);
        a.OnTurretAttacked(true);
        Assert.Equal(["Our turret has been attack", "Our turret has been attack"], a.announced);
    }

    [Fact]
    public void A_core_falling_to_a_tenth_is_critical_once_until_it_rises_above()
    {
        using var f = new BattleFixture();
        var a = Announcer(f);
        var own = f.Core(0);
        var enemy = f.Core(5);
        // Sets the core's health, queues a check and runs it at once, so each call is judged on
        // its own before the health changes again.
        void HealthTo(Building core, float fraction)
        {
            core.EntityHealthComp.CurrHealth = (int)(core.EntityHealthComp.MaxHealth * fraction);
            a.OnCoreAttackedAsync(core);
            a.RealUpdate();
        }
        // 0.08 is the first critical hit and 0.05 stays silent. 0.12 rises above a tenth and arms
        // the warning again, so 0.09 gives the second. The enemy core at 0.10 shows that exactly a
        // tenth is already critical.
        HealthTo(own, 0.15f);
        HealthTo(own, 0.08f);
        HealthTo(own, 0.05f);
        HealthTo(own, 0.12f);
        HealthTo(own, 0.09f);
        HealthTo(enemy, 0.10f);
        Assert.Equal(2, a.announced.Count(t => t == "Our core is critical"));
        // Both 0.15 and 0.12 are hits above the critical limit, yet the attack line appears just
        // once, since no time passes between them.
        Assert.Equal(1, a.announced.Count(t => t == "Our core is under attack"));
        Assert.Contains("Enemy core is critical", a.announced);
    }

    [Fact]
    public void Queued_checks_run_four_per_update()
    {
        using var f = new BattleFixture();
        var a = Announcer(f);
        a.enabled = false;
        for (int i = 0; i < 10; i++)
        {
            a.OnCoreAttackedAsync(f.Core(5));
        }
        a.RealUpdate();
        // Ten checks are queued and an update takes at most four: 6 are left after the first, 2
        // after the second and none after the third.
        Assert.Equal(6, a.queuedTask.Count);
        a.RealUpdate();
        a.RealUpdate();
        Assert.Empty(a.queuedTask);
    }

    [Fact]
    public void A_legendary_unit_is_announced_once_per_faction()
    {
        using var f = new BattleFixture();
        var a = Announcer(f);
        // The argument is the faction. The repeat for faction 1 is dropped, while faction 6 still
        // gets its own line, which makes two.
        a.OnLegendaryUnitDeployed(1);
        a.OnLegendaryUnitDeployed(1);
        a.OnLegendaryUnitDeployed(6);
        Assert.Equal(2, a.announced.Count);
    }

    [Fact]
    public void A_champion_building_going_to_war_is_announced_for_its_own_side()
    {
        using var f = new BattleFixture();
        var a = Announcer(f);
        var own = f.Core(0);
        // The enemy is found by comparing teams, so the test does not depend on how the fixture
        // numbers its factions.
        var enemy = Enumerable.Range(0, f.Battle.GetFactionCount()).Select(f.Core).First(c => c.FactionTeamId != own.FactionTeamId);
        a.OnChampionWarState(own);
        a.OnChampionWarState(enemy);
        Assert.Equal(["Champion war state deployed", "Enemy Champion state deployed"], a.announced);
    }

    /// <summary>
    /// Pairs an event with the exact text it must show, capitals included. The first column has to
    /// match an arm of the switch in the test below: a key without one falls into the default arm
    /// and raises the critical warning for the own core.
    /// </summary>
    public static TheoryData<string, string> Lines => new()
    {
        { "all own turrets", "All Our turret has been destroyed" },
        { "all enemy turrets", "All enemy turret has been destroyed" },
        { "enemy turret", "Enemy Turret destroyed" },
        { "own champion to war", "Champion war state deployed" },
        { "enemy champion to war", "Enemy Champion state deployed" },
        { "champion activated", "Ana Has activated the champion" },
        { "own core critical", "Our core is critical" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Each_announcement_shows_its_own_line(string what, string line)
    {
        using var f = new BattleFixture();
        var a = Announcer(f);
        Action say = what switch
        {
            "all own turrets" => () => a.OnAllTurretDestroyed(true),
            "all enemy turrets" => () => a.OnAllTurretDestroyed(false),
            "enemy turret" => () => a.OnTurretDestroyed(false),
            "own champion to war" => () => a.OnChampionBuildingDestroyed(true),
            "enemy champion to war" => () => a.OnChampionBuildingDestroyed(false),
            "champion activated" => () => a.OnChampionActivated("Ana"),
            _ => () => a.OnCoreHPCritical(true),
        };
        say();
        // The whole list is compared, so an event that added a second line would fail too.
        Assert.Equal([line], a.announced);
    }

    /// <summary>
    /// Pairs an event with the name of the AudioAssets field that holds its clip. nameof keeps
    /// these names in step with the fields, which the test finds by reflection. A key with no arm
    /// in the switch below raises the defeat.
    /// </summary>
    public static TheoryData<string, string> Voices => new()
    {
        { "legendary", nameof(AudioAssets.ancLegendaryUnitDeployed) },
        { "own turret hit", nameof(AudioAssets.ancTurretAtked) },
        { "enemy turret", nameof(AudioAssets.ancTurretDestroyed) },
        { "all own turrets", nameof(AudioAssets.ancAllTurretDestroyed) },
        { "all enemy turrets", nameof(AudioAssets.ancEnemyAllTurretDestroyed) },
        { "own core hit", nameof(AudioAssets.ancCoreAtked) },
        { "own core critical", nameof(AudioAssets.ancCoreHPCritical) },
        { "enemy core critical", nameof(AudioAssets.ancEnemyCoreHpCritical) },
        { "own champion to war", nameof(AudioAssets.ancChampionBuildingDestroyed) },
        { "enemy champion to war", nameof(AudioAssets.ancEnemyChampionBuildingDestroyed) },
        { "champion activated", nameof(AudioAssets.ancChampionActivated) },
        { "enemy champion activated", nameof(AudioAssets.ancEnemyChampionActivated) },
        { "victory", nameof(AudioAssets.ancWin) },
        { "defeat", nameof(AudioAssets.ancLose) },
    };

    [Theory]
    [MemberData(nameof(Voices))]
    public void Each_announcement_is_spoken_with_its_own_clip(string what, string clip)
    {
        using var f = new BattleFixture();
        var a = Announcer(f);
        var audio = AudioManager.Create(new GameSetting { data = GameSetting.Data.Defaults() });
        // Fills the public fields whose names start with "anc" with a silent one-second clip that
        // carries the field's own name. A new field with that prefix is covered without a change
        // here, but it must be able to hold an AudioClip, or SetValue throws.
        foreach (var field in typeof(AudioAssets).GetFields().Where(x => x.Name.StartsWith("anc", StringComparison.Ordinal)))
        {
            field.SetValue(audio.audioAsset, Fivefold.Engine.Audio.AudioClip.CreateSilent(VoiceBackend.Prefix + field.Name, 1f));
        }
        var backend = new VoiceBackend();
        // The backend is static and shared with other tests, so it must be taken out again in the
        // finally block even when the assertion fails.
        Fivefold.Engine.Audio.AudioListener.Backend = backend;
        try
        {
            Action say = what switch
            {
                "legendary" => () => a.OnLegendaryUnitDeployed(1),
                "own turret hit" => () => a.OnTurretAttacked(true),
                "enemy turret" => () => a.OnTurretDestroyed(false),
                "all own turrets" => () => a.OnAllTurretDestroyed(true),
                "all enemy turrets" => () => a.OnAllTurretDestroyed(false),
                "own core hit" => () => a.OnCoreIsUnderAttack(true),
                "own core critical" => () => a.OnCoreHPCritical(true),
                "enemy core critical" => () => a.OnCoreHPCritical(false),
                "own champion to war" => () => a.OnChampionBuildingDestroyed(true),
                "enemy champion to war" => () => a.OnChampionBuildingDestroyed(false),
                "champion activated" => () => a.OnChampionActivated("Ana"),
                "enemy champion activated" => a.OnEnemyChampionActivated,
                "victory" => () => a.OnMatchDone(true),
                _ => () => a.OnMatchDone(false),
            };
            say();
            // No frame is run between the event and this check, so the clip has to start within
            // the call itself. Comparing the whole list also rejects a second clip.
            Assert.Equal([clip], backend.Spoken);
        }
        finally
        {
            Fivefold.Engine.Audio.AudioListener.Backend = null;
            GameObject.Destroy(audio.gameObject);
        }
    }

    /// <summary>Hears only the announcer clips made here: other tests may play their sounds meanwhile.</summary>
    private sealed class VoiceBackend : Fivefold.Engine.Audio.IAudioBackend
    {
        /// <summary>
        /// Marks the clips made by this test. Play uses it to pass over other sounds and cuts it
        /// off before recording, so "announcer-test:ancWin" is kept as "ancWin" and can be compared
        /// with nameof.
        /// </summary>
        public const string Prefix = "announcer-test:";
        private readonly List<string> spoken = new();

        public List<string> Spoken
        {
            get
            {
                lock (spoken)
                {
                    // Returns a copy made under the lock, so the assertion can walk through it
                    // while another thread's Play adds to the list.
                    return spoken.ToList();
                }
            }
        }

        public int Play(Fivefold.Engine.Audio.AudioClip clip, float volume, float pitch, bool loop, Fivefold.Engine.Audio.SoundPlace place, float startTime)
        {
            if (clip.name.StartsWith(Prefix, StringComparison.Ordinal))
            {
                lock (spoken)
                {
                    spoken.Add(clip.name[Prefix.Length..]);
                }
            }
            // Sounds from elsewhere get a handle as well, they are just not recorded. One shared
            // number is enough, because Stop and SetVolume ignore the handle.
            return 1;
        }

        /// <summary>
        /// Does nothing, as the test only looks at which clips were started.
        /// </summary>
        public void Stop(int handle)
        {
        }

        public void SetVolume(int handle, float volume)
        {
        }
    }
}
