/*
 * Fills the shop's frame tab: a toggle press or the tab's Setup calls PopulateFrame, which empties
 * the container, filters the catalogue and starts a coroutine that adds one row per RowInterval.
 */
using System.Collections;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The shop's loading-frame tab: kind 0 lists every frame, kind k the frames of extra id k − 1.</summary>
public sealed partial class ShopMenuItem
{
    public const int FrameTab = 6;

    public Toggle[] frameTgl = [];
    public Func<Transform, FrameShopList>? frameShopList;

    public void OnToggleFrameChange(int index) => WhenOn(frameTgl, index, () => PopulateFrame(subMenuTransform[FrameTab]));

    public void PopulateFrame(Transform? container)
    {
        Clear(container);
        int kind = OnIndex(frameTgl);
        PlayFabBackend.Ins?.GetShopItem(catalogue =>
        {
            // Toggle 2, for example, keeps the frames whose extraID is 1; with no toggle on,
            // OnIndex gives 0 and the list holds all frames, ordered by id.
            var frames = catalogue.Where(i => i.type == ItemClass.Frame && (kind == 0 || i.extraID == kind - 1)).OrderBy(i => i.id).ToList();
            if (container is not null)
            {
                StartCoroutine(Cor_PopulateFrame(container, frames));
            }
        });
    }

    private IEnumerator Cor_PopulateFrame(Transform container, List<ShopItemData> items)
    {
        foreach (var item in items)
        {
            if (frameShopList is null)
            {
                yield break;
            }
            frameShopList(container).Setup(item);
            yield return new WaitForSeconds(RowInterval);
        }
    }
}
