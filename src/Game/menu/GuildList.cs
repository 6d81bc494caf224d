/*
 * Fills one selectable row of the guild list and reports its selection. Create builds the widgets
 * and connects the toggle to ToggleSelected before Setup runs, so a selection made during Setup
 * already reaches GuildMenuItem.SquadInfo with this row's guild.
 */
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>A guild in the Find tab: number, name and entries out of 100; selecting it shows its details.</summary>
public sealed class GuildList : Behaviour
{
    public Text? noTxt;
    public Text? nameTxt;
    public Text? memberTxt;
    public Toggle? myTgl;
    public ClanData data { get; private set; } = new();

    public Toggle? MyToggle => myTgl;

    public void Setup(int no, ClanData data, ToggleGroup? group)
    {
        // Stored before the toggle is touched below, because ToggleSelected hands this field on.
        this.data = data;
        gameObject.name = "GuildRow" + MenuWidgets.Number(no);
        UiFactory.Show(noTxt, MenuWidgets.Number(no));
        UiFactory.ShowTyped(nameTxt, data.name);
        UiFactory.Show(memberTxt, MenuWidgets.Number(data.Members().Count) + "/" + MenuWidgets.Number(GuildMenuItem.MaxEntries));
        if (myTgl is null)
        {
            return;
        }
        myTgl.group = group;
        // Only row 1 starts selected, so the details panel has a guild to show.
        myTgl.isOn = no == 1;
    }

    public void ToggleSelected()
    {
        // The change event also reports a row being switched off; that one must not overwrite the
        // details of the newly chosen guild.
        if (myTgl is { isOn: true })
        {
            GuildMenuItem.Ins?.SquadInfo(data);
        }
    }

    public static GuildList Create(Transform parent)
    {
        var card = MenuWidgets.Card("GuildRow", parent);
        var row = card.gameObject.AddComponent<GuildList>();
        row.myTgl = MenuWidgets.RowToggle(card, null);
        row.myTgl.onValueChanged.AddListener(_ => row.ToggleSelected());
        row.noTxt = MenuWidgets.Line("No", card.transform, new Vector2(0.02f, 0), new Vector2(0.12f, 1));
        row.nameTxt = MenuWidgets.Line("Name", card.transform, new Vector2(0.12f, 0), new Vector2(0.75f, 1), 20);
        row.memberTxt = MenuWidgets.Line("Members", card.transform, new Vector2(0.75f, 0), new Vector2(0.98f, 1), 16, TextAnchor.MiddleRight);
        return row;
    }
}
