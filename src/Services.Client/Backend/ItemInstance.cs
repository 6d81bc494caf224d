/*
 * Describes one owned item; purchase date and unit price are present even when the nullable
 * details are not.
 */
namespace Fivefold.Services.Client.Backend;

public sealed record ItemInstance(string ItemId, string ItemInstanceId, string? ItemClass, string? DisplayName,
    int? RemainingUses, Dictionary<string, string>? CustomData, DateTime PurchaseDate, string? UnitCurrency, int UnitPrice);
