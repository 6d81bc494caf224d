using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>A small avatar card of one allied unit type in the HUD's strip, with a count.</summary>
public class UnitCardHUDItem : Behaviour
{
    public Image? unitThumbImg;
    public Text? heroCountTxt;
    public string unitCode { get; private set; } = "";
    public List<ArmyBase> unitList = new();

    public Image? UnitThumbImg => unitThumbImg;
    public Text? HeroCountTxt => heroCountTxt;

    public void Setup(ArmyBase unit)
    {
        unitCode = unit.FactionEntity is { } entity ? GameplayUIManager.CardCode(entity) : "";
        if (unitThumbImg is not null)
        {
            // A type without an avatar keeps its place in the strip, only invisible.
            var colour = unitThumbImg.color;
            if (unit.itemData?.thumbSprAvatar is Sprite avatar)
            {
                unitThumbImg.sprite = avatar;
                colour.a = 1f;
            }
            else
            {
                colour.a = 0f;
            }
            unitThumbImg.color = colour;
        }
        if (heroCountTxt is not null)
        {
            heroCountTxt.text = "1";
        }
        unitList.Clear();
        unitList.Add(unit);
        gameObject.SetActive(true);
    }

    /// <summary>
    /// A kind whose avatar was still loading when its card was filled shows it once it arrives:
    /// left transparent, the card would stand blank for the rest of the match.
    /// </summary>
    protected override void LateUpdate()
    {
        if (unitThumbImg is { color.a: 0f } image && unitList.Count > 0 && unitList[0]?.itemData?.thumbSprAvatar is Sprite avatar)
        {
            image.sprite = avatar;
            var colour = image.color;
            colour.a = 1f;
            image.color = colour;
        }
    }

    public void Disable()
    {
        unitCode = "";
        unitList.Clear();
        gameObject.SetActive(false);
    }
}
