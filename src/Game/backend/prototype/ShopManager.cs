namespace Fivefold;

/// <summary>A test component that loads the shop catalogue and counts it.</summary>
public sealed class ShopManager : SingletonBehaviour<ShopManager>
{
    public const string CountLine = "Shop items: ";

    /// <summary>Told the catalogue's size, for a screen that shows it (the log may leave info lines out).</summary>
    public Action<int>? onCounted;

    public void LoadShop() => PlayFabBackend.Ins?.GetShopItem(items =>
    {
        Log.Info(CountLine + items.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        onCounted?.Invoke(items.Count);
    });

    /// <summary>The prototype shop buys nothing.</summary>
    public void PurchaseItem(ShopItemData item, string currency)
    {
    }
}
