/*
 * Builds one logo choice and carries its number in the row object's name. GuildMenuItem fills the
 * row through Setup, keeps its toggle, and later parses the name of the toggle that is on.
 */
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>An owned guild logo in a picker; the row is named after its logo number, which confirming reads back.</summary>
public sealed class GuildLogoList : Behaviour
{
    public SocialPicture? guildXImg;
    private Text? numberTxt;
    public Toggle? guildTgl;

    public void Setup(int id, ToggleGroup? group)
    {
        // The name must stay a bare number: Chosen reads it with int.TryParse, and a prefix would
        // make it return null.
        gameObject.name = MenuWidgets.Number(id);
        guildXImg?.ShowGuildLogo(id, id);
        // The label counts from one, so id 0 reads "Guild Logo 1".
        UiFactory.Show(numberTxt, "Guild Logo " + MenuWidgets.Number(id + 1));
        if (guildTgl is not null)
        {
            guildTgl.group = group;
        }
    }

    public Toggle? GetToggle() => guildTgl;

    public static GuildLogoList Create(Transform parent)
    {
        var card = MenuWidgets.Card("LogoRow", parent);
        var row = card.gameObject.AddComponent<GuildLogoList>();
        row.guildTgl = MenuWidgets.RowToggle(card, null);
        row.guildXImg = SocialPicture.InRow("Logo", card.transform, 38);
        row.numberTxt = MenuWidgets.Line("Name", card.transform, new Vector2(0.05f, 0), new Vector2(0.95f, 1), 18, TextAnchor.MiddleCenter);
        return row;
    }
}
