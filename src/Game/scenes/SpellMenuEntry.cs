using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>A spell list entry in the window: grey while its spell sits in a slot, off while the spell is not unlocked.</summary>
public sealed class SpellMenuEntry : Behaviour
{
    public static readonly Color UsedColor = new(0.45f, 0.45f, 0.5f);

    public SpellBookItem? item;
    public Button? button;

    protected override void Update()
    {
        if (item is null || button is null)
        {
            return;
        }
        button.interactable = InGameUtility.Ins?.ContainsUnlockedSpellBook(item.id) ?? false;
        if (button.GetComponent<Image>() is { } image)
        {
            image.color = item.isUsed ? UsedColor : button.interactable ? WindowSpellBook.SlotColor : BattleHud.PanelColor;
        }
    }
}
