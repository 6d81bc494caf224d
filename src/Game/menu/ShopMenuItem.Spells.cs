/*
 * Lists the catalogue's spells of one kind and loads spell icons. A toggle press or the tab's
 * Setup reaches PopulateSpell, which clears the container and hands the filtered spells to a
 * coroutine that creates each row, sets it up and requests its icon. LoadSpellIcon is static and
 * also serves the special offers' pictures.
 */
using System.Collections;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The shop's spell tab: the catalogue's spells of the chosen kind, one row after another.</summary>
public sealed partial class ShopMenuItem
{
    public Toggle[] spellTypeTgl = [];
    public Func<Transform, SpellShopList>? spellShopList;

    public void OnToggleSpellChange(int index) => WhenOn(spellTypeTgl, index, () => PopulateSpell(subMenuTransform[SpellTab]));

    public void PopulateSpell(Transform? container)
    {
        Clear(container);
        PlayFabBackend.Ins?.GetShopItem(catalogue =>
        {
            // Read once the catalogue arrives, so the toggle on at that moment decides; the
            // toggle's index is compared with extraID as it is, so index 0 is a kind of its own.
            int kind = OnIndex(spellTypeTgl);
            if (container is not null)
            {
                StartCoroutine(Cor_PopulateSpell(container, catalogue.Where(i => i.type == ItemClass.Spell && i.extraID == kind).OrderBy(i => i.id).ToList()));
            }
        });
    }

    private IEnumerator Cor_PopulateSpell(Transform container, List<ShopItemData> items)
    {
        foreach (var item in items)
        {
            if (spellShopList is null)
            {
                yield break;
            }
            var row = spellShopList(container);
            row.Setup(item, null);
            if (row.spellImg is { } image)
            {
                // Sets the sprite alone, where the default ShowPicture would also turn the image's
                // colour white.
                LoadSpellIcon(item.id, image, picture => image.sprite = picture);
            }
            yield return new WaitForSeconds(RowInterval);
        }
    }

    /// <summary>Shows a spell's own icon (its skill-tree definition's) once it has loaded; a spell without one keeps the picture as it is.</summary>
    public static void LoadSpellIcon(int spellId, Image target, Action<Sprite>? show = null)
    {
        var spells = GoogleBackend.Ins?.skillTreeScriptableObject ?? [];
        if (spells.FirstOrDefault(s => s.skillID == spellId) is { icon.Length: > 0 } spell)
        {
            OstraHelper.LoadAssetReferenceSprite(new AssetReferenceSprite(spell.icon), picture =>
            {
                // The load may finish after Clear has destroyed the row, so the target is checked
                // again before it is drawn on.
                if (IsAlive(target) && picture is not null)
                {
                    (show ?? (p => ShowPicture(target, p)))(picture);
                }
            });
        }
    }
}
