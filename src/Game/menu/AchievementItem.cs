using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>A small achievement icon with its name: the profile's strip of the newest ones.</summary>
public sealed class AchievementItem : Behaviour
{
    public AchievementData? data;
    public Image? icon;
    public Text? nameTxt;

    /// <summary>The icon (the animated one where the definition has it) and the name.</summary>
    public void Setup(AchievementData item)
    {
        SetupProfil(item);
        if (item.iconAnim is { } animated && icon is not null)
        {
            icon.enabled = false;
            Instantiate(animated, icon.transform.parent);
        }
    }

    /// <summary>The static icon and the name.</summary>
    public void SetupProfil(AchievementData item)
    {
        data = item;
        UiFactory.Show(nameTxt, item.achievementName);
        if (icon is not null)
        {
            icon.sprite = MenuPictures.AchievementIcon(item);
            icon.color = Color.white;
        }
    }
}
