/*
 * Tests the functions that pay players or sell to them: daily gift, MVP chest, achievements,
 * special offers, skill reset and boosters, along with the paged player list. Each test signs in
 * guests, funds them or sets their counters through the server where needed, calls a function by
 * name and compares balances and stored data afterwards. Time moves only when a test advances the
 * bed's clock, which makes waiting periods exact. Shop tests load ShopCatalog first, since their
 * item ids come from it.
 */
using System.Text.Json.Nodes;
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Services.Tests.Backend;

public sealed class RewardTests : IDisposable
{
    private readonly BackendTestBed bed = new();

    public void Dispose() => bed.Dispose();

    [Fact]
    public void DailyGiftOnceEveryDay()
    {
        var (client, id) = bed.Guest();
        // Refused on the account's first day, so creating new accounts does not yield a gift at
        // once.
        Assert.Equal(BackendErrorCode.AlreadyClaimed, bed.FunctionRefused(client, "ClaimDaily"));
        // New accounts start the wait at the start of their first day (the clock stands at noon).
        bed.Clock.Advance(TimeSpan.FromHours(12));
        var paid = bed.Function(client, "ClaimDaily")!;
        Assert.Equal(140, paid["exp"]!.GetValue<int>());
        Assert.Equal((2, 150), (bed.Balance(id, "GM"), bed.Balance(id, "GO")));
        // The clock has not moved since the payment, so a second claim on the same day is refused.
        Assert.Equal(BackendErrorCode.AlreadyClaimed, bed.FunctionRefused(client, "ClaimDaily"));
    }

    [Fact]
    public void MvpChestPaysOnlyWhenAllTasksAreDoneAndStartsTheNextCycle()
    {
        var (client, id) = bed.Guest();
        Assert.Equal(BackendErrorCode.NothingToClaim, bed.FunctionRefused(client, "ClaimMvp"));
        var server = bed.NewServer();
        // These counters are high enough to complete all five tasks of the first cycle, as the
        // EvaluateMvp answer of 5 confirms.
        string profile = new JsonObject
        {
            ["totalMatch"] = 60, ["totalWin"] = 5, ["unitCreated"] = 130, ["buildingDestroyed"] = 8, ["normalUnitKilled"] = 50,
        }.ToJsonString();
        // Written through the server API because clients are refused writes to MatchProfile.
        bed.Ok((ok, err) => server.UpdateUserData(id, new Dictionary<string, string> { ["MatchProfile"] = profile },
            UserDataPermission.Private, null, ok, err));
        Assert.Equal(5, bed.Function(client, "EvaluateMvp")!["mvpDone"]!.GetValue<int>());
        bed.Function(client, "ClaimMvp");
        Assert.Equal((3, 800), (bed.Balance(id, "GM"), bed.Balance(id, "GO")));
        var data = bed.Ok<Dictionary<string, UserDataRecord>>((ok, err) => client.GetUserData(["mvpRe", "mvpDone", "MatchProfile"], null, ok, err));
        // The claim moves the cycle to 2 and sets the done count back to 0. The unchanged counters
        // no longer meet the thresholds, so the last claim is refused.
        Assert.Equal(("2", "0"), (data["mvpRe"].Value, data["mvpDone"].Value));
        // The claim takes nothing from the lifetime counters: every task's bar grows with the cycle instead.
        Assert.Contains("\"unitCreated\":130", data["MatchProfile"].Value);
        // The second cycle doubles the thresholds of the growing tasks.
        Assert.Equal(BackendErrorCode.NothingToClaim, bed.FunctionRefused(client, "ClaimMvp"));
    }

    [Fact]
    public void AchievementRewardsPayOnceForUnlockedAchievementsAndClaimAllSkipsTheRest()
    {
        var (client, id) = bed.Guest();
        Assert.Equal(BackendErrorCode.NothingToClaim, bed.FunctionRefused(client, "ClaimAchievement", new JsonObject { ["id"] = "acv_1" }));
        // The arguments are parallel arrays with one entry per player, and match and bonus hold
        // JSON as text inside them. This one match unlocks acv_1 and acv_2, the achievements
        // claimed below.
        bed.Ok<JsonNode?>((ok, err) => bed.NewServer().ExecuteFunction("MatchProfileResult", new JsonObject
        {
            ["id"] = new JsonArray(id), ["match"] = new JsonArray("{\"totalMatch\":1,\"totalWin\":1,\"airSuperiority\":1,\"dmgSpellCasted\":20}"),
            ["bonus"] = new JsonArray("{}"), ["point"] = new JsonArray(0), ["type"] = "Normal",
        }, ok, err));
        // Read after the match result, so anything the match itself changed is not counted in the
        // claim's 100 GO.
        int gold = bed.Balance(id, "GO");
        bed.Function(client, "ClaimAchievement", new JsonObject { ["id"] = "acv_1" });
        Assert.Equal(gold + 100, bed.Balance(id, "GO"));
        Assert.Equal(BackendErrorCode.AlreadyClaimed, bed.FunctionRefused(client, "ClaimAchievement", new JsonObject { ["id"] = "acv_1" }));

        // Of the four keys just acv_2 can be paid: acv_1 was claimed above, and the other two have
        // nothing to give. The rest are skipped without failing the call.
        var all = bed.Function(client, "ClaimAllGifts", new JsonObject { ["keys"] = new JsonArray("acv_1", "acv_2", "MVP", "20261201") })!;
        Assert.Equal(["acv_2"], all["claimed"]!.AsArray().Select(k => k!.GetValue<string>()));
        // When no key at all can be paid, the call is refused and does not answer with an empty
        // list.
        Assert.Equal(BackendErrorCode.NothingToClaim, bed.FunctionRefused(client, "ClaimAllGifts", new JsonObject { ["keys"] = new JsonArray("acv_1") }));
    }

    /// <summary>
    /// Replaces the host's catalogue with a small one whose prices the tests count on. Skills cost
    /// PO, while the reset and the booster cost GM. Exp_1 carries "3", the days one purchase adds.
    /// Changing a price or adding an item of an existing class can alter the expected balances or
    /// make the rolled offers ambiguous.
    /// </summary>
    private void ShopCatalog() => bed.Host.SetCatalog(bed.Settings.CatalogVersion,
    [
        Item("Guild_5", "Guild"), Item("Hero_3_0", "Hero"), Item("Spell_7", "Spell"), Item("Avatar_2", "Avatar"), Item("Platform_1_2", "Platform"),
        Item("Hero_40_0", "Hero"),
        new("Skill_0", "Skill", "Armor", null, [], true, new() { ["PO"] = 10 }, UsageCount: 1),
        new("Skill_7", "Skill", "Rally", null, [], false, new() { ["PO"] = 40 }),
        new("Skill_9", "Skill", "Reset", null, [], false, new() { ["GM"] = 20 }),
        new("Exp_1", "Exp", "Double exp", null, ["3"], false, new() { ["GM"] = 5 }),
    ]);

    /// <summary>
    /// Priced at 0 GO, so the amounts taken in the special offer tests come from the offer's own
    /// price and not from the items.
    /// </summary>
    private static CatalogItem Item(string id, string itemClass) => new(id, itemClass, id, null, [], false, new() { ["GO"] = 0 });

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(-1, 10, false)]
    [InlineData(0, 501, false)]
    [InlineData(1, 2, true)]
    public void PlayersListPublicProfilesAPageAtATimeWithinBounds(int offset, int count, bool allowed)
    {
        var (client, _) = bed.Guest("a");
        bed.Guest("b");
        bed.Guest("c");
        var argument = new JsonObject { ["offset"] = offset };
        if (count > 0)
        {
            argument["count"] = count;
        }

        if (!allowed)
        {
            Assert.Equal(BackendErrorCode.InvalidParams, bed.FunctionRefused(client, "ListPlayers", argument));
            return;
        }
        var page = (JsonArray)bed.Function(client, "ListPlayers", argument)!;
        // With three players, offset 1 and count 2 give min(2, 3 - 1) = 2 entries.
        Assert.Equal(count == 0 ? 3 : Math.Min(count, 3 - offset), page.Count);
        // A listing is no way to learn when others signed in.
        Assert.All(page, p => Assert.Null(p!["LastLogin"] ?? p["lastLogin"]));
    }

    [Fact]
    public void Players_read_page_after_page_each_going_on_from_the_last_of_the_page_before_come_once_each_in_order()
    {
        var (client, first) = bed.Guest("first");
        // Holds the expected ids in the order the accounts were created, which is the order the
        // listing must follow.
        var ids = new List<string> { first };
        for (int i = 0; i < 6; i++)
        {
            ids.Add(bed.Guest("player-" + i).Id);
            // A dedicated server client's identity is an account among them, and no player.
            if (i == 2)
            {
                bed.Ok<LoginResult>((ok, err) => bed.NewClient().LoginServerIdentity(bed.Settings.ServerSecretKey, "room-host-1", ok, err));
            }
        }
        // Index 3 is player-2, created just before the server identity, so the listing has to pass
        // over two accounts in a row.
        bed.Ok((ok, err) => bed.NewServer(BackendCredential.AdminKey(bed.Settings.AdminKey)).DeleteAccount(ids[3], ok, err));
        ids.RemoveAt(3);
        var read = new List<string>();
        string? after = null;
        while (true)
        {
            // The offset stays 0 on each call; progress comes from "after", the last id of the
            // page before.
            var argument = new JsonObject { ["offset"] = 0, ["count"] = 2 };
            if (after is not null)
            {
                argument["after"] = after;
            }

            var page = ((JsonArray)bed.Function(client, "ListPlayers", argument)!).Select(p => (p!["PlayerId"] ?? p["playerId"])!.GetValue<string>()).ToList();
            read.AddRange(page);
            // A short page ends the reading. Six players remain, giving pages of 2, 2, 2 and 0.
            // The skipped accounts fall between player-1 and player-3, inside the second page, so
            // that page must still be filled to 2 or the loop would stop early.
            if (page.Count < 2)
            {
                break;
            }

            after = page[^1];
        }
        Assert.Equal(ids, read);
    }

    [Fact]
    public void SpecialOfferGrantsNewItemsAndPaysBackOwnedOnes()
    {
        ShopCatalog();
        var (client, id) = bed.Guest();
        // Two of the five bundle items are owned beforehand, which leaves three to be granted.
        bed.Ok<List<ItemInstance>>((ok, err) => bed.NewServer().GrantItemsToUser(id, ["Guild_5", "Spell_7"], ok, err));
        bed.Fund(id, "GO", 600_000);
        var legendary = new JsonArray("Guild_5", "Hero_3_0", "Spell_7", "Avatar_2", "Platform_1_2");
        var bought = bed.Function(client, "BuySpecialOffer", new JsonObject { ["tier"] = 2, ["currency"] = "GO", ["items"] = legendary })!;
        Assert.Equal(3, bought["granted"]!.AsArray().Count);
        // The purchase costs 560,000 GO net. The next test pays 564,000 for the same bundle with
        // nothing owned, so the two owned items pay back 4,000 together.
        Assert.Equal(40_000, bed.Balance(id, "GO"));

        // Hero_3_0 fits the legendary slot but not the one of tier 0, so the bundle is refused as
        // invalid though there is GO in the account.
        var wrongSlot = new JsonObject { ["tier"] = 0, ["currency"] = "GO", ["items"] = new JsonArray("Guild_5", "Hero_3_0", "Spell_7") };
        Assert.Equal(BackendErrorCode.InvalidParams, bed.FunctionRefused(client, "BuySpecialOffer", wrongSlot));
        // Hero_40_0 does fit tier 0, so this bundle passes the item check and fails on the missing
        // GM instead.
        var rare = new JsonObject { ["tier"] = 0, ["currency"] = "GM", ["items"] = new JsonArray("Guild_5", "Hero_40_0", "Spell_7") };
        Assert.Equal(BackendErrorCode.InsufficientFunds, bed.FunctionRefused(client, "BuySpecialOffer", rare));
        Assert.Equal(40_000, bed.Balance(id, "GO"));
    }

    [Fact]
    public void The_host_rolls_the_special_offers_from_its_catalogue_once_a_day_and_its_bundles_sell()
    {
        ShopCatalog();
        using var database = new Fivefold.Services.Host.Database.DatabaseHost(new Fivefold.Services.Host.Database.DatabaseHostOptions(),
            new Fivefold.Services.Host.Database.DevelopmentTokenVerifier());
        // Must be set before the first roll, because the rolled offers are read back from this
        // database.
        bed.Host.OfferBoard = new Fivefold.Services.Host.Database.DatabaseOfferBoard(database);
        var (client, id) = bed.Guest();
        // A client that has not signed in may not start a roll.
        Assert.Equal(BackendErrorCode.NotAuthenticated, bed.FunctionRefused(bed.NewClient(), "RollSpecialOffer"));

        Assert.True(bed.Function(client, "RollSpecialOffer")!["rolled"]!.GetValue<bool>());
        JsonNode Offer(string tier) => database.ReadAsServer("SpecialOffer", tier)!;
        // Each slot has a single fitting catalogue item, so the roll has one possible result and
        // can be compared as text. The comparison also fixes the order of the properties.
        Assert.Equal("""{"guild":"Guild_5","hero":"Hero_40_0","spell":"Spell_7"}""", Offer("Rare").ToJsonString());
        // No catalogue item fits the epic hero's slot: it stays empty rather than taking another slot's item.
        Assert.Equal("", Offer("Epic")["hero"]!.GetValue<string>());
        var legend = Offer("Legend");
        Assert.Equal("""{"guild":"Guild_5","hero":"Hero_3_0","spell":"Spell_7","avatar":"Avatar_2","platform":"Platform_1_2"}""", legend.ToJsonString());
        string rolledAt = database.ReadAsServer("SpecialOffer", "Date")!.GetValue<string>();

        bed.Fund(id, "GO", 564_000);
        // Builds the purchase from the published offer itself, in its property order. Taking the
        // strings out creates new nodes, since a JSON node cannot belong to two parents.
        var bundle = new JsonArray(legend.AsObject().Select(p => (JsonNode?)p.Value!.GetValue<string>()).ToArray());
        bed.Function(client, "BuySpecialOffer", new JsonObject { ["tier"] = 2, ["currency"] = "GO", ["items"] = bundle });
        Assert.Equal(0, bed.Balance(id, "GO"));

        // A day on the session has ended; the next day's player asks anew.
        bed.Clock.Advance(BackendHost.SpecialOfferLifetime);
        var (later, _) = bed.Guest();
        // At exactly the lifetime the old offers still stand, so nothing is rolled and the date
        // stays. One second more and a new roll is made.
        Assert.False(bed.Function(later, "RollSpecialOffer")!["rolled"]!.GetValue<bool>());
        Assert.Equal(rolledAt, database.ReadAsServer("SpecialOffer", "Date")!.GetValue<string>());
        bed.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(bed.Function(later, "RollSpecialOffer")!["rolled"]!.GetValue<bool>());
        Assert.NotEqual(rolledAt, database.ReadAsServer("SpecialOffer", "Date")!.GetValue<string>());
    }

    [Fact]
    public void SkillResetRefundsWhatTheSkillsCost()
    {
        ShopCatalog();
        var (client, id) = bed.Guest();
        // Exactly the price of the skills bought below: 3 × 10 + 40 = 70 PO. The 25 GM cover the
        // reset's 20 and leave 5.
        bed.Fund(id, "PO", 70);
        bed.Fund(id, "GM", 25);
        // Without skills the reset is refused and costs nothing, as the 5 GM left at the end show.
        Assert.Equal(BackendErrorCode.NothingToClaim, bed.FunctionRefused(client, "ResetSkillTree"));
        for (int i = 0; i < 3; i++)
        {
            bed.Ok<List<ItemInstance>>((ok, err) => client.PurchaseItem("Skill_0", "PO", 10, ok, err));
        }

        bed.Ok<List<ItemInstance>>((ok, err) => client.PurchaseItem("Skill_7", "PO", 40, ok, err));
        Assert.Equal(0, bed.Balance(id, "PO"));
        var reset = bed.Function(client, "ResetSkillTree")!;
        // The refund counts all three purchases of Skill_0, not one per item id.
        Assert.Equal(70, reset["refund"]!.GetValue<long>());
        Assert.Equal((70, 5), (bed.Balance(id, "PO"), bed.Balance(id, "GM")));
        Assert.Empty(bed.Ok<InventoryResult>((ok, err) => client.GetUserInventory(ok, err)).Inventory);
    }

    [Fact]
    public void BoostersExtendFromTheLaterOfNowAndTheCurrentEnd()
    {
        ShopCatalog();
        var (client, id) = bed.Guest();
        bed.Fund(id, "GM", 10);
        var args = new JsonObject { ["itemId"] = "Exp_1", ["currency"] = "GM", ["price"] = 5 };
        // Each call gets its own copy, because a JSON node accepts a single parent and args is
        // sent again afterwards.
        bed.Function(client, "BuyBooster", args.DeepClone().AsObject());
        var second = bed.Function(client, "BuyBooster", args.DeepClone().AsObject())!;
        var end = DateTime.Parse(second["dateExp"]!.GetValue<string>()).ToUniversalTime();
        // The clock stands still between the purchases, so the first ends at now + 3 days and the
        // second adds 3 to that end, giving 6. Counting from now both times would give 3.
        Assert.Equal(bed.Clock.GetUtcNow().UtcDateTime.AddDays(6), end);
        // Two purchases at 5 GM used up the 10 funded, so the third cannot be paid.
        Assert.Equal(BackendErrorCode.InsufficientFunds, bed.FunctionRefused(client, "BuyBooster", args));
    }

    [Fact]
    public void A_booster_end_is_emptied_only_once_it_has_passed()
    {
        ShopCatalog();
        // The guest is named so that the same account can be signed in again later in the test.
        var (client, id) = bed.Guest("booster-owner");
        bed.Fund(id, "GM", 10);
        bed.Function(client, "BuyBooster", new JsonObject { ["itemId"] = "Exp_1", ["currency"] = "GM", ["price"] = 5 });
        // Reads the stored end anew on each call, so the assertions see what the host holds at
        // that moment.
        string End() => bed.Ok<Dictionary<string, UserDataRecord>>((ok, err) => client.GetUserData(["dateExp"], null, ok, err))["dateExp"].Value;
        string bought = End();

        // Still running: the client cannot cut it short (or, by clearing, make room for a cheaper one).
        Assert.Equal(BackendErrorCode.NothingToClaim, bed.FunctionRefused(client, "ExpireBooster", new JsonObject { ["booster"] = "Exp" }));
        Assert.Equal(bought, End());
        // A booster name the function does not know is invalid input, which differs from a known
        // booster that is still running.
        Assert.Equal(BackendErrorCode.InvalidParams, bed.FunctionRefused(client, "ExpireBooster", new JsonObject { ["booster"] = "Gold" }));

        // Four days pass the three-day end and also outlast the session, so the guest signs in
        // again before asking.
        bed.Clock.Advance(TimeSpan.FromDays(4));
        (client, _) = bed.Guest("booster-owner");
        bed.Function(client, "ExpireBooster", new JsonObject { ["booster"] = "Exp" });
        Assert.Equal("", End());
        // Nothing stored is nothing to empty: the same answer.
        bed.Function(client, "ExpireBooster", new JsonObject { ["booster"] = "Point" });
    }
}
