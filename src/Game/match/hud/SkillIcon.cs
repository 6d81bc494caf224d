using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>A skill's or spell's picture, put into a HUD image once it has loaded.</summary>
public static class SkillIcon
{
    /// <summary>
    /// Loads the skill's icon and shows it in the image, unless the image is gone or no longer
    /// wants it by then (its button took another skill meanwhile). A skill without an icon, or an
    /// icon no content pack holds, leaves the image as it is.
    /// </summary>
    public static void Show(Image? image, SkillInfo? skill, Func<bool>? stillWanted = null)
    {
        // Without content (a battle run with no packs) the HUD keeps its plain look.
        if (image is null || skill is null || skill.icon.Length == 0 || GameContent.Client is null)
        {
            return;
        }
        OstraHelper.LoadAssetReferenceSprite(new AssetReferenceSprite(skill.icon), picture =>
        {
            if (picture is not null && EngineObject.IsAlive(image) && (stillWanted?.Invoke() ?? true))
            {
                image.sprite = picture;
                image.gameObject.SetActive(true);
            }
        });
    }
}
