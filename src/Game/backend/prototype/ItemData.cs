/*
 * Fills one list row from a SelledItems record: Setup writes the seller's id, price, level and
 * type into four texts, formatting the numbers with the invariant culture so the device language
 * does not change them.
 */
using System.Globalization;
using Fivefold.Engine.UI;

namespace Fivefold.Demo;

/// <summary>One row of the trading prototype's list.</summary>
public sealed class ItemData : Behaviour
{
    public Text? Seller;
    public Text? Price;
    public Text? Level;
    public Text? Type;

    public void Setup(SelledItems item)
    {
        UiFactory.Show(Seller, item.PlayfabId);
        UiFactory.Show(Price, "Price : " + item.equipment.Price.ToString(CultureInfo.InvariantCulture));
        UiFactory.Show(Level, item.equipment.Level.ToString(CultureInfo.InvariantCulture));
        UiFactory.Show(Type, "Type : " + item.equipment.Type.ToString(CultureInfo.InvariantCulture));
    }
}
