/*
 * Fills the system, report and friend panes from the tab caches and sends the player's answer to a
 * friend request. ShowNotice looks the key up in the cache of its type and writes the texts; for a
 * friend notice it also keeps the notice in friendChose and asks the backend for the sender.
 * Accept and Decline work on friendChose, so a friend notice has to be shown before either is
 * called. Both change the cached notice only once the backend has answered.
 */
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The notice panes: system notices (achievements and ranks), reports, and friend notices with their answer.</summary>
public sealed partial class MessageMenuItem
{
    /// <summary>
    /// Replaces a declined request's title in the cache and the database; ShowNotice reads the
    /// title to decide whether the answer buttons appear.
    /// </summary>
    public const string DeclinedTitle = "Friend Declined";

    public Text? titleSystemTxt;
    public Text? descSystemTxt;
    public Text? rankImg;
    public Text? achieveImg;
    /// <summary>The rank notice's tier emblem, beside the tier's name.</summary>
    public SocialPicture? rankEmblemImg;
    /// <summary>The achievement notice's badge, beside the achievement's name.</summary>
    public SocialPicture? achieveBadgeImg;
    public Text? titleReportTxt;
    public Text? descReportTxt;
    public Text? titleFriendTxt;
    public Text? nameFriendTxt;
    public Text? descFriendTxt;
    public Button? acceptBtn;
    public Button? blockBtn;
    public SocialPicture? avatarFriendImg;
    public Text? borderFriendImg;
    public MessageFriend friendChose = new();

    public static int ConvertRank(int rank) => PlayFabBackend.ConvertRank(rank);

    private void ShowNotice(string key, int type)
    {
        // A key missing from the cache gives a blank notice, so the pane is filled with default
        // values instead of throwing.
        var notice = NoticeCache(type).TryGetValue(key, out var cached) ? cached : new MessageFriend();
        switch (type)
        {
            case 1:
                UiFactory.Show(descSystemTxt, notice.message);
                var achievement = Achievement(notice.idMessage);
                // The notice's idMessage decides the picture: a known achievement id shows the
                // achievement, anything else is treated as a rank, so "7" gives rank 7.
                rankImg?.gameObject.SetActive(achievement is null);
                achieveImg?.gameObject.SetActive(achievement is not null);
                UiFactory.Show(achieveImg, achievement?.achievementName ?? "");
                // A notice that names neither an achievement nor a rank shows the first tier's picture.
                int shownRank = int.TryParse(notice.idMessage, out int rank) ? rank : 0;
                UiFactory.Show(rankImg, PlayFabBackend.RankTierNames[ConvertRank(shownRank)]);
                if (achievement is null)
                {
                    rankEmblemImg?.ShowRankEmblem(shownRank);
                    achieveBadgeImg?.Shown(false);
                }
                else
                {
                    rankEmblemImg?.Shown(false);
                    achieveBadgeImg?.ShowAchievement(achievement);
                }
                break;
            case 2:
                UiFactory.Show(titleReportTxt, notice.title);
                UiFactory.ShowTyped(descReportTxt, notice.message);
                break;
            case 3:
                // Set before the lookup is sent, so an answer refers to this notice even while the
                // sender is still being fetched.
                friendChose = notice;
                PlayFabBackend.Ins?.SearchPlayer(notice.idMessage, sender =>
                {
                    // The lookup answers later, when the panel may already be destroyed and its
                    // texts can no longer be written.
                    if (!EngineObject.IsAlive(gameObject))
                    {
                        return;
                    }
                    UiFactory.Show(titleFriendTxt, notice.title);
                    UiFactory.ShowTyped(nameFriendTxt, sender.displayName);
                    UiFactory.ShowTyped(descFriendTxt, notice.message);
                    // An answered request has been given another title, so opening it again hides
                    // the buttons.
                    ShowAnswerButtons(notice.title == PlayFabBackend.FriendRequestTitle);
                    avatarFriendImg?.ShowAvatar(sender.avatar, sender.Statistic("Rank"));
                    UiFactory.Show(borderFriendImg, PlayFabBackend.RankName(sender.Statistic("Rank")));
                });
                break;
        }
    }

    private void ShowAnswerButtons(bool shown)
    {
        acceptBtn?.gameObject.SetActive(shown);
        blockBtn?.gameObject.SetActive(shown);
    }

    public void Accept()
    {
        // Held locally because friendChose changes when another friend notice is opened before the
        // backend answers.
        var notice = friendChose;
        PlayFabBackend.Ins?.SetPlayerRequest([""], [""], notice.idMessage, () =>
        {
            dataFriendMessage[notice.idMessage] = Copy(notice, n => n.title = PlayFabBackend.FriendAcceptedTitle);
            ShowAnswerButtons(false);
        });
    }

    /// <summary>Ends the request on both sides and re-titles the stored notice, so it never offers the answer again.</summary>
    public void Decline()
    {
        var notice = friendChose;
        PlayFabBackend.Ins?.DeleteFriend(notice.idMessage, () =>
        {
            ShowAnswerButtons(false);
            // The cache is refilled from the database at the next listing, so the stored title has
            // to change along with the cached one.
            dataFriendMessage[notice.idMessage] = Copy(notice, n => n.title = DeclinedTitle);
            Database?.RetitleMessageFriend(OwnId, notice.idMessage, DeclinedTitle, null);
        });
    }
}
