namespace Fivefold.Services.Client.Backend;

/// <summary>One catalogue entry; prices are per currency code ("GO", "GM", "PO", …).</summary>
public sealed record CatalogItem(string ItemId, string? ItemClass, string? DisplayName, string? Description,
    List<string> Tags, bool IsStackable, Dictionary<string, int> VirtualCurrencyPrices, string? CustomData = null,
    int? UsageCount = null);
