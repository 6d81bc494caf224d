namespace Fivefold.Game.Tests.Hud;

public class WaveTests
{
    [Fact]
    public void After_the_preparation_the_grid_units_march_on_the_enemy()
    {
        using var b = new HudBattle(preparation: 1f, waves: 100f);
        b.Tap(b.Ui.Cards[0]);
        b.RunSeconds(0.5f);
        var unit = Assert.Single(b.Hud.LocalGridUnits());
        float z = unit.transform.position.Z;
        b.RunSeconds(4f);
        Assert.True(unit.transform.position.Z > z + 3f, $"the unit stayed at {unit.transform.position} (from z {z}) waves {Fivefold.Engine.Scenes.Component.FindObjectsOfType<WindowBattleStandIn>().First().WavesSent} grid {SelectionManager.IsGridUnit(unit)} moving {unit.MovementComp!.IsMoving()}");
    }
}
