namespace Fivefold;

/// <summary>The offer pop-up shows the bundle row of the tier it was opened for.</summary>
public sealed class OfferRowSwitch : Behaviour
{
    private ShopMenuItem? shop;
    private GameObject[] rows = [];

    public void Set(ShopMenuItem owner, GameObject[] tierRows)
    {
        shop = owner;
        rows = tierRows;
    }

    protected override void Update()
    {
        for (int i = 0; i < rows.Length && shop is not null; i++)
        {
            rows[i].SetActive(i == shop.typeSpecial);
        }
    }
}
