namespace Fivefold.Services.Host.Backend;

/// <summary>One tier of the limited-time offers: its prices and, in bundle order, the item id pattern of each slot.</summary>
public sealed record OfferTierRule(int GoldPrice, int GemPrice, IReadOnlyList<OfferSlot> Slots);
