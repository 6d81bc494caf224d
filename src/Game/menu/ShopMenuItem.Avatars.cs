/*
 * Fills one shop tab with avatars or guild logos from the backend's catalogue. A change of either
 * toggle group leads to PopulateAvatarGuild, which clears the container when the catalogue
 * arrives, filters it by class and kind, and starts a coroutine that adds the rows one at a time.
 * The row factories must be assigned beforehand, or the list stays empty.
 */
using System.Collections;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The shop's avatar and guild-logo tab: toggle 0 lists avatars, toggle 1 guild logos, of the chosen kind.</summary>
public sealed partial class ShopMenuItem
{
    /// <summary>
    /// Indexes both toggleListTgl and subMenuTransform, so each needs an entry at this place.
    /// </summary>
    public const int AvatarTab = 5;

    public Toggle[] avatarTgl = [];
    public Toggle[] avatarTypeTgl = [];
    public Func<Transform, AvatarShopList>? avatarShopList;
    public Func<Transform, GuildShopList>? guildShopList;

    /// <summary>The profile's way into the shop: straight to the avatars.</summary>
    public void FirstShopSetup()
    {
        MainMenuUIManager.Ins?.ShowShop();
        selectedShop = AvatarTab;
        if (toggleListTgl[AvatarTab] is { } tab)
        {
            MenuWidgets.SetQuietly(tab, true);
        }
        // Called directly because the toggle was only set quietly above.
        OnToggleChange(AvatarTab);
    }

    public void OnToggleAvatarChange(int index) => WhenOn(avatarTgl, index, () => PopulateAvatarGuild(subMenuTransform[AvatarTab]));

    public void OnToggleAvatarTypeChange(int index) => WhenOn(avatarTypeTgl, index, () => PopulateAvatarGuild(subMenuTransform[AvatarTab]));

    public void PopulateAvatarGuild(Transform? container)
    {
        PlayFabBackend.Ins?.GetShopItem(catalogue =>
        {
            Clear(container);
            // Read when the catalogue arrives, not when it was asked for, so the toggles as they
            // stand at that moment decide what is listed.
            int kind = OnIndex(avatarTypeTgl);
            if (container is null)
            {
                return;
            }
            // The first toggle wins if both are on; with neither on, the container stays cleared.
            if (avatarTgl.Length > 0 && avatarTgl[0].isOn)
            {
                Log.Info("Populate Avatar");
                // Every player has the default avatar from the start: it is chosen in the profile, never sold.
                StartCoroutine(Cor_PopulateAvatar(container, Kind(catalogue, ItemClass.Avatar, kind).Where(i => i.id != ProfilMenuItem.DefaultAvatar).ToList()));
            }
            else if (avatarTgl.Length > 1 && avatarTgl[1].isOn)
            {
                StartCoroutine(Cor_PopulateGuild(container, Kind(catalogue, ItemClass.Guild, kind)));
            }
        });
    }

    /// <summary>
    /// Sorting by id keeps the row order independent of the catalogue's own order.
    /// </summary>
    private static List<ShopItemData> Kind(List<ShopItemData> catalogue, ItemClass type, int kind) =>
        catalogue.Where(i => i.type == type && i.extraID == kind).OrderBy(i => i.id).ToList();

    private IEnumerator Cor_PopulateAvatar(Transform container, List<ShopItemData> items)
    {
        foreach (var item in items)
        {
            if (avatarShopList is null)
            {
                yield break;
            }
            avatarShopList(container).Setup(item);
            // The wait follows the row, so the first appears at once and the fourth after three
            // intervals.
            yield return new WaitForSeconds(RowInterval);
        }
    }

    private IEnumerator Cor_PopulateGuild(Transform container, List<ShopItemData> items)
    {
        foreach (var item in items)
        {
            if (guildShopList is null)
            {
                yield break;
            }
            guildShopList(container).Setup(item);
            yield return new WaitForSeconds(RowInterval);
        }
    }
}
