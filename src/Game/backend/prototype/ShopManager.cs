namespace Fivefold;

/// <summary>A test component that loads the shop catalogue and counts it.</summary>
public sealed class ShopManager : Behaviour
{
    public static ShopManager? Ins { get; private set; }

    protected override void Awake() => Ins = this;

    public void LoadShop() => PlayFabBackend.Ins?.GetShopItem(items => Log.Info("Shop items: " + items.Count));

    /// <summary>The prototype shop buys nothing.</summary>
    public void PurchaseItem(ShopItemData item, string currency)
    {
    }
}
