using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>A spell list entry in the window: grey while its spell sits in a slot, off while the spell is not unlocked.</summary>
public sealed class SpellMenuEntry : Behaviour
{
    public static readonly Color UsedColor = new(0.45f, 0.45f, 0.5f);

    public SpellBookItem? item;
    public Toggle? toggle;

    protected override void Update()
    {
        if (item is null || toggle is null)
        {
            return;
        }
        if (toggle.targetGraphic is Image image)
        {
            image.color = item.isUsed ? UsedColor : toggle.interactable ? WindowSpellBook.SlotColor : BattleHud.PanelColor;
        }
    }
}
