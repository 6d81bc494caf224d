/*
 * Checks WaveManager's slot times, wave count and countdown by setting the time of a ClockRoom by
 * hand and calling RealUpdate, with no engine loop. The constructor installs that room as the
 * network client and sets waves of 30 s. Most tests go through RunSlots, which starts the clock
 * for one player and collects the times at which its slots pass; the clock-restart and rejoin
 * tests set the time directly. Team size, faction, wave length and wave count are static, so they
 * are reset around the tests.
 */
namespace Fivefold.Game.Tests.Match.Director;

public sealed class WaveManagerTests : IDisposable
{
    private readonly ClockRoom room = new();

    public WaveManagerTests()
    {
        // The reset goes first, so that the client and wave length set below it stay in force.
        DirectorFixture.ResetClassWideState();
        MatchNetwork.Client = room;
        InGameDataCenter.waveDuration = 30f;
    }

    public void Dispose()
    {
        DirectorFixture.ResetClassWideState();
        GameManager.PlayerFactionID = -1;
    }

    /// <summary>Starts the clock as the match start does and ticks it every half second; answers the slot times.</summary>
    private List<double> RunSlots(WaveManager clock, int perTeam, int factionId, double until, Func<double, double>? handleAt = null)
    {
        InGameDataCenter.maxPlayerPerTeam = perTeam;
        GameManager.PlayerFactionID = factionId;
        room.Time = 0;
        // The first slot depends on the place in the team: faction 5 with three per team has index
        // 2, so 30 + 30 * 2 = 90 s.
        clock.SetWaveTimeout(30f + 30f * (factionId % perTeam));
        var slots = new List<double>();
        int passed = 0;
        // The first tick comes a moment after the start, as after the preparation.
        for (double t = 0.5; t <= until; t += 0.5)
        {
            // handleAt can show the clock another time than t, while the list still records t, the
            // tick at which the slot was noticed.
            room.Time = handleAt?.Invoke(t) ?? t;
            clock.RealUpdate();
            if (clock.localSlotsPassed > passed)
            {
                passed = clock.localSlotsPassed;
                slots.Add(t);
            }
        }
        return slots;
    }

    /// <summary>
    /// A player's turn comes round every perTeam * 30 s: with three per team, index 1 goes at 60
    /// and then at 60 + 90 = 150.
    /// </summary>
    [Theory]
    [InlineData(1, 0, new double[] { 30, 60, 90, 120, 150, 180 })]
    [InlineData(1, 1, new double[] { 30, 60, 90, 120, 150, 180 })]
    [InlineData(3, 0, new double[] { 30, 120 })]
    [InlineData(3, 1, new double[] { 60, 150 })]
    [InlineData(3, 5, new double[] { 90, 180 })]
    public void Each_player_goes_to_war_on_its_in_team_turn(int perTeam, int factionId, double[] expected)
    {
        var clock = new WaveManager();
        Assert.Equal(expected, RunSlots(clock, perTeam, factionId, 180));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    public void The_wave_number_counts_every_wave_duration_whoever_marches(int perTeam, int factionId)
    {
        // By 95 s waves have begun at 30, 60 and 90, so the count is 3 even for index 2 of three,
        // whose only slot so far is the one at 90.
        var clock = new WaveManager();
        RunSlots(clock, perTeam, factionId, 95);
        Assert.Equal(3, clock.curWaveCount);
        Assert.Equal("Wave: 3", clock.curWaveTxt);
    }

    [Theory]
    [InlineData(5.0)]
    [InlineData(4000.0)]
    public void The_countdown_goes_on_where_it_stood_when_the_relays_clock_starts_again(double clockAfter)
    {
        InGameDataCenter.maxPlayerPerTeam = 1;
        GameManager.PlayerFactionID = 0;
        var clock = new WaveManager();
        room.Time = 1000;
        clock.SetWaveTimeout(30f);
        room.Time = 1010;
        clock.RealUpdate();
        Assert.Equal("20", clock.waveTimerTxt);

        // The Server restarted: its relay counts from its own start.
        room.Time = clockAfter;
        // The first tick after the jump, whether back to 5 or ahead to 4000, must keep the 20 s
        // left; the next 5 s are then counted from the new time.
        clock.RealUpdate();
        Assert.Equal("20", clock.waveTimerTxt);
        room.Time = clockAfter + 5;
        clock.RealUpdate();
        Assert.Equal("15", clock.waveTimerTxt);
        Assert.Equal(15f, clock.GetTimeRemaining(), 0.01f);
    }

    [Fact]
    public void A_slot_handled_late_does_not_shift_the_following_slots()
    {
        var clock = new WaveManager();
        // The clock is not looked at between 29 s and 33 s: the first slot is handled at 33.
        var slots = RunSlots(clock, 1, 0, 95, t => t is > 29 and < 33 ? 29 : t);
        // Ticks from 29.5 to 32.5 all read 29, so the slot due at 30 is noticed at 33. The next
        // stays at 60, where counting from the late tick would give 63.
        Assert.Equal(new double[] { 33, 60, 90 }, slots);
    }

    [Fact]
    public void The_last_wave_stops_the_clock_at_zero()
    {
        InGameDataCenter.waveCount = 3;
        var clock = new WaveManager();
        var slots = RunSlots(clock, 1, 0, 200);
        Assert.Equal(new double[] { 30, 60, 90 }, slots);
        Assert.True(clock.isAtMaxWave);
        Assert.False(clock.countTimer);
        Assert.Equal("0", clock.waveTimerTxt);
        Assert.Equal("Wave: 3", clock.curWaveTxt);
        // Starting the timer again after the last wave must not set it running.
        clock.StartTimer(0);
        Assert.False(clock.countTimer);
    }

    [Fact]
    public void A_ranked_endless_match_never_reaches_the_last_wave()
    {
        // 900 s cover 30 waves of 30 s, and the clock must still be running after them.
        InGameDataCenter.waveCount = int.MaxValue;
        var clock = new WaveManager();
        RunSlots(clock, 1, 0, 900);
        Assert.False(clock.isAtMaxWave);
        Assert.True(clock.countTimer);
    }

    [Theory]
    // Start 0, preparation 7: in-team index 1 of three has its first slot at 67, then every 90 s.
    [InlineData(3, 1, 50, 67)]
    [InlineData(3, 1, 100, 157)]
    [InlineData(3, 1, 157, 247)]
    [InlineData(1, 0, 80, 97)]
    public void After_a_rejoin_the_next_slot_is_the_first_of_the_players_schedule_in_the_future(int perTeam, int factionId, double now, float expected)
    {
        InGameDataCenter.maxPlayerPerTeam = perTeam;
        GameManager.PlayerFactionID = factionId;
        room.Time = now;
        var clock = new WaveManager();
        // Index 1's slots fall at 7 + 60 = 67, 157 and 247. At 100 the next is 157; at exactly 157
        // that slot no longer counts as future, so the answer is 247.
        clock.RefreshTimer(0f);
        Assert.True(clock.countTimer);
        Assert.Equal(expected, clock.waveTimeOut, 3);
    }

    [Fact]
    public void Charge_with_an_empty_grid_does_nothing()
    {
        var clock = new WaveManager();
        RunSlots(clock, 1, 0, 10);
        // At 10 s the first slot, due at 30, has not passed. A charge with no units must not use
        // it up.
        clock.Charge();
        Assert.Equal(0, clock.localSlotsPassed);
    }
}
