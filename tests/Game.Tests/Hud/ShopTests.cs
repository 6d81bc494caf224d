namespace Fivefold.Game.Tests.Hud;

public class ShopTests
{
    [Fact]
    public void Tapping_the_card_buys_units_onto_the_grid_and_counts_them()
    {
        using var b = new HudBattle();
        Assert.True(b.Hud.isShopOn);
        var card = b.Hud.unitShopsItem[0];
        Assert.Equal(100, card.price);

        for (int i = 0; i < 3; i++)
        {
            b.Tap(b.Ui.Cards[0]);
            b.RunSeconds(0.4f);
        }

        Assert.Equal(300, b.Gold);
        Assert.Equal(3, b.Hud.LocalGridUnits().Count);
        Assert.Equal("3 / 30", b.Hud.unitOnGridLabel);
        Assert.Equal("3 / 30", b.Hud.unitOnGridTxt1!.text);
        Assert.Empty(InGameUtility.Ins!.purchasedUnitSpawnPos);
        // Each unit stands on its own cell of the player's grid.
        var cells = b.Hud.LocalGridUnits().Select(u => (MathF.Round(u.transform.position.X), MathF.Round(u.transform.position.Z))).Distinct();
        Assert.Equal(3, cells.Count());
    }
}
