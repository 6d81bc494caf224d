using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Fivefold.Services.Client.Backend;

namespace Fivefold.Services.Host.Backend;

public sealed partial class BackendHost
{
    /// <summary>How long one roll of the special offers lasts: a roll exactly this old still stands.</summary>
    public static readonly TimeSpan SpecialOfferLifetime = TimeSpan.FromHours(24);

    /// <summary>The offer records' names for the tiers, in tier order, as the shop stores them.</summary>
    private static readonly string[] OfferTierNodes = ["Rare", "Epic", "Legend"];

    /// <summary>Where the shared special offers are kept; none when the backend runs without the database.</summary>
    public IOfferBoard? OfferBoard { get; set; }

    private void RegisterOfferFunctions() =>
        RegisterFunction("RollSpecialOffer", false, (c, _) =>
        {
            c.RequirePlayer();
            return RollSpecialOffer();
        });

    /// <summary>
    /// Rolls the shop's special offers when they were never rolled or their roll is more than a
    /// day old: each tier's bundle slot takes a random catalogue item its pattern accepts, so
    /// every offer is one <c>BuySpecialOffer</c> sells. A caller asks; what is drawn is the
    /// host's alone. Answers whether it rolled, and the offers as they stand.
    /// </summary>
    private JsonObject RollSpecialOffer()
    {
        var board = OfferBoard ?? throw new BackendFault(BackendErrorCode.ServiceUnavailable, "The special offers cannot be reached.", 503);
        var now = Now;
        bool rolled = false;
        var stored = board.Update(current =>
        {
            if (current?["Date"] is JsonValue date && date.TryGetValue(out string? text)
                && DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var last)
                && now - last <= SpecialOfferLifetime)
            {
                return current;
            }

            rolled = true;
            return DrawOffers(now);
        });
        return new JsonObject { ["rolled"] = rolled, ["offers"] = stored?.DeepClone() };
    }

    private JsonObject DrawOffers(DateTime now)
    {
        var catalog = Catalog(Settings.CatalogVersion);
        var offers = new JsonObject { ["Date"] = now.ToString("o", CultureInfo.InvariantCulture) };
        for (int tier = 0; tier < Rules.SpecialOffers.Count && tier < OfferTierNodes.Length; tier++)
        {
            var record = new JsonObject();
            foreach (var slot in Rules.SpecialOffers[tier].Slots)
            {
                var fits = catalog.Where(item => slot.Accepts(item.ItemId)).ToList();
                // The record's field is the slot's class in lower case (spell, hero, guild, avatar, platform).
                record[slot.ItemClass.ToLowerInvariant()] = fits.Count == 0 ? "" : fits[RandomNumberGenerator.GetInt32(fits.Count)].ItemId;
            }
            offers[OfferTierNodes[tier]] = record;
        }
        return offers;
    }
}
