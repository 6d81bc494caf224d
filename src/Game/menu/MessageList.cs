/*
 * Builds and fills one row of the inbox, where type 0 is a conversation and other types are a
 * notice or gift. Create lays out the row and wires its toggle; SetupInbox or SetupMessage then
 * stores the row's data through Fill, shows the parts its kind needs and ends with Join. Toggle
 * changes go through OnToggleChange to the shared MessageMenuItem, which is told to mark the entry
 * read and, for the selected row, to show it on the right.
 */
using System.Globalization;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>One row of the inbox: a conversation with the other player's name, or a notice or gift with its kind.</summary>
public sealed class MessageList : Behaviour
{
    /// <summary>
    /// Counts only the characters kept: a title of 26 shows as 28 with its dots.
    /// </summary>
    public const int TitleLength = 25;
    private const float PictureSize = 50f;

    public GameObject? notifObj;
    public SocialPicture? avatarPlayerImg;
    /// <summary>
    /// A text, despite its name: it holds the rank's name.
    /// </summary>
    public Text? borderPlayerImg;
    public Text? messageImg;
    /// <summary>The kind icon of a notice or gift row, where a thread row shows the avatar.</summary>
    public SocialPicture? kindImg;
    public Text? titleTxt;
    public Text? dateTxt;
    public Text? nameTxt;
    public Toggle? myTgl;
    /// <summary>
    /// Both are texts for messageImg: this one while the row is not selected, the next while it is.
    /// </summary>
    public string defaultImg = "";
    public string defaultSelectedImg = "";
    public int type;
    public string title = "";
    public string id = "";

    public Toggle? MyTgl => myTgl;
    public string Id => id;
    public int Type => type;

    /// <summary>A conversation row: its newest line; the other player's name arrives with the lookup.</summary>
    public void SetupInbox(bool first, string id, string title, ToggleGroup? group, int type, DateTime date, DateTime? dateRead)
    {
        Fill(id, title, type, date);
        // The lookup answers through a callback, so name, avatar and rank stay blank or hidden
        // until it does.
        UiFactory.Show(nameTxt, "");
        Shown(avatarPlayerImg, false);
        Shown(borderPlayerImg, false);
        Shown(messageImg, false);
        Shown(kindImg, false);
        string own = DataManager.Ins?.profile.playFabID ?? PlayFabBackend.Ins?.playFabID ?? "";
        // A conversation's id is the two player ids joined in either order, so removing the
        // player's own leaves the other: "A1B2" without "A1" gives "B2". The length check is
        // needed because Replace throws on an empty search string.
        string other = own.Length > 0 ? id.Replace(own, "", StringComparison.Ordinal) : id;
        PlayFabBackend.Ins?.SearchPlayer(other, player =>
        {
            // The row may have been destroyed before the answer comes.
            if (!EngineObject.IsAlive(gameObject))
            {
                return;
            }
            UiFactory.ShowTyped(nameTxt, player.displayName);
            avatarPlayerImg?.ShowAvatar(player.avatar, player.Statistic("Rank"));
            UiFactory.Show(borderPlayerImg, PlayFabBackend.RankName(player.Statistic("Rank")));
            Shown(avatarPlayerImg, true);
            Shown(borderPlayerImg, true);
        });
        // A negative comparison means the line is newer than the read mark; with no inbox to ask,
        // the row counts as unread.
        MenuWidgets.Show(notifObj, (MessageMenuItem.Ins?.CompareDate(id, date) ?? -1) < 0);
        Join(first, group);
    }

    /// <summary>A notice or gift row.</summary>
    public void SetupMessage(bool first, string id, string title, ToggleGroup? group, int type, DateTime date, bool read)
    {
        Fill(id, title, type, date);
        Shown(nameTxt, false);
        Shown(avatarPlayerImg, false);
        Shown(borderPlayerImg, false);
        Shown(messageImg, true);
        UiFactory.Show(messageImg, defaultImg);
        kindImg?.ShowKind(type, myTgl is { isOn: true });
        MenuWidgets.Show(notifObj, !read);
        Join(first, group);
    }

    private void Fill(string id, string title, int type, DateTime date)
    {
        this.id = id;
        this.title = title;
        this.type = type;
        UiFactory.Show(titleTxt, ShortTitle(title));
        UiFactory.Show(dateTxt, AgeText(date, MessageMenuItem.Ins?.UtcNow() ?? DateTime.UtcNow));
    }

    /// <summary>
    /// Comes last in both setups, because switching the toggle on can run OnToggleChange, which
    /// needs the id and type that Fill stores.
    /// </summary>
    private void Join(bool first, ToggleGroup? group)
    {
        if (myTgl is null)
        {
            return;
        }
        myTgl.group = group;
        if (first)
        {
            myTgl.isOn = true;
        }
    }

    private static void Shown(Component? shown, bool on) => shown?.gameObject.SetActive(on);

    /// <summary>At most 25 characters, then "...".</summary>
    public static string ShortTitle(string title) => title.Length <= TitleLength ? title : title[..TitleLength] + "...";

    /// <summary>Whole days since the message, halves to the even neighbour: "today." for none or a date ahead, else "N day.".</summary>
    public static string AgeText(DateTime date, DateTime nowUtc)
    {
        // 12 hours (0.5) rounds to 0 and gives "today.", 36 hours (1.5) gives "2 day." and 60
        // hours (2.5) also "2 day.".
        double days = Math.Round((nowUtc - date).TotalDays, MidpointRounding.ToEven);
        return days <= 0 ? "today." : days.ToString("0", CultureInfo.InvariantCulture) + " day.";
    }

    public void OnToggleChange()
    {
        if (MessageMenuItem.Ins is not { } inbox || myTgl is null)
        {
            return;
        }
        // Called when the row is left as well as when it is chosen.
        inbox.Read(id, type);
        if (type != 0)
        {
            UiFactory.Show(messageImg, myTgl.isOn ? defaultSelectedImg : defaultImg);
            kindImg?.ShowKind(type, myTgl.isOn);
        }
        // Only the row switched on may fill the right side, or the row being left would compete
        // for it.
        if (myTgl.isOn)
        {
            inbox.ShowRight(id, type);
        }
    }

    public void ReadNotif() => notifObj?.SetActive(false);

    public static MessageList Create(Transform parent)
    {
        var card = MenuWidgets.Card("MessageRow", parent);
        var row = card.gameObject.AddComponent<MessageList>();
        row.myTgl = MenuWidgets.RowToggle(card, null);
        row.myTgl.onValueChanged.AddListener(_ => row.OnToggleChange());
        row.messageImg = MenuWidgets.Line("Kind", card.transform, new Vector2(0.02f, 0.5f), new Vector2(0.7f, 1), 14);
        row.nameTxt = MenuWidgets.Line("Name", card.transform, new Vector2(0.02f, 0.5f), new Vector2(0.5f, 1), 16);
        row.nameTxt.color = UiFactory.Accent;
        row.borderPlayerImg = MenuWidgets.Line("Rank", card.transform, new Vector2(0.5f, 0.5f), new Vector2(0.8f, 1), 14);
        row.titleTxt = MenuWidgets.Line("Title", card.transform, new Vector2(0.02f, 0), new Vector2(0.75f, 0.5f), 18);
        row.avatarPlayerImg = SocialPicture.InRow("Avatar", card.transform, PictureSize);
        row.avatarPlayerImg.Shown(false);
        row.kindImg = SocialPicture.InRow("KindIcon", card.transform, PictureSize);
        // Takes the three lines that start at the left edge, where the pictures go, so it must
        // follow their creation.
        SocialPicture.MakeRoom(PictureSize, row.messageImg, row.nameTxt, row.titleTxt);
        row.dateTxt = MenuWidgets.Line("Date", card.transform, new Vector2(0.75f, 0), new Vector2(0.98f, 0.5f), 14, TextAnchor.MiddleRight);
        var mark = UiFactory.Rect("Unread", card.transform, new Vector2(0.95f, 0.6f), new Vector2(0.98f, 0.9f));
        UiFactory.Image(mark, UiFactory.Accent, raycastTarget: false);
        row.notifObj = mark.gameObject;
        return row;
    }
}
