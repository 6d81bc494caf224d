using Fivefold.Engine.Animation;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>One row of the achievement panel.</summary>
public sealed class AchievementList : Behaviour
{
    public static readonly Color Locked = new(0.45f, 0.45f, 0.5f, 1f);

    public Text? achievementNameTxt;
    public Text? achievementDescTxt;
    public Image? achievementImg;
    public Animator? achievementAnimator;
    public AchievementData? data;
    public bool unlocked = true;

    public void Setup(AchievementData item)
    {
        data = item;
        unlocked = true;
        UiFactory.Show(achievementNameTxt, item.achievementName);
        UiFactory.Show(achievementDescTxt, item.description);
        if (achievementImg is not null)
        {
            achievementImg.color = UiFactory.Accent;
        }
        if (achievementNameTxt is not null)
        {
            achievementNameTxt.color = UiFactory.TextColor;
        }
        if (achievementImg is not null && item.icon is { } icon)
        {
            achievementImg.sprite = icon;
        }
        // The row's appearance.
        achievementAnimator?.SetBool(RowEntrance.Trigger, true);
    }

    public void SetupNonActive()
    {
        unlocked = false;
        if (achievementImg is not null)
        {
            achievementImg.color = Locked;
        }
        if (achievementNameTxt is not null)
        {
            achievementNameTxt.color = Locked;
        }
    }

    public static AchievementList Create(Transform container)
    {
        var card = MenuWidgets.Card("AchievementRow", container);
        var row = card.gameObject.AddComponent<AchievementList>();
        var badge = UiFactory.Rect("Badge", card.transform, new Vector2(0, 0.2f), new Vector2(0.08f, 0.8f), new Vector2(8, 0), new Vector2(0, 0));
        row.achievementImg = UiFactory.Image(badge, UiFactory.Accent, raycastTarget: false);
        row.achievementNameTxt = UiFactory.Label("Name", card.transform, "", 20, TextAnchor.MiddleLeft, new Vector2(0.09f, 0.5f), Vector2.One);
        row.achievementDescTxt = UiFactory.Label("Description", card.transform, "", 16, TextAnchor.MiddleLeft, new Vector2(0.09f, 0), new Vector2(1, 0.5f));
        row.achievementAnimator = RowEntrance.AddTo(card.gameObject, switched: true);
        return row;
    }
}
