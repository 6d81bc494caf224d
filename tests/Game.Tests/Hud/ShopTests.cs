/*
 * Plays the shop through taps on the real HUD: a card tap buys a unit onto the local grid, a tap
 * on that unit opens its detail, and the detail's buttons upgrade or sell it. Each step is checked
 * against both the gold and the labels, so the prices shown and the prices charged have to agree.
 */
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

        // Three units at 100 leave 300, so the battle opens with 600 gold.
        Assert.Equal(300, b.Gold);
        Assert.Equal(3, b.Hud.LocalGridUnits().Count);
        Assert.Equal("3 / 30", b.Hud.unitOnGridLabel);
        Assert.Equal("3 / 30", b.Hud.unitOnGridTxt1!.text);
        Assert.Empty(InGameUtility.Ins!.purchasedUnitSpawnPos);
        // Each unit stands on its own cell of the player's grid.
        var cells = b.Hud.LocalGridUnits().Select(u => (MathF.Round(u.transform.position.X), MathF.Round(u.transform.position.Z))).Distinct();
        // Two units on one cell would collapse into one entry here and give fewer than 3.
        Assert.Equal(3, cells.Count());
    }

    [Fact]
    public void Tapping_a_placed_unit_opens_its_detail_and_upgrade_and_sell_use_the_prices_shown()
    {
        using var b = new HudBattle();
        b.Tap(b.Ui.Cards[0]);
        b.RunSeconds(0.4f);
        var unit = Assert.Single(b.Hud.LocalGridUnits());
        b.TapWorld(unit.transform.position + new Vector3(0, 0.5f, 0));
        Assert.True(b.Hud.isUnitDetailOpen);
        Assert.Same(unit, b.Hud.selectedGridUnit);
        Assert.Equal(GameplayUIManager.UpgradeLabel, b.Hud.upgradeLabel);
        Assert.Equal("100", b.Hud.upgradePriceLabel);
        Assert.Equal("50", b.Hud.sellPriceLabel);
        Assert.True(b.Hud.undoShown);

        b.Tap(b.Ui.UpgradeButton);
        Assert.Equal(2, unit.ArmyBase!.level);
        // 600 at the start, less 100 for the unit and 100 for the upgrade.
        Assert.Equal(400, b.Gold);
        Assert.Equal("200", b.Hud.upgradePriceLabel);

        // Read before the sale, while the label still belongs to the selected unit.
        int shown = int.Parse(b.Hud.sellPriceLabel);
        b.Tap(b.Ui.SellButton);
        b.Run(2);
        // The refund is the sell price the detail showed for the unit's level.
        Assert.Equal(400 + shown, b.Gold);
        Assert.Empty(b.Hud.LocalGridUnits());
        Assert.Equal("0 / 30", b.Hud.unitOnGridLabel);
    }
}
