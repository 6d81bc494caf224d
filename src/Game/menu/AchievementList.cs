/*
 * Builds an achievement row and switches it between its unlocked and locked looks. Create
 * assembles the card and stores its parts in the fields, Setup fills them from a definition and
 * always leaves the row unlocked, and SetupNonActive then darkens it. That order matters: Setup
 * resets the colours and sets dataIcon, which tells SetupNonActive whether to tint the animated
 * clone or the still picture.
 */
using Fivefold.Engine.Animation;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>One row of the achievement panel.</summary>
public sealed class AchievementList : Behaviour
{
    /// <summary>
    /// Works as a tint over the picture: a white pixel comes out as 0.45, 0.45, 0.5, a dim grey
    /// with a slight blue cast.
    /// </summary>
    public static readonly Color Locked = new(0.45f, 0.45f, 0.5f, 1f);

    public Text? achievementNameTxt;
    public Text? achievementDescTxt;
    public Image? achievementImg;
    public Animator? achievementAnimator;
    public AchievementData? data;
    public bool unlocked = true;
    /// <summary>The effect shown behind an animated icon, with its particles <see cref="specialPS"/>.</summary>
    public GameObject? specialEffectObj;
    public StarSparkle? specialPS;
    public StarSparkle? glowPS;
    public StarSparkle? starPS;
    /// <summary>The animated icon cloned for this row, and whether it stands in for the still one.</summary>
    public GameObject? iconClone;
    public bool dataIcon;

    public void Setup(AchievementData item)
    {
        data = item;
        unlocked = true;
        UiFactory.Show(achievementNameTxt, item.achievementName);
        UiFactory.Show(achievementDescTxt, item.description);
        if (achievementImg is not null)
        {
            // Full colour: a locked row tints it grey below.
            achievementImg.color = Color.white;
        }
        if (achievementNameTxt is not null)
        {
            achievementNameTxt.color = UiFactory.TextColor;
        }
        // The animated icon needs achievementImg as its anchor, so without that image the row
        // takes the still branch and dataIcon stays false.
        if (item.iconAnim is not null && achievementImg is not null)
        {
            specialEffectObj?.SetActive(true);
            dataIcon = true;
            var clone = Instantiate(item.iconAnim, achievementImg.transform);
            // Moved up beside the still image before that image is deactivated; left as its child,
            // the clone would vanish with it.
            clone.transform.SetParent(achievementImg.transform.parent, true);
            // Centred horizontally and raised by 65 in the parent's space, with the depth taken
            // from the clone's current world position.
            clone.transform.localPosition = new Vector3(0f, 65f, clone.transform.position.Z);
            iconClone = clone;
            achievementImg.gameObject.SetActive(false);
            if (specialPS is not null)
            {
                specialPS.startColor = item.glowColor;
            }
        }
        else
        {
            specialEffectObj?.SetActive(false);
            dataIcon = false;
            if (achievementImg is not null)
            {
                achievementImg.sprite = MenuPictures.AchievementIcon(item);
            }
        }
        if (glowPS is not null)
        {
            glowPS.startColor = item.glowColor;
        }
        if (starPS is not null)
        {
            starPS.startColor = item.starColor;
        }
        // The row's appearance.
        achievementAnimator?.SetBool(RowEntrance.Trigger, true);
    }

    public void SetupNonActive()
    {
        unlocked = false;
        if (dataIcon && iconClone is not null)
        {
            // An animated icon can consist of several images, so each is tinted; passing true
            // includes those on inactive objects.
            foreach (var picture in iconClone.GetComponentsInChildren<Image>(true))
            {
                picture.color = Locked;
            }
        }
        else if (achievementImg is not null)
        {
            achievementImg.color = Locked;
        }
        // Setup switches this on for an animated icon, so a locked row has to hide it again.
        specialEffectObj?.SetActive(false);
        // A locked achievement's particles go dark.
        if (glowPS is not null)
        {
            glowPS.startColor = Color.black;
        }
        if (starPS is not null)
        {
            starPS.startColor = Color.black;
        }
        // Only the name is greyed; the description keeps its normal colour, so what the
        // achievement asks for stays readable.
        if (achievementNameTxt is not null)
        {
            achievementNameTxt.color = Locked;
        }
    }

    public static AchievementList Create(Transform container)
    {
        var card = MenuWidgets.Card("AchievementRow", container);
        var row = card.gameObject.AddComponent<AchievementList>();
        // The badge spans the left 8 percent of the card, and the texts start at 9 percent to
        // clear it. Its children are made from back to front: glow, special effect, icon, stars.
        var badge = UiFactory.Rect("Badge", card.transform, new Vector2(0, 0.2f), new Vector2(0.08f, 0.8f), new Vector2(8, 0), new Vector2(0, 0));
        // The glow stands behind the badge, the stars around it; the special effect only behind an animated icon.
        row.glowPS = StarSparkle.Create("Glow", badge.transform, 40, new Vector2(0.5f, 0.5f));
        var special = UiFactory.Rect("SpecialEffect", badge.transform, Vector2.Zero, Vector2.One);
        row.specialPS = StarSparkle.Create("Special", special.transform, 6, new Vector2(-0.2f, 0.2f), new Vector2(1.2f, 0.8f), new Vector2(0.5f, 1.25f));
        row.specialEffectObj = special.gameObject;
        // The icon fills the middle 70 percent of the badge, from 0.15 to 0.85 on both axes. Its
        // accent colour lasts only until Setup turns it white, and it takes no pointer hits.
        row.achievementImg = UiFactory.Image(UiFactory.Rect("Icon", badge.transform, new Vector2(0.15f, 0.15f), new Vector2(0.85f, 0.85f)), UiFactory.Accent, raycastTarget: false);
        row.starPS = StarSparkle.Create("Stars", badge.transform, 6, new Vector2(-0.1f, 0.95f), new Vector2(1.1f, 0.7f), new Vector2(1.05f, 0.05f), new Vector2(-0.05f, 0.2f));
        // Name and description start empty and share the card's height, split at 0.5 with the name
        // on top; Setup writes both.
        row.achievementNameTxt = UiFactory.Label("Name", card.transform, "", 20, TextAnchor.MiddleLeft, new Vector2(0.09f, 0.5f), Vector2.One);
        row.achievementDescTxt = UiFactory.Label("Description", card.transform, "", 16, TextAnchor.MiddleLeft, new Vector2(0.09f, 0), new Vector2(1, 0.5f));
        // Setup sets the RowEntrance.Trigger flag on this animator as its last step, once the
        // texts and colours are in place.
        row.achievementAnimator = RowEntrance.AddTo(card.gameObject, switched: true);
        return row;
    }
}
