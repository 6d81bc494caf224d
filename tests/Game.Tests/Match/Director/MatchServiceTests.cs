/*
 * Tests smaller services around a battle: the audio pool, damage multipliers, the leading team,
 * the model cache, starting spells, fading of air units, skill and effect helpers, and the horn
 * before a wave. Tests that need a running match open a DirectorBattle and write straight into its
 * public state, then call one method and read the state again. The horn test drives the wave clock
 * by hand through RealUpdate, so no frame passes between its steps. Some values are class-wide,
 * such as the on-screen model count, and are set before the battle opens to see what its start
 * does to them.
 */
using Fivefold.Engine.Audio;

namespace Fivefold.Game.Tests.Match.Director;

public sealed class MatchServiceTests
{
    [Fact]
    public void The_audio_pool_searches_from_its_cursor_wraps_and_falls_back_to_a_busy_source()
    {
        using var b = new DirectorBattle();
        var director = b.Director!;
        var clip = AudioClip.CreateSilent("hit", 10f);
        director.thePoolableAudio = Enumerable.Range(0, 3).Select(i => new GameObject("Audio" + i).AddComponent<AudioSource>()).ToArray();
        director.thePoolableAudio[1].clip = clip;
        director.thePoolableAudio[1].Play();
        // The cursor stands on the busy source, so the search has to move on to source 2. With
        // that one busy as well, it passes the end of the array and finds source 0.
        director.lastPoolableAudioIndex = 1;
        Assert.Same(director.thePoolableAudio[2], director.GetPoolableAudioSource());
        director.thePoolableAudio[2].clip = clip;
        director.thePoolableAudio[2].Play();
        Assert.Same(director.thePoolableAudio[0], director.GetPoolableAudioSource());
        director.thePoolableAudio[0].clip = clip;
        director.thePoolableAudio[0].Play();
        // A busy pool's pick leaves the battle's random numbers where they were.
        GameRandom.InitState(7);
        // The number is drawn once, the generator is rewound to the same seed, and the pool is
        // asked before drawing again. Had the pick used the battle's generator, the second draw
        // would differ.
        int next = GameRandom.Range(0, 1_000_000);
        GameRandom.InitState(7);
        Assert.NotNull(director.GetPoolableAudioSource());
        Assert.Equal(next, GameRandom.Range(0, 1_000_000));
        Assert.Contains(b.Lines, l => l.Contains("AUDIO-NYA HABIS!"));
    }

    /// <summary>
    /// A pair without an entry gives the neutral multiplier 1 and does not throw.
    /// </summary>
    [Fact]
    public void A_race_pair_missing_from_the_weakness_table_takes_normal_damage() =>
        Assert.Equal(1f, InGameUtility.DmgMultByType(Race.Orc, Race.Angel));

    [Fact]
    public void The_current_winner_is_team_0_with_units_else_team_1_else_none()
    {
        using var b = new DirectorBattle();
        var counts = b.Director!.gameplayUIManager!.teamUnitsCount;
        counts[0] = 0;
        counts[1] = 0;
        Assert.Equal(-1, b.Director.GetCurrentWinnerTeamID());
        counts[1] = 2;
        Assert.Equal(1, b.Director.GetCurrentWinnerTeamID());
        // Team 0 now has one unit against two, yet it is the one named: the method asks whether
        // team 0 has units at all and does not compare the counts.
        counts[0] = 1;
        Assert.Equal(0, b.Director.GetCurrentWinnerTeamID());
    }

    [Fact]
    public void The_fog_shows_every_point()
    {
        using var b = new DirectorBattle();
        Assert.True(b.Director!.FogScript!.IsVisible(new Vector3(0, 0, 40)));
    }

    [Fact]
    public void The_model_cache_hands_out_live_models_only()
    {
        using var b = new DirectorBattle();
        var cache = new CachedArmyModels();
        var dead = new GameObject("Dead");
        var live = new GameObject("Live");
        cache.Put(3, 1, live);
        cache.Put(3, 1, dead);
        // Destroyed only after it was put in, so the cache holds a dead entry under the same key
        // and Take has to pass over it.
        GameObject.DestroyImmediate(dead);
        Assert.Same(live, cache.Take(3, 1));
        // Take removes what it returns, so the one live model cannot be given out twice. A key
        // that was never filled gives null as well.
        Assert.Null(cache.Take(3, 1));
        Assert.Null(cache.Take(4, 0));
    }

    [Fact]
    public void A_battle_opened_on_its_own_has_unlimited_ultimates_one_spell_slot_and_every_spell_unlocked()
    {
        using var b = new DirectorBattle();
        Assert.Equal(InGameUtility.EditorUltimateCasts, b.Director!.ultimateCastCountMax);
        Assert.Equal(1, b.Director.spellAvailableCount);
        // The spell ids run from 0 to 14, so the 14 asked for below is the last one.
        Assert.Equal(Enumerable.Range(0, 15), b.Director.unlockedSpellBook);
        Assert.True(b.Director.ContainsUnlockedSpellBook(14));
        // A slot holding a negative number is empty; only slots from zero up count as filled.
        Assert.Equal(1, b.Director.gameplayUIManager!.spellSlots.Count(s => s >= 0));
    }

    [Fact]
    public void A_camera_down_among_the_air_units_fades_the_local_ones_once_and_rising_restores_them()
    {
        using var b = new DirectorBattle();
        var d = b.Director!;
        var air = b.BuyLocal();
        var ground = b.BuyLocal();
        air.isFlyingUnit = true;
        var look = new[] { air, ground }.Select(u =>
        {
            // Each unit gets an extra renderer entry in its fade list, so its alpha can be read
            // without a real model.
            var entry = new FactionEntity.ColoredRenderer();
            u.setupHeroHelper!.unitColorUtil!.fadeAble.Add(entry);
            return entry;
        }).ToArray();

        d.OnCamZoomUpdated(20f, 0.05f);
        Assert.True(d.forceFadeAirUnit);
        Assert.Equal((InGameUtility.FadedAirUnitAlpha, 1f), (look[0].mainColor.W, look[1].mainColor.W));
        // An alpha set by hand marks the entry. It survives the next call, which shows that the
        // fade is applied only when the state changes and that a zoom exactly at the limit still
        // counts as down.
        look[0].UpdateAlpha(0.5f);
        d.OnCamZoomUpdated(20f, InGameUtility.AirUnitFadeZoom);
        Assert.Equal(0.5f, look[0].mainColor.W);
        d.OnCamZoomUpdated(30f, 0.4f);
        Assert.False(d.forceFadeAirUnit);
        Assert.Equal(1f, look[0].mainColor.W);
    }

    /// <summary>
    /// The rows cover a ready unit (cooldown 0) behind a waiting one, a tie at 2 that goes to the
    /// earlier unit, two ready units where the first wins, and an empty list, which gives null and
    /// is written here as -1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3f, 0f, 1f }, 1)]
    [InlineData(new[] { 3f, 2f, 2f }, 1)]
    [InlineData(new[] { 0f, 0f }, 0)]
    [InlineData(new float[0], -1)]
    public void The_ready_skill_unit_or_else_the_one_nearest_to_ready_is_picked(float[] cooldowns, int expected)
    {
        using var loop = new Fivefold.Engine.Hosting.EngineLoop();
        var units = cooldowns.Select(c =>
        {
            var unit = new GameObject("caster").AddComponent<SkillUnit>();
            unit.skillCooldown = [c];
            return unit;
        }).ToList();
        var picked = InGameUtility.SkillUnitLowestCooldown(units, 0);
        Assert.Equal(expected, picked is null ? -1 : units.IndexOf(picked));
    }

    /// <summary>
    /// The helper starts at (4, 3, 5) and the target stands at (10, 0, 20). Ground and Bottom keep
    /// the helper's own x and z and only set the height to 0.1, even with a target. Mid takes the
    /// target's place at its selection height 1.5, and Top at its health bar height 2.5. Mid
    /// without a target leaves the helper where it is.
    /// </summary>
    [Theory]
    [InlineData(EffectPos.Ground, false, 4f, 0.1f, 5f, true)]
    [InlineData(EffectPos.Mid, false, 4f, 3f, 5f, false)]
    [InlineData(EffectPos.Bottom, true, 4f, 0.1f, 5f, true)]
    [InlineData(EffectPos.Ground, true, 4f, 0.1f, 5f, true)]
    [InlineData(EffectPos.Mid, true, 10f, 1.5f, 20f, true)]
    [InlineData(EffectPos.Top, true, 10f, 2.5f, 20f, true)]
    public void An_effect_helper_is_placed_on_its_target_by_its_effect_position(EffectPos where, bool withTarget, float x, float y, float z, bool moved)
    {
        using var b = new DirectorBattle();
        var target = b.BuyLocal();
        target.transform.position = new Vector3(10f, 0f, 20f);
        target.FactionEntity!.selection!.transform.localPosition = new Vector3(0f, 1.5f, 0f);
        target.FactionEntity.EntityHealthComp.hoverHealthBarY = 2.5f;
        var helper = new GameObject("effect").AddComponent<EffectHelper>();
        helper.effectPos = where;
        helper.transform.position = new Vector3(4f, 3f, 5f);
        var at = InGameUtility.GetEffectHelperPos(helper, withTarget ? target : null);
        Assert.Equal(new Vector3(x, y, z), at);
        // The method does more than return a position: it also moves the helper there.
        Assert.Equal(moved ? at : new Vector3(4f, 3f, 5f), helper.transform.position);
    }

    [Fact]
    public void A_new_battle_starts_its_on_screen_model_count_afresh()
    {
        // Set before the battle opens, so only the battle's own start can have cleared it.
        VxOptimizeHelper.visibleUnitCount = 80;
        // A model of the last battle, long destroyed, still stacked as hidden.
        VxOptimizeHelper.hidedArmy.Push(null!);
        using var b = new DirectorBattle();
        Assert.DoesNotContain(null, VxOptimizeHelper.hidedArmy);
        Assert.InRange(VxOptimizeHelper.visibleUnitCount, 0, VxOptimizeHelper.triggerMeshCount);
    }

    [Fact]
    public void A_second_before_the_local_slot_the_enemy_who_marches_with_it_sounds_its_horn_once()
    {
        using var b = new DirectorBattle();
        var director = b.Director!;
        var clock = director.waveManager;
        var unit = b.BuyLocal();
        // The enemy's grid holds (at least) this unit; the local grid is left empty.
        b.Local.purchasedUnit.Remove(unit);
        b.Battle.GetFaction(1)!.VxFactionData!.purchasedUnit.Add(unit);
        // The clock is switched off while its fields are set, and the test then calls its update
        // itself.
        clock.enabled = false;
        clock.countTimer = true;
        clock.waveDurationDecimal = 30;
        clock.isSpawnTime = false;
        director.playedGoToWar.Clear();

        // The boundary window of a teammate's turn, a whole wave before the local slot: no horn.
        clock.waveTimeOut = WaveManager.GetTime() + 30.5f;
        clock.enabled = true;
        clock.RealUpdate();
        Assert.True(clock.isSpawnTime);
        Assert.Empty(director.playedGoToWar);

        clock.isSpawnTime = false;
        clock.waveTimeOut = WaveManager.GetTime() + 0.5f;
        // The flag is not cleared between these two updates, so the second stands for a later
        // frame in the same window and must not sound again.
        clock.RealUpdate();
        clock.RealUpdate();
        var enemyClips = b.Battle.GetFaction(1)!.VxFactionData!.purchasedUnit.Select(u => u.itemData!.sfxGoToWar);
        // The unit was moved out of the local grid, so a clip name from the enemy's grid shows
        // whose horn was played.
        Assert.Contains(Assert.Single(director.playedGoToWar), enemyClips);
    }

    [Fact]
    public void The_go_to_war_call_plays_the_named_clip_of_a_grid_unit_on_the_pool_at_the_spawn_point_and_skips_an_unknown_name()
    {
        using var b = new DirectorBattle();
        var director = b.Director!;
        director.PlayGoToWarSFX(b.Local);
        // With no unit in the grid there is no clip to name, so nothing is recorded.
        Assert.Empty(director.playedGoToWar);

        var unit = b.BuyLocal();
        string name = unit.itemData!.sfxGoToWar;
        director.PlayGoToWarSFX(b.Local);
        // The name is recorded even though no clip is registered under it; only the playing is
        // skipped.
        Assert.Equal([name], director.playedGoToWar);
        Assert.DoesNotContain(director.thePoolableAudio, s => s.isPlayingAnything);

        Fivefold.Engine.Content.Resources.Register(name, AudioClip.CreateSilent(name, 2f));
        try
        {
            director.PlayGoToWarSFX(b.Local);
        }
        finally
        {
            // Registered clips are shared by the whole process, so a clip left here would change
            // later tests that expect the name to be unknown.
            Fivefold.Engine.Content.Resources.Unregister(name);
        }
        var source = Assert.Single(director.thePoolableAudio, s => s.isPlayingAnything);
        Assert.Equal(InGameUtility.GoToWarSpatialBlend, source.spatialBlend);
        Assert.Equal(director.unitSpawnT[GameManager.PlayerFactionTeamID]!.position, source.transform.position);
    }
}
