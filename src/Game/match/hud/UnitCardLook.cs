/*
 * Paints the parts that unit cards share from a CharacterItemData, taking icons and frames from
 * the sprite arrays of the current GameplayUIManager. The two methods are independent and keep no
 * state. A missing definition, sprite or widget leaves that part of the card as it was.
 */
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The type icon, type label and rarity frame every unit card shows for a definition.</summary>
public static class UnitCardLook
{
    public static void Fill(CharacterItemData? definition, Image? typeImg, Text? typeTxt, Image? borderImg)
    {
        if (definition is null)
        {
            return;
        }
        int typeId = InGameDataCenter.GetHeroTypeID(definition, out string? typeName);
        var hud = GameplayUIManager.Ins;
        if (typeImg is not null && hud is not null && typeId >= 0 && typeId < hud.unitTypeSpr.Length)
        {
            typeImg.sprite = hud.unitTypeSpr[typeId];
        }
        if (typeTxt is not null)
        {
            typeTxt.text = typeName ?? "";
        }
        // The enum value is the index into borderSpr: with three frames, 2 takes the last and 3
        // keeps the old frame.
        int rarity = (int)definition.rarity;
        if (borderImg is not null && hud is not null && rarity >= 0 && rarity < hud.borderSpr.Length)
        {
            borderImg.sprite = hud.borderSpr[rarity];
        }
    }

    public static void Thumbnail(CharacterItemData? definition, Image? thumbImg)
    {
        if (thumbImg is not null && definition?.thumbSpr is Sprite sprite)
        {
            thumbImg.sprite = sprite;
        }
    }
}
