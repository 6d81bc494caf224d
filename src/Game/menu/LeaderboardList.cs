/*
 * Builds and fills one row of the leaderboard. Create makes the card and ties its toggle to
 * OnToggleChanged; Setup must follow, since it stores the player which that handler passes on.
 * Choosing a row hands its player to LeaderboardMenuItem.RightBar, and the first row chooses
 * itself as it is filled.
 */
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>A player of a leaderboard tab: position (medals for the first three), name, points and matches.</summary>
public sealed class LeaderboardList : Behaviour
{
    public DataManager.FriendData data = new();
    public Text? nameTxt;
    public Text? pointTxt;
    public Text? battleHeldTxt;
    public Text? positionTxt;
    public SocialPicture? highestRankImg;
    public Toggle? myToggle;

    /// <summary>The row's columns left to right (share of the row's width), with the heading the list shows over each.</summary>
    public static readonly (string Heading, float From, float To)[] Columns =
    [
        ("#", 0.02f, 0.12f), ("Player", 0.12f, 0.6f), ("Points", 0.6f, 0.8f), ("Matches", 0.8f, 0.98f),
    ];

    /// <summary>
    /// Takes the zero-based place i and the tab index; i = 3 is written as "4". Of the texts, only
    /// the points depend on the tab. The answer is always true.
    /// </summary>
    public bool Setup(int i, int index, ToggleGroup? group, DataManager.FriendData data)
    {
        // Stored before the toggle is set below, because a change of isOn runs OnToggleChanged,
        // which reads this field.
        this.data = data;
        gameObject.name = "LeaderboardRow" + MenuWidgets.Number(i + 1);
        if (myToggle is not null)
        {
            myToggle.group = group;
        }
        UiFactory.ShowTyped(nameTxt, data.displayName);
        UiFactory.Show(pointTxt, MenuWidgets.Number(index == LeaderboardMenuItem.EndlessTab ? data.pointEndless : data.point));
        UiFactory.Show(battleHeldTxt, MenuWidgets.Number(data.battleHeld));
        bool medal = i is >= 0 and <= 2;
        highestRankImg?.gameObject.SetActive(medal);
        positionTxt?.gameObject.SetActive(!medal);
        if (medal)
        {
            highestRankImg?.ShowMedal(i);
        }
        UiFactory.Show(positionTxt, MenuWidgets.Number(i + 1));
        if (myToggle is not null)
        {
            myToggle.isOn = i == 0;
        }
        // Called directly, so the right bar fills even when the row has no toggle or its toggle
        // was on already.
        if (i == 0)
        {
            LeaderboardMenuItem.Ins?.RightBar(data);
        }
        return true;
    }

    public void OnToggleChanged()
    {
        if (myToggle is { isOn: true })
        {
            LeaderboardMenuItem.Ins?.RightBar(data);
        }
    }

    public static LeaderboardList Create(Transform parent)
    {
        var card = MenuWidgets.Card("LeaderboardRow", parent);
        var row = card.gameObject.AddComponent<LeaderboardList>();
        row.myToggle = MenuWidgets.RowToggle(card, null);
        row.myToggle.onValueChanged.AddListener(_ => row.OnToggleChanged());
        row.highestRankImg = SocialPicture.InRow("Medal", card.transform, 40);
        // Cells take their left and right edges from Columns, so they stay under the headings when
        // a share changes.
        Text Column(string name, int column, int size) =>
            MenuWidgets.Line(name, card.transform, new Vector2(Columns[column].From, 0), new Vector2(Columns[column].To, 1), size);
        row.positionTxt = Column("Position", 0, 18);
        row.nameTxt = Column("Name", 1, 20);
        row.pointTxt = Column("Point", 2, 16);
        row.battleHeldTxt = Column("Battles", 3, 16);
        return row;
    }
}
