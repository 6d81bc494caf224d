using Fivefold.Game.Tests.Match.Director;

namespace Fivefold.Game.Tests.Match.Army;

public sealed class TeamWinnerTests
{
    [Theory]
    [InlineData(0, 1, false, false)]
    [InlineData(3, 0, false, false)]
    // The director's own last-wave settlement comes after the record's: still one march.
    [InlineData(0, 1, true, false)]
    // Also when the HUD counts the marchers only later, so the field still reads empty after the first march.
    [InlineData(0, 1, true, true)]
    public void The_team_winner_on_an_empty_battlefield_sends_its_grid_army_once(int unitsInBattle, int marchers, bool throughDirector, bool countedLate)
    {
        using var b = new DirectorBattle();
        var bought = b.BuyLocal();
        var hud = b.Director!.gameplayUIManager!;
        hud.teamUnitsCount[0] = 0;
        hud.teamUnitsCount[1] = unitsInBattle;
        int marched = 0;
        CustomEvents.UnitEventHandler created = u =>
        {
            if (u.FactionID == bought.FactionID && u.ArmyBase is ArmyUnit { isOnGrid: not 1 } army && army.IsNormalUnit())
            {
                marched++;
                if (countedLate)
                {
                    hud.teamUnitsCount[0] = 0;
                }
            }
        };
        CustomEvents.UnitCreated += created;
        try
        {
            if (throughDirector)
            {
                b.Director!.OnPlayerWinLastWave(0);
            }
            else
            {
                b.Local.OnFactionTeamWinner(0);
            }
            // The winner's record arriving again (another peer's director) changes nothing.
            b.Local.OnFactionTeamWinner(0);
            b.Run(10);
        }
        finally
        {
            CustomEvents.UnitCreated -= created;
        }
        Assert.Equal(0, InGameDataCenter.teamWinnerID);
        Assert.Equal(marchers, marched);
    }
}
