namespace Fivefold.Game.Tests.Match.Director;

/// <summary>The gold mines and the coin buildings pay in a headless battle run by the director.</summary>
public sealed class GoldIncomeBattleTests
{
    /// <summary>Every gold payment of the battle, by receiving faction and amount.</summary>
    private static List<(int Faction, int Amount)> Payments(DirectorBattle b, float seconds, Action? midway = null)
    {
        var seen = new List<(int, int)>();
        void OnUpdate(ResourceTypeInfo type, int faction, int amount)
        {
            if (type.GetName() == InGameDataCenter.defaultCurrencyName)
            {
                seen.Add((faction, amount));
            }
        }
        CustomEvents.FactionResourceUpdated += OnUpdate;
        try
        {
            b.RunSeconds(seconds / 2f);
            midway?.Invoke();
            b.RunSeconds(seconds / 2f);
        }
        finally
        {
            CustomEvents.FactionResourceUpdated -= OnUpdate;
        }
        return seen;
    }

    [Fact]
    public void Every_players_two_gold_mines_pay_him_and_the_coin_building_pays_every_player_of_its_team()
    {
        using var b = new DirectorBattle("3v3");
        var slots = b.Battle.GetFactions().Where(s => s.GetCapitalBuilding() is not null).ToList();
        Assert.Equal(6, slots.Count);
        foreach (var slot in slots)
        {
            var mines = slot.VxFactionData!.goldMineUpgrade;
            Assert.Equal(2, mines.Length);
            Assert.All(mines, m => Assert.Equal(GoldRegenSkill.PrivateGoldMineId, m.choosedHeroId));
            Assert.All(mines, m => Assert.Equal(slot.ID, m.FactionID));
        }
        // Online an entity's key is its relay view's id: no mine may answer for a player's record or spell book.
        var views = slots.SelectMany(s => new[] { s.VxFactionData!.viewID, VxFactionData.SpellBookViewIdBase + s.ID }).ToHashSet();
        var keys = slots.SelectMany(s => s.VxFactionData!.goldMineUpgrade).Select(m => m.FactionEntity!.MultiplayerKey)
            .Concat(b.Director!.coinBuildings.Select(c => c!.MultiplayerKey)).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.DoesNotContain(keys, views.Contains);
        var paid = Payments(b, 12f);
        foreach (var slot in slots)
        {
            // A level 1 mine pays 15 every 2 s, the coin building 8 every 3 s.
            int mines = paid.Count(p => p.Faction == slot.ID && p.Amount == 15);
            int coin = paid.Count(p => p.Faction == slot.ID && p.Amount == 8);
            Assert.True(mines >= 10, $"faction {slot.ID}: its mines paid {mines} times in 12 s");
            Assert.True(coin >= 3, $"faction {slot.ID}: the coin building paid {coin} times in 12 s");
            int produced = slot.VxFactionData!.AIGeneral is { } ai ? ai.totalGoldProduced : slot.VxFactionData.matchResultTotalGoldProduced;
            Assert.True(produced >= 15 * mines, $"faction {slot.ID}: {produced} gold counted as produced");
        }
    }

    /// <summary>
    /// A device that comes back takes a computer's gold from the master's snapshot, which holds
    /// the income through one tick: the ticks this device paid after it stay, the ones the figure
    /// holds are not paid again, and taking the same figure twice (the restore does) changes nothing.
    /// </summary>
    [Fact]
    public void A_computers_gold_taken_from_the_master_counts_every_income_tick_once()
    {
        using var b = new DirectorBattle("3v3");
        var computer = b.Battle.GetFactions().Select(s => s.VxFactionData).First(d => d?.AIGeneral is not null)!;
        var resources = b.Battle.ResourceMgr!;
        int Gold() => resources.GetResourceAmount(computer.factionID, InGameDataCenter.defaultCurrencyName);
        void Tick(int dueMs)
        {
            if (computer.TakeIncome(dueMs, 15))
            {
                resources.UpdateResource(computer.factionID, InGameDataCenter.defaultCurrencyName, 15);
            }
        }
        Tick(2000);
        Tick(4000);

        computer.TakeMastersGold(1000, 2000);
        Assert.Equal(1015, Gold());
        computer.TakeMastersGold(1000, 2000);
        Assert.Equal(1015, Gold());
        // A tick the master's figure holds, paid late on this device, is not paid again; a later one is.
        Tick(2000);
        Assert.Equal(1015, Gold());
        Tick(6000);
        Assert.Equal(1030, Gold());
    }

    [Fact]
    public void An_upgraded_gold_mine_pays_its_new_levels_amount()
    {
        using var b = new DirectorBattle("1v1");
        var mine = b.Local.goldMineUpgrade[0];
        var paid = Payments(b, 12f, () => mine.SetLevel_RPC(2, 1));
        int me = GameManager.PlayerFactionID;
        Assert.Contains((me, 15), paid);
        // The upgraded mine pays 20 from then on beside the other's 15.
        Assert.True(paid.Count(p => p == (me, 20)) >= 2, "the upgraded mine never paid its level 2 amount");
    }
}
