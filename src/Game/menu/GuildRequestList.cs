/*
 * Shows one applicant and lets the player accept or reject the request. Create wires the buttons
 * and Setup supplies the applicant; either answer goes to ClanManager, whose callback rereads the
 * clan and refills the Requests tab.
 */
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>A waiting join request on the Requests tab, with accept and reject.</summary>
public sealed class GuildRequestList : Behaviour
{
    public Text? no;
    /// <summary>
    /// Hides the inherited name, so the object itself is renamed through gameObject.name.
    /// </summary>
    public new Text? name;
    public Text? level;
    public Text? rank;
    private ClanMemberData data = new();

    public ClanMemberData Data => data;

    public void Setup(int no, ClanMemberData data, PlayerInfo info)
    {
        this.data = data;
        gameObject.name = "RequestRow" + MenuWidgets.Number(no);
        UiFactory.Show(this.no, MenuWidgets.Number(no));
        UiFactory.ShowTyped(name, data.displayName);
        // Level and rank come from the looked-up player's statistics, while the name and id come
        // from the clan's member entry.
        UiFactory.Show(level, "Lv. " + MenuWidgets.Number(info.Statistic("Level")));
        UiFactory.Show(rank, PlayFabBackend.RankTierNames[PlayFabBackend.ConvertRank(info.Statistic("Rank"))]);
    }

    /// <summary>
    /// Accepting raises the applicant's existing clan entry to Member; rejecting removes that
    /// entry.
    /// </summary>
    public void Accept() => ClanManager.Ins?.ChangeRole(data.playFabID, ClanMemberData.Role.Member, Refill);

    public void Reject() => ClanManager.Ins?.KickMember(data.playFabID, Refill);

    /// <summary>
    /// The clan is read again first, so that the list is rebuilt from the changed members. Static,
    /// because it needs nothing from the row that was answered.
    /// </summary>
    private static void Refill() => ClanManager.Ins?.GetCurrentClan(() => GuildMenuItem.Ins?.SetupGuild(3));

    public static GuildRequestList Create(Transform parent)
    {
        var card = MenuWidgets.Card("RequestRow", parent);
        var row = card.gameObject.AddComponent<GuildRequestList>();
        row.no = MenuWidgets.Line("No", card.transform, new Vector2(0.02f, 0), new Vector2(0.08f, 1));
        row.name = MenuWidgets.Line("Name", card.transform, new Vector2(0.08f, 0), new Vector2(0.4f, 1), 20);
        row.level = MenuWidgets.Line("Level", card.transform, new Vector2(0.4f, 0), new Vector2(0.52f, 1), 16);
        row.rank = MenuWidgets.Line("Rank", card.transform, new Vector2(0.52f, 0), new Vector2(0.68f, 1), 16);
        // The handlers read data when clicked, so they can be attached before Setup has run.
        MenuWidgets.CardButton("Accept", card.transform, new Vector2(0.68f, 0.1f), new Vector2(0.83f, 0.9f), "Accept").button.onClick.AddListener(row.Accept);
        MenuWidgets.CardButton("Reject", card.transform, new Vector2(0.83f, 0.1f), new Vector2(0.98f, 0.9f), "Reject").button.onClick.AddListener(row.Reject);
        return row;
    }
}
