namespace Fivefold.Services.Host.Backend;

/// <summary>One special-offer tier: its prices and, in bundle order, the item id pattern of each slot.</summary>
public sealed record SpecialOfferRule(int GoldPrice, int GemPrice, IReadOnlyList<OfferSlot> Slots);
