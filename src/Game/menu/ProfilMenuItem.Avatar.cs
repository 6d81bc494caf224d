using System.Globalization;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The profile's avatar picker: the owned avatars, one chosen and confirmed as the profile picture.</summary>
public sealed partial class ProfilMenuItem
{
    public GameObject? panelAvatar;
    public Func<Transform, AvatarShopProfilList>? listAvatar;
    public Transform? subMenuTransform;
    public List<Toggle> choseAvatar = new();
    public ToggleGroup? groupAvatar;
    /// <summary>Shown while the player owns no avatar to choose.</summary>
    public GameObject? noAvatarObj;

    public void SetupProfil()
    {
        if (panelAvatar is { activeSelf: false })
        {
            // The back button closes the picker first.
            BackEventManager.Ins?.AddBackFunction(HideAvatarPicker);
        }
        panelAvatar?.SetActive(true);
        PlayFabBackend.Ins?.GetInventoryPlayer(items =>
        {
            MainMenuUIManager.Ins?.ShowVirtualCurrency();
            if (DataManager.Ins?.profile is { } profile)
            {
                profile.idInventory = items.Select(i => i.getId ?? "").ToList();
            }
            ClearAvatar();
            PopulateAvatar(items);
        }, allowCache: true);
    }

    /// <summary>The avatar every player starts with and owns without buying it.</summary>
    public const int DefaultAvatar = 0;

    public void PopulateAvatar(List<ItemData> items)
    {
        choseAvatar.Clear();
        // The default avatar is always there to go back to.
        noAvatarObj?.SetActive(false);
        if (subMenuTransform is null || listAvatar is null)
        {
            return;
        }
        var owned = items.Where(i => i.type == ItemClass.Avatar).Select(i => i.id).Append(DefaultAvatar).Distinct().Order();
        foreach (int id in owned)
        {
            var row = listAvatar(subMenuTransform);
            row.Setup(id, groupAvatar);
            if (row.getToggle() is { } toggle)
            {
                choseAvatar.Add(toggle);
            }
        }
    }

    public void ClearAvatar()
    {
        foreach (var row in subMenuTransform?.Cast<Transform>().ToList() ?? [])
        {
            Destroy(row.gameObject);
        }
    }

    /// <summary>The chosen avatar becomes the profile picture; with none chosen nothing happens.</summary>
    public void Confirm()
    {
        if (choseAvatar.FirstOrDefault(t => t.isOn) is not { } chosen)
        {
            return;
        }
        string id = chosen.name;
        PlayFabBackend.Ins?.ChangeAvatar(id, () =>
        {
            if (int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out int avatar))
            {
                ShowAvatar(profilPictureImg, avatar);
                ShowPlainAvatar(profilPictureImg, avatar);
            }
            MainMenuUIManager.Ins?.ShowTopBarProfil();
            panelAvatar?.SetActive(false);
            BackEventManager.Ins?.RemoveBackFunction(HideAvatarPicker);
        });
    }

    public void HideAvatarPicker() => panelAvatar?.SetActive(false);

    /// <summary>The shop opens on its avatars; its way back reopens the profile.</summary>
    public void ShowShop()
    {
        // The picker closes with the panel; the shop's way back reopens the profile's summary.
        HideAvatarPicker();
        BackEventManager.Ins?.RemoveBackFunction(HideAvatarPicker);
        gameObject.SetActive(false);
        MainMenuUIManager.Ins?.ShowShopProfil();
        ShopMenuItem.Ins?.FirstShopSetup();
    }
}
