/*
 * Plays a battle against a hand-set relay clock and moves that clock to an unrelated value in the
 * middle of a countdown. A jump must use up none of the remaining time, and time after it must
 * count from the new value. Both tests go from 1000 to 5, behind the old clock, and to 4000, ahead
 * of it, since each direction could break a plain subtraction differently.
 */
namespace Fivefold.Game.Tests.Match.Director;

/// <summary>The battle's countdowns kept on the relay's clock, when a restarted Server's relay starts that clock again.</summary>
public sealed class RelayClockRestartTests
{
    /// <summary>The relay's clock stands at 1000 (the Server has run a while); the director writes room properties into the room.</summary>
    private static ClockRoom OnRelay(DirectorBattle b)
    {
        var room = new ClockRoom { Time = 1000 };
        b.Director!.RoomWriter = (key, value) => room.RoomProperties[key] = value;
        b.PlayOn(room);
        return room;
    }

    [Theory]
    [InlineData(5.0)]
    [InlineData(4000.0)]
    public void The_preparation_countdown_goes_on_where_it_stood_when_the_relays_clock_starts_again(double clockAfter)
    {
        using var b = new DirectorBattle();
        var room = OnRelay(b);
        var director = b.Director!;
        var hud = director.gameplayUIManager!;
        director.StartCoroutine(director.CountDownPreparation());
        b.Run(3);
        // One second of the countdown has gone and 2 remain, so it began with 3.
        room.Time = 1001;
        b.Run(1);
        Assert.Equal("2 Sec", hud.spellBookTimerTxt);

        // The Server restarted: its relay counts from its own start.
        room.Time = clockAfter;
        b.Run(1);
        Assert.Equal("2 Sec", hud.spellBookTimerTxt);
        room.Time = clockAfter + 1;
        b.Run(1);
        Assert.Equal("1 Sec", hud.spellBookTimerTxt);
        Assert.InRange(director.curPreparationTime, 0.9f, 1.1f);
        // 2.5 seconds after the jump is more than the 2 that were left, so the text must stop at
        // 0.
        room.Time = clockAfter + 2.5;
        b.Run(2);
        Assert.Equal("0 Sec", hud.spellBookTimerTxt);
    }

    [Theory]
    [InlineData(5.0)]
    [InlineData(4000.0)]
    public void The_surrender_window_stays_open_for_its_time_when_the_relays_clock_starts_again(double clockAfter)
    {
        using var b = new DirectorBattle("3v3");
        for (int i = 0; i < InGameDataCenter.maxPlayerPerTeam; i++)
        {
            // A computer teammate counts as a yes vote, so the vote could end before the clock is
            // moved.
            b.Battle.GetFaction(i)!.VxFactionData!.AIGeneral = null;
        }
        var room = OnRelay(b);
        var director = b.Director!;
        var hud = director.gameplayUIManager!;
        director.OnSurrenderStart(0, room.Time, true);
        // Five seconds after the start the text reads 10, which makes the window 15 seconds long;
        // 10.5 seconds after the jump it must have closed.
        room.Time = 1005;
        b.Run(1);
        Assert.Equal("10", hud.surrenderTimerTxt);

        room.Time = clockAfter;
        b.Run(1);
        Assert.True(hud.surrenderUIShown);
        Assert.Equal("10", hud.surrenderTimerTxt);
        Assert.Single(director.surrenderPlayerDict);
        room.Time = clockAfter + 6;
        b.Run(1);
        Assert.Equal("4", hud.surrenderTimerTxt);
        room.Time = clockAfter + 10.5;
        b.Run(1);
        Assert.False(hud.surrenderUIShown);
        Assert.Empty(director.surrenderPlayerDict);
    }
}
