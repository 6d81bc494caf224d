namespace Fivefold;

/// <summary>One catalogue item as the menus see it; the id parts come from its item id ("Hero_5_2").</summary>
[Serializable]
public sealed class ShopItemData
{
    public int id;
    public int goPrice;
    public int gmPrice;
    public int poPrice;
    public int extraID;
    public string displayName = "";
    /// <summary>The first tag; for boosters the number of days; for skills the description.</summary>
    public string? customData;
    public ItemClass type;
    public CurrencyType currencyType;
    public string getId = "";
    public bool owned;
    public bool isStackAble;
}
