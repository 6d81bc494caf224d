/*
 * Holds a list of items together with integer amounts by currency.
 */
namespace Fivefold.Services.Client.Backend;

public sealed record InventoryResult(List<ItemInstance> Inventory, Dictionary<string, int> VirtualCurrency);
