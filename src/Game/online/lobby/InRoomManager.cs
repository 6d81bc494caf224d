using System.Collections;
using Fivefold.Engine.UI;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// The party room: the members with the leader first, the computer opponents' difficulty, the
/// friend panel, invitations and party chat, and the leader's start. Every change of the party
/// record comes here; once the leader has found a room the members follow it there.
/// </summary>
public sealed class InRoomManager : LobbyScreen
{
    static InRoomManager() => ClassWide.Forgets(typeof(InRoomManager), ForgetIns);

    public const string FindingMatchText = "Finding match....";

    // Not on SingletonBehaviour: the screen derives from LobbyScreen, the type the lobby panels
    // are built for, so it keeps its own field (forgotten through the class-wide registry).
    public static InRoomManager? Ins { get; private set; }

    public PartyMemberItem[] partyMemberItem = [];
    public Button[] difficultBtn = [];
    public GameObject? startBtn;
    public Text? lastChat;
    public float lastClickStartTime = -10f;

    private Coroutine? memberRoutine;

    protected override string ChatChannel => PartyManager.Ins?.partyData.partyId ?? "";

    protected override string ReceivedLogText => "Chat Nambah room:";

    private static RelayClient? Relay => AccountServices.Current?.Relay;

    private static PartyData Party => PartyManager.Ins?.partyData ?? new PartyData();

    protected override void Awake() => Ins = this;

    protected override void OnEnable()
    {
        if (FirebaseBackend.Ins is { } database)
        {
            database.ShowPartyRoomChat = ShowAddChat;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Ins, this))
        {
            Ins = null;
        }
    }

    protected override void Update()
    {
        if (FirebaseBackend.Ins is { } database && database.ShowPartyRoomChat is null)
        {
            database.ShowPartyRoomChat = ShowAddChat;
        }
    }

    public void ShowInvite(infoInvite invite) => OpenInvite("Invited you to party: " + invite.idInvite, invite);

    protected override void ShowLastLine(string displayName, string message) => UiFactory.ShowTyped(lastChat, displayName + " : " + message);

    /// <summary>A change of the party record: follow the leader into its room, or show the party.</summary>
    public void SetupPlayerProfile(PartyData record)
    {
        if (record.isFindingMatch)
        {
            // A member follows the leader's room. A record that names this player its leader is
            // a search he did not start (its leader left it): there is nobody to follow.
            if (Relay is { InLobby: true } relay && record.roomName.Length > 0 && record.Leader() != (DataManager.Ins?.profile.playFabID ?? ""))
            {
                ClearInvoke();
                relay.JoinRoom(record.roomName);
            }
            return;
        }
        SetupBtnDifficult(record.difficultAi);
        SetStatusPlayer();
        var menu = MainMenuUIManager.Ins;
        if (menu is not null && menu.panelInRoomObj is not { activeSelf: true })
        {
            MainMenuUIManager.UseCustomRoom(false);
            Log.Info("Setup Room, maxPlayer: " + record.maxPlayer);
            menu.difficultyBtnObj?.SetActive(record.modeBattle == (int)MatchType.AI);
            menu.ShowPartyMenu();
            menu.mapPlayer = record.map;
            menu.maxPlayer = record.maxPlayer;
            menu.modeBattle = record.modeBattle;
            Setup();
        }
        var members = record.Members();
        bool leader = members.FirstOrDefault() is { Length: > 0 } first && first == DataManager.Ins?.profile.playFabID;
        foreach (var button in difficultBtn)
        {
            button.interactable = leader;
        }
        startBtn?.SetActive(leader);
        Relay?.LocalPlayer?.SetCustomProperties(new Dictionary<string, object?> { [PlayerPropsKeys.tempPartyMembers] = members.FirstOrDefault() ?? "" });
        if (memberRoutine is not null)
        {
            StopCoroutine(memberRoutine);
        }
        memberRoutine = StartCoroutine(Cor_SetupPlayerProfile(members));
    }

    public void Setup()
    {
        Clear();
        ClearChat();
        var relay = Relay;
        if (relay is { IsConnectedAndReady: true, InLobby: false, InRoom: false })
        {
            relay.JoinLobby();
        }
        var party = Party;
        var titles = MainMenuUIManager.Ins?.modeBattleTitleObj ?? [];
        for (int i = 0; i < titles.Length; i++)
        {
            titles[i].SetActive(party.modeBattle == i + 1);
        }
        for (int i = 0; i < partyMemberItem.Length; i++)
        {
            partyMemberItem[i].gameObject.SetActive(i < party.maxPlayer / 2);
            partyMemberItem[i].SetupPlayer("", "", -1, null);
        }
        if (party.partyId.Length > 0)
        {
            UiFactory.Show(lastChat, "");
            FirebaseBackend.Ins?.SubscribeRoomChatChannel(party.partyId);
        }
    }

    /// <summary>Fills the member slots one after another, each once the backend has answered for the one before.</summary>
    public IEnumerator Cor_SetupPlayerProfile(IReadOnlyList<string> members)
    {
        for (int i = 0; i < Party.maxPlayer / 2 && i < partyMemberItem.Length; i++)
        {
            if (i < members.Count)
            {
                bool answered = false;
                int index = i;
                PlayFabBackend.Ins?.SearchPlayer(members[i], profile =>
                {
                    Log.Info("index member:" + index);
                    Log.Info("Update Party Room:" + Fivefold.Services.Client.Transport.LogText.Escape(profile.displayName));
                    int rank = profile.statistic.FirstOrDefault(s => s.name == "Rank")?.value ?? 0;
                    Log.Info("Update Party Room dtstidtic:" + rank);
                    partyMemberItem[index].SetupPlayer(members[index], profile.displayName, rank, new AvatarPicture(profile.avatar));
                    answered = true;
                });
                yield return new WaitUntil(() => answered || PlayFabBackend.Ins is null);
            }
            else
            {
                partyMemberItem[i].SetupPlayer("", "", -1, null);
            }
        }
        // Cards past this party's size still show the last party's members when the screen was already open.
        for (int i = Math.Max(0, Party.maxPlayer / 2); i < partyMemberItem.Length; i++)
        {
            if (partyMemberItem[i].playfabId.Length > 0)
            {
                partyMemberItem[i].SetupPlayer("", "", -1, null);
            }
        }
        memberRoutine = null;
    }

    public void SetupBtnDifficult(int difficulty)
    {
        for (int i = 0; i < difficultBtn.Length; i++)
        {
            if (difficultBtn[i].GetComponent<Image>() is { } image)
            {
                image.color = i == difficulty ? UiFactory.ButtonColor : MenuWidgets.OffColor;
            }
        }
    }

    public void OnClickDifficult(int difficulty)
    {
        InGameDataCenter.aiDifficulty = (AIDifficulty)Math.Clamp(difficulty, 0, 3);
        var record = Party;
        var changed = EngineJson.FromJson<PartyData>(EngineJson.ToJson(record));
        changed.difficultAi = difficulty;
        PartyManager.Ins?.UpdatePartyDatabase(record.partyId, changed);
    }

    /// <summary>The leader starts the search; starts less than 2 seconds apart, or while the relay is busy joining, are refused.</summary>
    public void OnClickStart()
    {
        var relay = Relay;
        bool busy = relay is null || relay.InRoom || relay.State is ClientState.ConnectingToMasterServer or ClientState.JoiningLobby or ClientState.Joining;
        if (Time.unscaledTime - lastClickStartTime < 2f || busy)
        {
            LoadingRenderer.Ins?.ShowNotificationWindow(FindingMatchText);
            return;
        }
        lastClickStartTime = Time.unscaledTime;
        ClearInvoke();
        MainMenuUIManager.ResetLobbySlots();
        relay!.LocalPlayer?.SetCustomProperties(new Dictionary<string, object?> { [PlayerPropsKeys.tempPartyMembers] = Party.membersId });
        PartyRoomManager.Ins?.CheckPartyMember();
    }

    internal static void ForgetIns() => Ins = null;
}
