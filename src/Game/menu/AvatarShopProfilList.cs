using System.Globalization;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>One owned avatar in the profile's avatar picker; the row and its toggle are named after the avatar id.</summary>
public sealed class AvatarShopProfilList : Behaviour
{
    public Image? avatarImg;
    public Toggle? toggleAvatar;
    /// <summary>The avatar's name under its picture, where the scene has a label for it.</summary>
    public Text? nameTxt;

    public int avatarId { get; private set; }

    public void Setup(int id, ToggleGroup? group)
    {
        avatarId = id;
        name = id.ToString(CultureInfo.InvariantCulture);
        UiFactory.Show(nameTxt, "Avatar " + name);
        if (toggleAvatar is not null)
        {
            toggleAvatar.name = name;
            toggleAvatar.group = group;
            // The avatar worn now starts chosen.
            toggleAvatar.SetIsOnWithoutNotify(DataManager.Ins?.profile.idAvatar == id);
        }
        if (avatarImg is not null && id is not (>= 1 and <= 30))
        {
            // The avatar every player starts with has no picture in the content: it is drawn as the top bar draws it.
            ProfilMenuItem.ShowPlainAvatar(avatarImg, id);
        }
        else if (avatarImg is not null)
        {
            var image = avatarImg;
            OstraHelper.LoadAssetReferenceSprite(new AssetReferenceSprite("avatar_" + id.ToString("00", CultureInfo.InvariantCulture)), picture =>
            {
                if (IsAlive(image) && picture is not null)
                {
                    image.sprite = picture;
                    SocialPicture.Beneath(image, picture, id);
                }
            });
        }
    }

    public Toggle? getToggle() => toggleAvatar;
}
