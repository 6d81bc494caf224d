using System.Globalization;

namespace Fivefold.Game.Tests.Match.Director;

/// <summary>
/// The wave counter of devices of one online match that reach the battle at different times:
/// each counts from the shared preparation start ("Stime") on the relay's clock.
/// </summary>
public sealed class WaveCounterTests
{
    private const double Start = 1000;

    /// <summary>The battle scene's clock as a new scene has it: the test battle's own offline one stops.</summary>
    private static WaveManager FreshClock(InGameUtility director)
    {
        director.waveManager.enabled = false;
        director.waveManager = new WaveManager();
        return director.waveManager;
    }

    /// <summary>
    /// A device that reaches the battle <paramref name="arrivesAfter"/> seconds after the master
    /// wrote "Stime" (10-second waves, 5 of them): what its clock shows at each whole second from
    /// <paramref name="from"/> on, as "second:wave:countdown", the last wave marked.
    /// </summary>
    private static Dictionary<int, string> Timeline(double arrivesAfter, int from, int until)
    {
        using var b = new DirectorBattle();
        var room = new ClockRoom { Time = Start + arrivesAfter, IsMasterClient = false, MasterActorNumber = 9 };
        room.RoomProperties["Stime"] = (float)Start;
        b.PlayOn(room);
        var director = b.Director!;
        FreshClock(director);
        // An online match's preparation: its full length from the shared start.
        GameplayOfflineHelper.isEditorMode = false;
        director.StartCoroutine(director.CountDownPreparation());
        var shown = new Dictionary<int, string>();
        for (double t = Start + arrivesAfter; t <= Start + until; t += 0.25)
        {
            room.Time = t;
            b.Run(2);
            int second = (int)Math.Round(t - Start);
            if (Math.Abs(t - Start - second) < 0.01 && second >= from)
            {
                var clock = director.waveManager;
                shown[second] = string.Create(CultureInfo.InvariantCulture,
                    $"{second}:{clock.curWaveCount}{(clock.isAtMaxWave ? " (last)" : "")}:{clock.waveTimerTxt}");
            }
        }
        return shown;
    }

    [Theory]
    [InlineData(3.0)]
    [InlineData(25.0)]
    [InlineData(41.5)]
    public void A_device_that_reaches_the_battle_late_shows_the_wave_and_countdown_of_one_that_came_on_time(double late)
    {
        var onTime = Timeline(0, (int)late + 2, 70);
        var lateDevice = Timeline(late, (int)late + 2, 70);
        Assert.Equal(onTime.Values, lateDevice.Values);
        // Preparation ends at 7: waves of 10 s, the fifth and last at 57.
        Assert.Equal("66:5 (last):0", onTime[66]);
        if (late < 10)
        {
            Assert.Equal("12:0:5", onTime[12]);
            Assert.Equal("18:1:9", onTime[18]);
        }
    }

    [Theory]
    // Rejoined 5 s before the first slot, in its first wave, late in it and after the last wave.
    [InlineData(12.0, 0, false)]
    [InlineData(20.0, 1, false)]
    [InlineData(46.5, 4, false)]
    [InlineData(63.0, 5, true)]
    public void After_a_rejoin_the_clock_shows_the_wave_of_the_shared_clock_at_once(double now, int wave, bool last)
    {
        using var b = new DirectorBattle();
        var room = new ClockRoom { Time = Start + now };
        b.PlayOn(room);
        var clock = FreshClock(b.Director!);
        clock.RefreshTimer((float)Start);
        Assert.Equal(wave, clock.curWaveCount);
        Assert.Equal(last, clock.isAtMaxWave);
        Assert.Equal(!last, clock.countTimer);
        // It counts on from there with the others.
        room.Time = Start + now + 10;
        b.Run(2);
        Assert.Equal(Math.Min(wave + 1, 5), clock.curWaveCount);
    }
}
