/*
 * Checks that the row of unit cards in a team strip keeps inside its box as kinds are added. The
 * theory fills a strip through the HUD's card factory, runs the battle so the fit component can
 * lay the cards out, then compares that component's figures with the cards' real screen
 * rectangles. Hiding one card at the end checks that the layout is worked out again.
 */
using Fivefold.Engine.UI;

namespace Fivefold.Game.Tests.Match.Hud;

public class TeamStripTests
{
    [Theory]
    [InlineData(3, 48f, 3, "")]
    [InlineData(7, 48f, 7, "")]
    [InlineData(9, 36f, 9, "")]
    [InlineData(12, 30f, 10, "+2")]
    public void A_team_strip_narrows_its_cards_to_stay_in_its_box_and_folds_the_rest_into_a_count(int kinds, float width, int shown, string more)
    {
        using var b = new HudBattle(waves: 100f);
        var strip = b.Hud.teamUnitsCardHUDItemContent[1]!;
        var fit = strip.GetComponent<TeamStripFit>()!;
        var cards = Enumerable.Range(0, kinds).Select(_ => b.Hud.unitCardHUDItemFactory!(1)).ToList();
        foreach (var card in cards)
        {
            card.gameObject.SetActive(true);
        }
        b.Run(2);

        Assert.Equal((kinds, shown, width), (fit.Cards, fit.Shown, fit.Width));
        Assert.Equal(more, fit.overflowText!.text);
        var box = RectTransform.Of(strip.gameObject).GetScreenRect();
        for (int i = 0; i < cards.Count; i++)
        {
            var rect = RectTransform.Of(cards[i].gameObject).GetScreenRect();
            if (i < shown)
            {
                // The half unit of slack absorbs rounding in the layout.
                Assert.True(rect.xMin >= box.xMin - 0.5f && rect.xMax <= box.xMax + 0.5f, $"card {i} at {rect} leaves {box}");
                // The kind's picture shows at every width, inside its card.
                var avatar = cards[i].unitThumbImg!;
                var picture = avatar.rectTransform.GetScreenRect();
                Assert.True(avatar.gameObject.activeInHierarchy);
                Assert.True(picture.width >= 20f && picture.xMin >= rect.xMin - 0.5f && picture.xMax <= rect.xMax + 0.5f, $"avatar {i} at {picture} in {rect}");
            }
            else
            {
                // With 12 kinds, cards 0 to 9 must lie in the box, while 10 and 11 collapse to
                // zero width and become the "+2".
                Assert.Equal(0f, rect.width);
            }
        }

        // A kind that leaves frees its place: the strip widens its cards again.
        cards[^1].gameObject.SetActive(false);
        b.Run(2);
        Assert.Equal(kinds - 1, fit.Cards);
        // Not strictly greater: going from 3 kinds to 2 may leave the width at 48.
        Assert.True(fit.Width >= width);
    }
}
