/*
 * Lists the guilds and lets the player filter them, ask to join one or found his own. ShowAllGuild
 * fills listGuild, which SearchGuild and Request then work on, while a selected row calls
 * SquadInfo to fill the details. Request and CreateGuild check their input first and then run
 * their service calls one inside the other's callback, ending in CheckMyGuild.
 */
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The Find and Create tabs: every guild with the selected one's details, the name filter, the join request, and founding.</summary>
public sealed partial class GuildMenuItem
{
    public Func<Transform, GuildList>? guildList;
    public Transform? guildListContainerTrf;
    public ToggleGroup? guildListTglGrp;
    /// <summary>
    /// The rows now shown, in list order; a search hides rows but does not remove them from here.
    /// </summary>
    public readonly List<GuildList> listGuild = new();
    public GameObject? rightBarFindObj;
    public Text? findNameTxt;
    public SocialPicture? squadImg;
    /// <summary>The chosen guild's leader: his avatar in his rank's border.</summary>
    public SocialPicture? leaderImg;
    public SocialPicture? rankLeaderFindImg;
    public Text? idSquadTxt;
    public Text? visiSquadTxt;
    public Text? termSquadTxt;
    public Text? leaderSquadNameTxt;
    public Text? rankLeaderFindTxt;
    public InputField? searchInpt;
    public InputField? nameInputField;
    public InputField? visiInputField;
    public InputField? termInputField;

    public void ShowAllGuild() => Clans?.GetAllClan(guilds =>
    {
        // Cleared together with the row objects, so that a search or request does not meet rows of
        // the previous listing.
        listGuild.Clear();
        MenuWidgets.ClearChildren(guildListContainerTrf);
        for (int i = 0; i < guilds.Count && guildList is not null && guildListContainerTrf is not null; i++)
        {
            var row = guildList(guildListContainerTrf);
            listGuild.Add(row);
            // Numbers start at one, and Setup turns on the toggle of number 1.
            row.Setup(i + 1, guilds[i], guildListTglGrp);
        }
        // With no guild listed there is nothing to describe, so the details side is hidden.
        MenuWidgets.Show(rightBarFindObj, listGuild.Count > 0);
    });

    public void SquadInfo(ClanData data)
    {
        UiFactory.ShowTyped(findNameTxt, data.name);
        squadImg?.ShowGuildLogo(data.logo, data.flag, data.name);
        UiFactory.Show(idSquadTxt, data.clanID);
        UiFactory.ShowTyped(visiSquadTxt, data.vision);
        UiFactory.ShowTyped(termSquadTxt, data.terms);
        // The clan entry tells who leads; his current name, avatar and rank need a player lookup
        // and arrive later than the guild's own texts.
        if (data.Members().FirstOrDefault(m => m.role == ClanMemberData.Role.Leader) is { } leader)
        {
            PlayFabBackend.Ins?.SearchPlayer(leader.playFabID, player =>
            {
                UiFactory.ShowTyped(leaderSquadNameTxt, player.displayName);
                leaderImg?.ShowAvatar(player.avatar, player.Statistic("Rank"));
                rankLeaderFindImg?.ShowRankEmblem(player.Statistic("Rank"));
                UiFactory.Show(rankLeaderFindTxt, ConverRankName(player.Statistic("Rank")));
            });
        }
    }

    /// <summary>Rows whose name holds the text (as typed); an empty text shows them all.</summary>
    public void SearchGuild()
    {
        string text = searchInpt?.text ?? "";
        foreach (var row in listGuild)
        {
            // The comparison is ordinal and so case-sensitive: "wolf" does not find "Wolves".
            // Clearing the text brings the hidden rows back without a new request.
            row.gameObject.SetActive(text.Length == 0 || row.data.name.Contains(text, StringComparison.Ordinal));
        }
    }

    public void Request()
    {
        var chosen = listGuild.FirstOrDefault(r => r.MyToggle is { isOn: true });
        if (chosen is null || chosen.data.IsEmpty)
        {
            LoadingRenderer.Ins?.ShowNotificationWindow("Chose 1 Guild");
            return;
        }
        // Members() also holds waiting requests (role None), so they count towards the limit: 99
        // entries let the request through, 100 stop it.
        if (chosen.data.Members().Count >= MaxEntries)
        {
            LoadingRenderer.Ins?.ShowNotificationWindow("Full Guild Member");
            return;
        }
        // The order matters: join, store the request's time, reload the clan, then CheckMyGuild.
        // The button is locked and reads "Waiting" only at the end of that chain.
        Clans?.JoinClan(chosen.data, () =>
            FirebaseBackend.Ins?.AddRequestPlayer(TimeText.Now(), () =>
                Clans?.GetCurrentClan(() => CheckMyGuild(() =>
                {
                    if (requestBtn is not null)
                    {
                        requestBtn.interactable = false;
                    }
                    UiFactory.Show(requestTxt, "Waiting");
                    Log.Info("Request Success");
                }))));
    }

    public void CreateGuild()
    {
        string name = nameInputField?.text ?? "", vision = visiInputField?.text ?? "", terms = termInputField?.text ?? "";
        // Checked before anything is sent, so an incomplete form does not make the player leave
        // his present guild.
        if (name.Length == 0 || vision.Length == 0 || terms.Length == 0)
        {
            LoadingRenderer.Ins?.ShowNotificationWindow("Input fields cannot be empty");
            return;
        }
        // The old clan is left first and the new one is created in the callback. Logo and flag are
        // the values last confirmed in the pickers.
        Clans?.LeaveClan(() => Clans?.CreateClan(name, logo, flag, vision, terms, () => CheckMyGuild(() => { })));
    }
}
