using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>A card of one unit type with its count, as the spectate view lists another player's units.</summary>
public class UnitCardItemSimple : Behaviour
{
    public Image? unitThumbImg;
    public Text? unitCountTxt;
    public Text? unitTypeTxt;
    public Image? unitTypeImg;
    public Image? borderImg;

    public int heroID { get; private set; } = -1;
    public int unitCount { get; private set; }

    public void Setup(int heroId, int count)
    {
        heroID = heroId;
        unitCount = count;
        var definition = GameplayUIManager.HeroDefinition(heroId);
        UnitCardLook.Thumbnail(definition, unitThumbImg);
        RefreshCount();
        UnitCardLook.Fill(definition, unitTypeImg, unitTypeTxt, borderImg);
    }

    /// <summary>The card stays shown exactly while the player still has a unit of its type.</summary>
    public void IncrementUnitCount(bool up)
    {
        unitCount += up ? 1 : -1;
        RefreshCount();
        gameObject.SetActive(unitCount > 0);
    }

    private void RefreshCount()
    {
        if (unitCountTxt is not null)
        {
            unitCountTxt.text = unitCount.ToString();
        }
    }
}
