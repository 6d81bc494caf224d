namespace Fivefold.Game.Tests.Match.Director;

/// <summary>The battle opened on its own plays on the director's flow with the factions' own units.</summary>
public sealed class EditorBattleFlowTests
{
    [Fact]
    public void Every_computer_slot_plays_its_race_plan_and_every_shop_sells_its_factions_units()
    {
        using var b = new DirectorBattle("3v3", allAi: true, "--faction", "Angel");
        foreach (var slot in b.Battle.GetFactions())
        {
            var capital = slot.GetCapitalBuilding()!;
            // One computer player per slot, with its race's plan, making units by the director's template.
            var planned = Assert.IsType<PlannedAI>(Assert.Single(capital.GetComponents<AIGeneral>()));
            Assert.Same(planned, slot.VxFactionData!.AIGeneral);
            Assert.Equal(slot.GetTypeInfo()!.GetName(), planned.plannedAIData!.race.ToString());
            // The shop sells the faction's own units at their table prices.
            var heroes = GoogleBackend.Ins!.heroesScriptableObject;
            Assert.Equal(GameplaySceneBuilder.ShopUnitCount, capital.TaskLauncherComp!.tasksList.Count);
            Assert.All(capital.TaskLauncherComp.tasksList, task =>
            {
                var definition = heroes[task.GetHeroCode()];
                Assert.Equal(slot.GetTypeInfo()!.GetName(), definition.armyInfoData.race.ToString());
                Assert.Equal(definition.price[1], task.requiredResources[0].Amount);
            });
        }
        Assert.Equal("Angel", GameManager.PlayerFaction!.GetTypeInfo()!.GetName());
        Assert.NotNull(b.Director!.spawnableHeroPrefab);
    }

    [Fact]
    public void The_computer_players_units_stand_on_the_grid_before_the_wave_and_fight_unit_against_unit()
    {
        var killers = new List<FactionEntity>();
        CustomEvents.UnitEventHandler dead = u =>
        {
            if (u.EntityHealthComp.KilledBy is Unit killer)
            {
                killers.Add(killer);
            }
        };
        CustomEvents.UnitDead += dead;
        try
        {
            using var b = new DirectorBattle("1v1", allAi: true);
            var leaders = b.Battle.GetFactions().Select(f => f.VxFactionData!).ToList();
            // The plans place their heroes in the ten seconds before the first slot.
            b.RunSeconds(InGameDataCenter.waveDuration - 0.5f);
            Assert.All(leaders, data => Assert.NotEmpty(data.purchasedUnit));
            Assert.All(leaders.SelectMany(d => d.purchasedUnit), u =>
            {
                // Each unit answers to its own definition's name and code, not the shared template's.
                Assert.Equal(u.itemData!.characterName, u.FactionEntity!.GetCode());
                Assert.Equal(u.itemData.armyInfoData.displayName, u.FactionEntity.GetName());
            });

            for (int i = 0; i < 60 * 90 && killers.Count == 0 && !EditorMatch.HasEnded; i++)
            {
                b.Run(1);
            }
            Assert.NotEmpty(killers);
            Assert.All(killers, k => Assert.NotNull(k.GetComponent<ArmyUnit>()!.itemData));
            Assert.Contains(b.Battle.GetFactions(), s => s.VxFactionData!.AIGeneral!.unitKilledCount > 0);
        }
        finally
        {
            CustomEvents.UnitDead -= dead;
        }
    }

    /// <summary>
    /// A computer player's time-out is its wave slot: the next one is a team cycle after the
    /// deadline, however late a frame saw it and whatever the local clock has left, so its
    /// placement before each slot stays on the slot its army marches in.
    /// </summary>
    [Theory]
    [InlineData(0.0, 6f)]
    [InlineData(0.5, 6f)]
    [InlineData(0.0, 25f)]
    public void A_computer_players_next_time_out_is_a_team_cycle_after_its_deadline(double seenLate, float localSlotIn)
    {
        using var b = new DirectorBattle("1v1", allAi: true);
        var ai = Assert.IsType<PlannedAI>(b.Battle.GetFaction(1)!.VxFactionData!.AIGeneral);
        Assert.True(ai.isWaveStarted);
        b.Director!.waveManager.SetWaveTimeout(localSlotIn);
        double deadline = AIGeneral.WaveClock - seenLate;
        ai.waveTimeOut = deadline;
        b.Run(1);
        double cycle = InGameDataCenter.waveDuration * InGameDataCenter.maxPlayerPerTeam;
        Assert.Equal(deadline + cycle, ai.waveTimeOut, 3);
    }

    /// <summary>
    /// The B key's fast speed and the pause menu change the battle's own time, and the wave clock
    /// keeps the slots: every computer player's time-out stays on the wave clock's slot of its
    /// in-team index, so its placement before the slot is for the army that slot sends.
    /// </summary>
    [Theory]
    [InlineData(ControlsMenu.FastTimeScale, false)]
    [InlineData(1f, true)]
    public void A_computer_players_time_out_keeps_to_its_slot_at_fast_speed_and_through_a_pause(float speed, bool pause)
    {
        using var b = new DirectorBattle("3v3", allAi: true);
        var clock = b.Director!.waveManager;
        float duration = InGameDataCenter.waveDuration;
        int perTeam = InGameDataCenter.maxPlayerPerTeam;
        float cycle = duration * perTeam;
        var computers = b.Battle.GetFactions().Select(f => (f.ID, Ai: f.VxFactionData!.AIGeneral!)).ToList();
        Assert.Equal(6, computers.Count);
        void AssertOnSlots(string when)
        {
            float now = WaveManager.GetTime();
            foreach (var (faction, ai) in computers)
            {
                // The local player is its team's first: its next slot is the clock's own deadline.
                float slot = clock.waveTimeOut - cycle + duration * (faction % perTeam);
                if (slot <= now)
                {
                    slot += cycle;
                }
                Assert.True(Math.Abs(ai.waveTimeOut - slot) < 0.05, $"{when}: faction {faction} times out at {ai.waveTimeOut:F2}, its slot is at {slot:F2}");
            }
        }
        try
        {
            Time.timeScale = speed;
            AssertOnSlots("at the start");
            if (pause)
            {
                b.RunSeconds(3f);
                b.Battle.SetGameState(GameState.pause);
                b.RunSeconds(25f);
                AssertOnSlots("in the pause");
                b.Battle.SetGameState(GameState.running);
            }
            // Half a second off the slots' boundaries, where the clock and a computer may see a slot one frame apart.
            b.RunSeconds(0.5f);
            // Every computer's slot comes round at least once before the last wave ends the slots.
            for (int s = 0; s < cycle + 2 * duration && !clock.isAtMaxWave; s++)
            {
                b.RunSeconds(1f);
                AssertOnSlots("after " + (s + 1) + " s");
            }
        }
        finally
        {
            Time.timeScale = 1f;
        }
    }

    [Fact]
    public void Shortly_before_a_slot_the_models_of_both_leaders_grid_units_are_waiting_in_the_cache()
    {
        using var b = new DirectorBattle("1v1", allAi: true);
        var clock = b.Director!.waveManager;
        for (int i = 0; i < 60 * 60 && clock.GetTimeRemaining() > InGameDataCenter.TIME_OF_WAVE_TO_CACHE_HERO - 0.5f; i++)
        {
            b.Run(1);
        }
        Assert.Equal(clock.playerWaveTimeoutPassedCount, clock.lastWaveHeroCached);
        Assert.Equal([0, 1], clock.playerIdsToCache);
        var bought = b.Battle.GetFactions().SelectMany(f => f.VxFactionData!.purchasedUnit).ToList();
        Assert.NotEmpty(bought);
        b.Run(10);
        var cache = b.Director.unitModels!;
        Assert.All(bought.GroupBy(u => u.choosedHeroId), kind => Assert.True(cache.Count(kind.Key, 0) >= kind.Count(), "hero " + kind.Key));
    }
}
