/*
 * Fills one row of the hero choice from the hero list and passes its click to the caller's action;
 * the row locks nothing itself, as PilihHeroManager switches its button by heroIndex.
 */
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>One offered hero of the hero choice: its picture and name; a click asks the room's master for it.</summary>
public sealed class HeroSelectItem : Behaviour
{
    public Image? thumbImg;
    public Button? btn;
    public Text? nameTxt;

    public Button? Btn => btn;

    /// <summary>
    /// Place in the full hero list, matched against granted picks; -1 until Setup runs.
    /// </summary>
    public int heroIndex { get; private set; } = -1;

    public void Setup(Action onBtnClicked, int m_heroIndex)
    {
        heroIndex = m_heroIndex;
        gameObject.name = "PickHero" + MenuWidgets.Number(m_heroIndex);
        var heroes = GoogleBackend.Ins?.heroesScriptableObject ?? [];
        // An index outside the list leaves the row named but without picture, text or click
        // action.
        if (m_heroIndex < 0 || m_heroIndex >= heroes.Count)
        {
            return;
        }
        var hero = heroes[m_heroIndex];
        UiFactory.Show(nameTxt, hero.characterName);
        if (thumbImg is { } image)
        {
            hero.GetThumbSpr(_ =>
            {
                // The row may be destroyed before the picture arrives, so the image is checked
                // again here.
                if (hero.thumbSpr is Sprite sprite && EngineObject.IsAlive(image))
                {
                    image.sprite = sprite;
                    image.color = Color.white;
                }
            });
        }
        btn?.onClick.AddListener(onBtnClicked);
    }
}
