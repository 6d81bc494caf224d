/*
 * Shows one numbered place in the guild's member list, either held by a member or vacant. Create
 * builds the widgets and connects the toggle, then Setup or SetupNull fills the row, both
 * numbering it through Place. Afterwards each toggle change goes to OnToggleChange, which uses the
 * stored entry and isNull to tell GuildMenuItem which card to show.
 */
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>A member of the Info tab (or a vacant Vice or Officer place): position, name, level and rank.</summary>
public sealed class GuildMemberList : Behaviour
{
    public static readonly string[] highestRankSprt = ["1st", "2nd", "3rd"];

    public SocialPicture? highestImg;
    public Text? positionTxt;
    public Text? nameTxt;
    public Text? levelTxt;
    public Text? rankTxt;
    public Toggle? myTgl;
    public ToggleGroup? MyTglGrp;
    public string playfabId = "";
    public ClanMemberData data { get; private set; } = new();
    public PlayerInfo dataPlayer { get; private set; } = new();
    /// <summary>True for a row that holds a member.</summary>
    public bool isNull;
    public int index;

    /// <summary>
    /// The entry, player and isNull are set before the toggle changes, since OnToggleChange reads
    /// them as soon as the event arrives.
    /// </summary>
    public void Setup(ClanMemberData data, int index, ToggleGroup? group, PlayerInfo info)
    {
        this.data = data;
        dataPlayer = info;
        playfabId = data.playFabID;
        isNull = true;
        Place(group, index);
        UiFactory.ShowTyped(nameTxt, data.displayName);
        UiFactory.Show(levelTxt, "Lv. " + MenuWidgets.Number(info.Statistic("Level")));
        UiFactory.Show(rankTxt, PlayFabBackend.RankTierNames[PlayFabBackend.ConvertRank(info.Statistic("Rank"))]);
        if (myTgl is not null)
        {
            myTgl.isOn = index == 1;
        }
        // The first row fills the details panel itself, so the panel does not depend on the toggle
        // event having been raised.
        if (index == 1)
        {
            GuildMenuItem.Ins?.InfoGuildChange(data, info);
        }
    }

    /// <summary>
    /// A vacant place can also be the first row: ShowAllMember gives Vice position 1 when it has no
    /// player record for a leader.
    /// </summary>
    public void SetupNull(ToggleGroup? group, int index, string role)
    {
        isNull = false;
        Place(group, index);
        UiFactory.Show(nameTxt, role + " Unavailable");
        UiFactory.Show(levelTxt, "-");
        UiFactory.Show(rankTxt, "-");
        if (myTgl is not null)
        {
            myTgl.isOn = index == 1;
        }
        if (index == 1)
        {
            GuildMenuItem.Ins?.InfoGuildChangeNull();
        }
    }

    private void Place(ToggleGroup? group, int index)
    {
        // Positions count from one, in the order in which ShowAllMember creates the rows.
        this.index = index;
        gameObject.name = "MemberRow" + MenuWidgets.Number(index);
        MyTglGrp = group;
        if (myTgl is not null)
        {
            myTgl.group = group;
        }
        // Positions 1 to 3 show a medal in place of the number; from 4 on the number is shown.
        bool medal = index is >= 1 and <= 3;
        highestImg?.gameObject.SetActive(medal);
        positionTxt?.gameObject.SetActive(!medal);
        if (medal)
        {
            // Medals are counted from zero, so position 3 asks for medal 2.
            highestImg?.ShowMedal(index - 1);
        }
        UiFactory.Show(positionTxt, MenuWidgets.Number(index));
    }

    public void OnToggleChange()
    {
        if (GuildMenuItem.Ins is not { } guild || myTgl is null)
        {
            return;
        }
        if (myTgl.isOn)
        {
            // Despite its name, isNull is true here for a real member, so this branch shows the
            // member card and the other the vacant one.
            if (isNull)
            {
                guild.InfoGuildChange(data, dataPlayer);
            }
            else
            {
                guild.InfoGuildChangeNull();
            }
        }
        else if (MyTglGrp is null || !MyTglGrp.AnyTogglesOn())
        {
            // Reached when this row went off and no other in the group is on, so nothing is
            // selected. If another row is on, its own event fills the panel.
            guild.ShowOwnGuildCard();
        }
    }

    public static GuildMemberList Create(Transform parent)
    {
        var card = MenuWidgets.Card("MemberRow", parent);
        var row = card.gameObject.AddComponent<GuildMemberList>();
        row.myTgl = MenuWidgets.RowToggle(card, null);
        row.myTgl.onValueChanged.AddListener(_ => row.OnToggleChange());
        row.highestImg = SocialPicture.InRow("Medal", card.transform, 40);
        row.positionTxt = MenuWidgets.Line("Position", card.transform, new Vector2(0.02f, 0), new Vector2(0.12f, 1));
        row.nameTxt = MenuWidgets.Line("Name", card.transform, new Vector2(0.12f, 0), new Vector2(0.6f, 1), 20);
        row.levelTxt = MenuWidgets.Line("Level", card.transform, new Vector2(0.6f, 0), new Vector2(0.75f, 1), 16);
        row.rankTxt = MenuWidgets.Line("Rank", card.transform, new Vector2(0.75f, 0), new Vector2(0.98f, 1), 16);
        return row;
    }
}
