using System.Collections;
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
            int kind = OnIndex(spellTypeTgl);
            if (container is not null)
            {
                StartCoroutine(Cor_PopulateSpell(container, catalogue.Where(i => i.type == ItemClass.Spell && i.extraID == kind).OrderBy(i => i.id).ToList()));
            }
        });
    }

    private IEnumerator Cor_PopulateSpell(Transform container, List<ShopItemData> items)
    {
        var spells = GoogleBackend.Ins?.skillTreeScriptableObject ?? [];
        foreach (var item in items)
        {
            if (spellShopList is null)
            {
                yield break;
            }
            var row = spellShopList(container);
            row.Setup(item, null);
            // The picture is the spell's own icon, once it has loaded.
            if (spells.FirstOrDefault(s => s.skillID == item.id) is { icon.Length: > 0 } spell)
            {
                OstraHelper.LoadAssetReferenceSprite(new AssetReferenceSprite(spell.icon), picture =>
                {
                    if (IsAlive(row) && row.spellImg is not null && picture is not null)
                    {
                        row.spellImg.sprite = picture;
                    }
                });
            }
            yield return new WaitForSeconds(RowInterval);
        }
    }
}
