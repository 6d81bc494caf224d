/*
 * Shows one ranked guild as a selectable row and passes its record to the guild panel's card.
 * Create builds the widgets and wires the toggle; Setup must follow to supply the record, and from
 * then on switching the toggle on shows that record through RankGuildChange.
 */
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>A guild of the ranking: position (medals for the first three), name, level and rank title.</summary>
public sealed class GuildRankList : Behaviour
{
    public SocialPicture? highestImg;
    public Text? positionTxt;
    public Text? nameTxt;
    public Text? levelTxt;
    public Text? rankTxt;
    public Toggle? myTgl;
    /// <summary>
    /// Holds the guild's clan id, not a player's id.
    /// </summary>
    public string playfabId = "";
    public GuildLeaderboard data { get; private set; } = new();

    public void Setup(GuildLeaderboard data, int position, ToggleGroup? group)
    {
        // Stored before the toggle is touched, because a change of isOn can run OnToggleChange,
        // which reads this record.
        this.data = data;
        gameObject.name = "GuildRankRow" + MenuWidgets.Number(position);
        playfabId = data.dataClan.clanID;
        if (myTgl is not null)
        {
            // The group is set before isOn, so that the first row is already part of it when
            // selected.
            myTgl.group = group;
            myTgl.isOn = position == 1;
        }
        if (position == 1)
        {
            // Called directly so that the top guild's card also appears when the toggle is missing
            // or was on already and reports no change.
            GuildMenuItem.Ins?.RankGuildChange(data);
        }
        bool medal = position is >= 1 and <= 3;
        highestImg?.gameObject.SetActive(medal);
        positionTxt?.gameObject.SetActive(!medal);
        if (medal)
        {
            // Medals count from zero: positions 1, 2 and 3 use 0, 1 and 2.
            highestImg?.ShowMedal(position - 1);
        }
        UiFactory.Show(positionTxt, MenuWidgets.Number(position));
        UiFactory.ShowTyped(nameTxt, data.dataClan.name);
        UiFactory.Show(levelTxt, "Lv. " + MenuWidgets.Number(data.level));
        // Position 110 still reads "Master"; from 111 the record's own rank is shown.
        UiFactory.Show(rankTxt, RankTitle(position, data.rank));
    }

    /// <summary>The first ten are grand masters, the next hundred masters; the rest show their own rank.</summary>
    public static string RankTitle(int position, string rank) => position switch
    {
        <= 10 => "Grand Master",
        <= 110 => "Master",
        _ => rank,
    };

    public void OnToggleChange()
    {
        // The row being switched off is ignored, leaving the card to the newly selected one.
        if (myTgl is { isOn: true })
        {
            GuildMenuItem.Ins?.RankGuildChange(data);
        }
    }

    public static GuildRankList Create(Transform parent)
    {
        var card = MenuWidgets.Card("GuildRankRow", parent);
        var row = card.gameObject.AddComponent<GuildRankList>();
        row.myTgl = MenuWidgets.RowToggle(card, null);
        row.myTgl.onValueChanged.AddListener(_ => row.OnToggleChange());
        row.highestImg = SocialPicture.InRow("Medal", card.transform, 40);
        row.positionTxt = MenuWidgets.Line("Position", card.transform, new Vector2(0.02f, 0), new Vector2(0.12f, 1));
        row.nameTxt = MenuWidgets.Line("Name", card.transform, new Vector2(0.12f, 0), new Vector2(0.55f, 1), 20);
        row.levelTxt = MenuWidgets.Line("Level", card.transform, new Vector2(0.55f, 0), new Vector2(0.72f, 1), 16);
        row.rankTxt = MenuWidgets.Line("Rank", card.transform, new Vector2(0.72f, 0), new Vector2(0.98f, 1), 16);
        return row;
    }
}
