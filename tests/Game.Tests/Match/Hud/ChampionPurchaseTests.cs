/*
 * Plays the purchase of a champion through the HUD: a tap at a building's world position opens the
 * bubble, a tap on its confirm button buys or refuses, and the tests read the outcome from the
 * gold, the bubble and the building. Gold is set before the first tap, because the balance against
 * the price of 500 decides how the confirmation ends.
 */
namespace Fivefold.Game.Tests.Match.Hud;

public class ChampionPurchaseTests
{
    /// <summary>
    /// UpdateResource takes a change and not a total, so the difference is passed: from 300 gold, a
    /// target of 1000 gives +700 and a target of 100 gives -200.
    /// </summary>
    private static void SetGold(HudBattle b, int gold) => b.Battle.ResourceMgr!.UpdateResource(0, "Gold", gold - b.Gold);

    private static ChampionBuilding House(int team) => InGameUtility.Ins!.championBuilding[team]!;

    [Fact]
    public void A_tap_on_the_own_champion_building_offers_the_champion_and_confirming_buys_it_once()
    {
        using var b = new HudBattle(waves: 100f);
        SetGold(b, 1000);
        var house = House(GameManager.PlayerFactionTeamID);
        var bubble = b.Ui.Bubble;

        b.TapWorld(house.armyBase!.FactionEntity!.transform.position);
        Assert.True(bubble.isShown);
        Assert.Equal("500", bubble.confirmationLabel);
        Assert.Equal("Unlock this champion's building first.", bubble.info);

        b.Run(1);
        b.Tap(bubble.confirmBtn!);
        Assert.False(bubble.isShown);
        Assert.Equal(500, b.Gold);
        Assert.Equal(GameManager.PlayerFactionID, house.inisiatorFactionID);

        // Once bought, the building offers nothing more.
        b.Run(1);
        b.TapWorld(house.armyBase!.FactionEntity!.transform.position);
        Assert.False(bubble.isShown);
        Assert.Equal(500, b.Gold);
    }

    [Fact]
    public void Too_little_gold_closes_the_champion_bubble_and_says_so_a_quarter_second_later_and_the_enemy_building_offers_nothing()
    {
        using var b = new HudBattle(waves: 100f);
        SetGold(b, 100);
        var bubble = b.Ui.Bubble;

        // 1 - team turns 0 into 1 and 1 into 0, which picks the other side's building.
        b.TapWorld(House(1 - GameManager.PlayerFactionTeamID).armyBase!.FactionEntity!.transform.position);
        Assert.False(bubble.isShown);

        var house = House(GameManager.PlayerFactionTeamID);
        b.TapWorld(house.armyBase!.FactionEntity!.transform.position);
        Assert.True(bubble.isShown);
        b.Run(1);
        b.Tap(bubble.confirmBtn!);
        Assert.False(bubble.isShown);
        Assert.Equal(100, b.Gold);
        Assert.Equal(-1, house.championToSpawnId);

        // 0.3 seconds is just past the quarter-second delay, and the message reuses the bubble
        // that closed above.
        b.RunSeconds(0.3f);
        Assert.True(bubble.isShown);
        Assert.Equal(GameplayUIManager.NoMoneyText, bubble.info);
    }
}
