using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>One hero tile of the faction choice: the hero's name, and the lock mark while the player does not own it.</summary>
public sealed class FactionHeroAvailableItem : Behaviour
{
    public Image? heroIconImg;
    public GameObject? lockIconImg;
    public Text? heroNameTxt;

    /// <summary>The hero's picture (none here: the tiles show names), its name, and the lock when it is not owned.</summary>
    public void Setup(Color? heroThumb, string playerName, bool isLocked)
    {
        if (heroIconImg is not null && heroThumb is { } tint)
        {
            heroIconImg.color = tint;
        }
        UiFactory.ShowTyped(heroNameTxt, playerName);
        lockIconImg?.SetActive(isLocked);
    }
}
