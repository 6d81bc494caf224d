using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Fivefold.Services.Client.Backend;

namespace Fivefold.Services.Host.Backend;

/// <summary>
/// The claims and bundle purchases of the menus. Each takes only the player's choice; the
/// amounts, prices and eligibility come from <see cref="BackendRules"/> and the stored
/// progress, and a claim that was paid once answers "AlreadyClaimed" or "NothingToClaim".
/// </summary>
public sealed partial class BackendHost
{
    public const string MvpKey = "MVP";
    public const string GiftTitle = "Achieve Gift";

    /// <summary>The first cycle's MVP gift is "MVP"; later cycles get keys of their own, so a claimed gift of an earlier cycle does not hide the next.</summary>
    public static string MvpGiftKey(int cycle) => cycle <= 1 ? MvpKey : MvpKey + "-" + cycle.ToString(CultureInfo.InvariantCulture);

    public static bool IsMvpGiftKey(string key) => key == MvpKey || key.StartsWith(MvpKey + "-", StringComparison.Ordinal);

    /// <summary>A daily gift is named after the last daily claim it follows, digits only and zero-padded.</summary>
    public static string DailyGiftKey(DateTime lastClaim) => lastClaim.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);

    private void RegisterRewardFunctions()
    {
        RegisterFunction("ClaimDaily", false, (c, _) => ClaimDaily(c.RequirePlayer()));
        RegisterFunction("EvaluateMvp", false, (c, _) => new JsonObject { ["mvpDone"] = EvaluateMvp(c.RequirePlayer()) });
        RegisterFunction("ClaimMvp", false, (c, _) => ClaimMvp(c.RequirePlayer()));
        RegisterFunction("ClaimAchievement", false, (c, a) => ClaimAchievement(c.RequirePlayer(), Member<string>(a, "id")));
        RegisterFunction("ClaimGift", false, (c, a) => ClaimGift(c.RequirePlayer(), Member<string>(a, "key")));
        RegisterFunction("DeliverGifts", false, (c, _) => DeliverGifts(c.RequirePlayer()));
        RegisterFunction("ClaimAllGifts", false, (c, a) => ClaimAllGifts(c.RequirePlayer(), Member<List<string>>(a, "keys")));
        RegisterFunction("BuySpecialOffer", false, (c, a) =>
            BuySpecialOffer(c.RequirePlayer(), Member<int>(a, "tier"), CheckCurrencyCode(Member<string>(a, "currency")),
                Member<List<string>>(a, "items")));
        RegisterFunction("ResetSkillTree", false, (c, _) => ResetSkillTree(c.RequirePlayer()));
        RegisterFunction("BuyBooster", false, (c, a) =>
            BuyBooster(c.RequirePlayer(), Member<string>(a, "itemId"), CheckCurrencyCode(Member<string>(a, "currency")),
                Member<int>(a, "price")));
        RegisterFunction("ExpireBooster", false, (c, a) => ExpireBooster(c.RequirePlayer(), Member<string>(a, "booster")));
    }

    /// <summary>
    /// Empties a booster's end once it has passed. Only the purchase sets an end: a client may
    /// clear one that has run out, never move it.
    /// </summary>
    private JsonObject ExpireBooster(string player, string booster)
    {
        string key = booster switch
        {
            "Exp" => "dateExp",
            "Point" => "datePoint",
            _ => throw BackendFault.Invalid("booster", "is not a booster"),
        };
        if (ReadUserData(player, key) is { Length: > 0 } current)
        {
            if (DateTime.TryParse(current, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal,
                    out var end) && end > Now)
            {
                throw new BackendFault(BackendErrorCode.NothingToClaim, "The booster has not run out yet.");
            }

            WriteUserData(player, key, "", isPublic: false);
        }
        return new JsonObject { [key] = "" };
    }

    private JsonObject PayReward(string player, RewardRule reward)
    {
        if (reward.Gems > 0)
        {
            AddCurrency(player, "GM", reward.Gems);
        }

        if (reward.Gold > 0)
        {
            AddCurrency(player, "GO", reward.Gold);
        }

        var (level, exp, skillPoint) = GrantExperience(player, reward.Exp);
        return new JsonObject
        {
            ["gems"] = reward.Gems, ["gold"] = reward.Gold, ["exp"] = reward.Exp,
            ["level"] = level, ["expTotal"] = exp, ["skillPoint"] = skillPoint,
        };
    }

    // ---- daily ----

    private DateTime? LastDailyClaim(string player) =>
        ReadUserData(player, "dailyGift") is { } last && DateTime.TryParse(last, CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var lastClaim)
            ? lastClaim
            : null;

    private bool DailyDue(DateTime? lastClaim) => lastClaim is not { } last || Now - last >= Rules.DailyGiftInterval;

    private JsonObject ClaimDaily(string player)
    {
        var last = LastDailyClaim(player);
        if (!DailyDue(last))
        {
            throw new BackendFault(BackendErrorCode.AlreadyClaimed, "The daily gift has been claimed.");
        }

        var paid = PayReward(player, Rules.DailyReward);
        // One instant for the store and the answer, so the client's countdown is the host's.
        string claimedAt = Stamp(Now);
        WriteUserData(player, "dailyGift", claimedAt, isPublic: true);
        PlayerNodes?.MarkGiftClaimed(player, DailyGiftKey(last ?? Now));
        paid["dailyGift"] = claimedAt;
        return paid;
    }

    // ---- MVP ----

    /// <summary>Counts the unbroken run of done tasks in the player's order and stores it as "mvpDone".</summary>
    public int EvaluateMvp(string player)
    {
        var counters = StoredMatchProfile(player);
        int cycle = MvpCycle(player);
        var order = MvpOrder(player);
        int done = 0;
        while (done < order.Count && done < 5 && order[done] is >= 0 and <= 4)
        {
            var task = Rules.MvpTasks[order[done]];
            long sum = task.Counters.Sum(counter => (long)counters.GetValueOrDefault(counter));
            if (sum < (long)task.Threshold * (task.GrowsWithCycle ? cycle : 1))
            {
                break;
            }

            done++;
        }
        WriteUserData(player, "mvpDone", done.ToString(CultureInfo.InvariantCulture), isPublic: true);
        return done;
    }

    private int MvpCycle(string player) =>
        int.TryParse(ReadUserData(player, "mvpRe"), NumberStyles.None, CultureInfo.InvariantCulture, out int cycle) && cycle > 0 ? cycle : 1;

    private List<int> MvpOrder(string player) =>
        ReadUserData(player, "mvpPro") is { } text && JsonNode.Parse(text)?["Items"] is JsonArray items
            ? items.Select(item => item?.GetValue<int>() ?? -1).ToList()
            : [];

    private JsonObject ClaimMvp(string player)
    {
        if (EvaluateMvp(player) < 5)
        {
            throw new BackendFault(BackendErrorCode.NothingToClaim, "The MVP tasks are not all done.");
        }
        // The lifetime counters stay as they are: every task's bar grows with the cycle instead.
        int cycle = MvpCycle(player);
        var paid = PayReward(player, Rules.MvpReward);
        int[] order = [0, 1, 2, 3, 4];
        for (int swap = 0; swap < 3; swap++)
        {
            int a = RandomNumberGenerator.GetInt32(5), b = RandomNumberGenerator.GetInt32(5);
            (order[a], order[b]) = (order[b], order[a]);
        }
        WriteUserData(player, "mvpPro", new JsonObject { ["Items"] = new JsonArray(order.Select(i => (JsonNode?)i).ToArray()) }.ToJsonString(), true);
        WriteUserData(player, "mvpDone", "0", isPublic: true);
        WriteUserData(player, "mvpRe", (cycle + 1).ToString(CultureInfo.InvariantCulture), isPublic: true);
        PlayerNodes?.MarkGiftClaimed(player, MvpGiftKey(cycle));
        // The menu shows the next cycle's first task from this order.
        paid["mvpPro"] = new JsonArray(order.Select(i => (JsonNode?)i).ToArray());
        return paid;
    }

    // ---- achievements and gifts ----

    private JsonObject ClaimAchievement(string player, string id)
    {
        var rule = Rules.Achievements.FirstOrDefault(a => a.Id == id);
        if (rule == null || !AchievementIds(player).Contains(id))
        {
            throw new BackendFault(BackendErrorCode.NothingToClaim, "This achievement is not unlocked.");
        }

        if (Store.Execute("INSERT OR IGNORE INTO claims(player_id, claim_key, at) VALUES($p0, $p1, $p2)",
                player, "achievement:" + id, Stamp(Now)) == 0)
        {
            throw new BackendFault(BackendErrorCode.AlreadyClaimed, "This achievement's reward has been claimed.");
        }

        WriteUserData(player, "claimAchievement", id, isPublic: true);
        PlayerNodes?.MarkGiftClaimed(player, id);
        return PayReward(player, rule.Reward);
    }

    /// <summary>
    /// Pays the gift once and, in the same operation, marks the player's gift record claimed. The
    /// key names the kind: an MVP key, an achievement id, or anything else for the daily gift.
    /// </summary>
    private JsonObject ClaimGift(string player, string key)
    {
        var paid = IsMvpGiftKey(key) ? ClaimMvp(player)
            : Rules.Achievements.Any(a => a.Id == key) ? ClaimAchievement(player, key)
            : ClaimDaily(player);
        PlayerNodes?.MarkGiftClaimed(player, key);
        return paid;
    }

    private JsonObject ClaimAllGifts(string player, List<string> keys)
    {
        int gems = 0, gold = 0, exp = 0;
        JsonObject? last = null;
        var claimed = new JsonArray();
        foreach (string key in keys.Distinct())
        {
            JsonObject paid;
            try
            {
                paid = ClaimGift(player, key);
            }
            catch (BackendFault fault) when (fault.Code is BackendErrorCode.AlreadyClaimed or BackendErrorCode.NothingToClaim)
            {
                // Each claim checks before it writes, so a refused one leaves nothing behind.
                continue;
            }
            gems += paid["gems"]!.GetValue<int>();
            gold += paid["gold"]!.GetValue<int>();
            exp += paid["exp"]!.GetValue<int>();
            claimed.Add(key);
            last = paid;
        }
        if (last is null)
        {
            throw new BackendFault(BackendErrorCode.NothingToClaim, "All gifts are claimed.");
        }
        // The level and experience after the last payment are the player's now, as after a single claim.
        return new JsonObject
        {
            ["gems"] = gems, ["gold"] = gold, ["exp"] = exp, ["claimed"] = claimed,
            ["level"] = last["level"]!.DeepClone(), ["expTotal"] = last["expTotal"]!.DeepClone(), ["skillPoint"] = last["skillPoint"]!.DeepClone(),
        };
    }

    /// <summary>
    /// Puts every reward that is due into the player's inbox as a gift: the daily gift, the MVP
    /// gift of the current cycle, and one gift per unlocked achievement (claimed already when its
    /// reward was paid). A key the inbox holds, also one the player flagged deleted, is left alone.
    /// </summary>
    private JsonObject DeliverGifts(string player)
    {
        var nodes = PlayerNodes ?? throw new BackendFault(BackendErrorCode.ServiceUnavailable, "The inbox cannot be reached.", 503);
        var written = new JsonArray();
        void Offer(string key, string idMessage, string message, RewardRule reward, bool claimed)
        {
            var gift = new JsonObject
            {
                ["read"] = false, ["claimed"] = claimed, ["deleted"] = false, ["type"] = 5, ["date"] = Stamp(Now),
                ["title"] = GiftTitle, ["message"] = message, ["idMessage"] = idMessage,
                ["coin"] = reward.Gold, ["gems"] = reward.Gems, ["exp"] = reward.Exp,
            };
            if (nodes.AddGift(player, key, gift))
            {
                written.Add(key);
            }
        }
        var last = LastDailyClaim(player);
        if (DailyDue(last))
        {
            Offer(DailyGiftKey(last ?? Now), last is { } at ? Stamp(at) : "", "Congratulation you get Daily Reward", Rules.DailyReward, false);
        }

        if (EvaluateMvp(player) >= 5)
        {
            Offer(MvpGiftKey(MvpCycle(player)), MvpKey, "Congratulation you get MVP Reward", Rules.MvpReward, false);
        }

        foreach (string id in AchievementIds(player).Distinct())
        {
            if (Rules.Achievements.FirstOrDefault(a => a.Id == id) is not { } rule || !DatabaseKey(id))
            {
                continue;
            }

            bool claimed = Store.Scalar("SELECT 1 FROM claims WHERE player_id = $p0 AND claim_key = $p1", player, "achievement:" + id) != null;
            Offer(id, id, "Congratulation you get Achievement Reward: " + id, rule.Reward, claimed);
        }
        return new JsonObject { ["written"] = written };
    }

    /// <summary>Ids become database keys: only plain ones do.</summary>
    private static bool DatabaseKey(string id) => id.Length is > 0 and <= 64 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    // ---- bundles, skill reset, boosters ----

    private JsonObject BuySpecialOffer(string player, int tier, string currency, List<string> items)
    {
        if (tier < 0 || tier >= Rules.SpecialOffers.Count)
        {
            throw BackendFault.Invalid("tier", "is not an offer tier");
        }

        var rule = Rules.SpecialOffers[tier];
        if (currency is not ("GO" or "GM"))
        {
            throw BackendFault.Invalid("currency", "offers sell for GO or GM");
        }

        if (items.Count != rule.Slots.Count || items.Where((item, i) => !rule.Slots[i].Accepts(item)).Any())
        {
            throw BackendFault.Invalid("items", "do not fit the tier's bundle");
        }

        var catalog = Catalog(Settings.CatalogVersion).ToDictionary(item => item.ItemId);
        string? unknown = items.FirstOrDefault(item => !catalog.ContainsKey(item));
        if (unknown != null)
        {
            throw new BackendFault(BackendErrorCode.ItemNotFound, "The item " + unknown + " is not in the catalogue.", 404);
        }

        int price = currency == "GO" ? rule.GoldPrice : rule.GemPrice;
        AddCurrency(player, currency, -price);
        var owned = items.Where(item => Store.Scalar("SELECT 1 FROM inventory WHERE player_id = $p0 AND item_id = $p1", player, item) != null)
            .ToList();
        var granted = items.Except(owned).Select(item => GrantItem(player, catalog[item], currency, 0)).ToList();
        int cashBack = owned.Count * Rules.SpecialOfferCashBack;
        if (cashBack > 0)
        {
            AddCurrency(player, "GO", cashBack);
        }

        return new JsonObject
        {
            ["granted"] = BackendJson.ToNode(granted), ["price"] = price, ["cashBack"] = cashBack,
            ["balance"] = Balance(player, currency),
        };
    }

    private JsonObject ResetSkillTree(string player)
    {
        var catalog = Catalog(Settings.CatalogVersion).ToDictionary(item => item.ItemId);
        if (!catalog.TryGetValue(Rules.SkillResetItemId, out var resetItem) || !resetItem.VirtualCurrencyPrices.TryGetValue("GM", out int price))
        {
            throw new BackendFault(BackendErrorCode.ItemNotFound, "The catalogue has no skill reset item.", 404);
        }

        var skills = Store.Query("SELECT instance_id, item_id, remaining_uses FROM inventory WHERE player_id = $p0 AND item_class = 'Skill'",
                r => (Instance: r.GetString(0), Item: r.GetString(1), Uses: r.IsDBNull(2) ? 1 : (int)r.GetInt64(2)), player)
            .Where(skill => skill.Item != Rules.SkillResetItemId)
            .ToList();
        // A count of 0 still paid for one level.
        long refund = skills.Sum(skill =>
            (long)(catalog.GetValueOrDefault(skill.Item)?.VirtualCurrencyPrices.GetValueOrDefault("PO") ?? 0) * Math.Max(1, skill.Uses));
        if (refund <= 0)
        {
            throw new BackendFault(BackendErrorCode.NothingToClaim, "Nothing to reset.");
        }

        AddCurrency(player, "GM", -price);
        foreach (var skill in skills)
        {
            Store.Execute("DELETE FROM inventory WHERE instance_id = $p0", skill.Instance);
        }

        AddCurrency(player, "PO", (int)Math.Min(int.MaxValue, refund));
        return new JsonObject { ["refund"] = refund, ["revoked"] = skills.Count, ["price"] = price };
    }

    /// <summary>Booster end = max(end, now) + the item's days; the item's first tag holds the days.</summary>
    private JsonObject BuyBooster(string player, string itemId, string currency, int price)
    {
        var item = Catalog(Settings.CatalogVersion).FirstOrDefault(i => i.ItemId == itemId)
            ?? throw new BackendFault(BackendErrorCode.ItemNotFound, "The item is not in the catalogue.", 404);
        string key = item.ItemClass switch
        {
            "Exp" => "dateExp",
            "Point" => "datePoint",
            _ => throw BackendFault.Invalid("itemId", "is not a booster"),
        };
        if (item.Tags.Count == 0 || !int.TryParse(item.Tags[0], NumberStyles.None, CultureInfo.InvariantCulture, out int days) || days <= 0)
        {
            throw BackendFault.Invalid("itemId", "the booster has no length in days");
        }

        var (instance, _) = Buy(player, itemId, currency, price, Settings.CatalogVersion);
        var end = Now;
        if (ReadUserData(player, key) is { Length: > 0 } current && DateTime.TryParse(current, CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var currentEnd) && currentEnd > end)
        {
            end = currentEnd;
        }

        end = end.AddDays(days);
        WriteUserData(player, key, Stamp(end), isPublic: false);
        return new JsonObject { ["item"] = BackendJson.ToNode(instance), [key] = Stamp(end) };
    }
}
