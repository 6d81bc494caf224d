/*
 * Checks that the main menu works again after a battle: invitations, chat and new parties must
 * still reach the signed-in player. The two battle tests sign in through SocialMenuTest, begin an
 * EditorMatch, step the loop until the battle's interface exists, leave by one of its exits and
 * then use the menu against the in-process database host. The sound test plays no battle; it puts
 * HeardClips in as the engine's audio backend and compares the clip names it recorded.
 * LogicManager.Ins and the audio backend are static, so they are cleared in Dispose and in a
 * finally block.
 */
using Fivefold.Game.Tests.Match.Director;

namespace Fivefold.Game.Tests.Menu;

/// <summary>The signed-in player's way from the menu into an online battle and back, and what the menu hears after it.</summary>
public sealed class MenuAfterBattleTests : SocialMenuTest
{
    /// <summary>
    /// The battle's leftovers go before base.Dispose, which ends by disposing the clients and the
    /// database host. The pattern fails on null, so nothing is destroyed when no LogicManager
    /// exists.
    /// </summary>
    public override void Dispose()
    {
        if (LogicManager.Ins is { } keeper)
        {
            GameObject.DestroyImmediate(keeper.gameObject);
        }
        ClassWide.Reset();
        base.Dispose();
    }

    [Theory]
    [InlineData("result continue")]
    [InlineData("leave")]
    [InlineData("rejoin given up")]
    public void After_an_online_battle_the_menu_hears_invitations_and_chat_again(string wayBack)
    {
        SceneManager.Register(new BattleWindowSceneBuilder(), -1);
        SignIn();
        var bo = OtherPlayer("device-bo", "Bo");
        // SignIn waits until the database client is ready; its own sign-in to the database is a
        // separate state and is awaited here, before the battle starts.
        Until(() => FirebaseBackend.Ins!.IsSignedIn);
        var keeper = new GameObject(nameof(LogicManager)).AddComponent<LogicManager>();

        // The battle of a relay room: its start drops the menu's listeners.
        EditorMatch.Begin(EditorMatchOptions.Parse(["--mode", "1v1", "--seed", "3"], out _));
        // Set after Begin, this client makes the match count as one of a relay room. The other
        // battle test leaves the line out, and its battle counts as one on this device alone.
        MatchNetwork.Client = new ClockRoom();
        StepUntil(() => InGameUtility.Ins?.gameplayUIManager is not null, maxFrames: 600);
        Frames(3);
        // With the old menu's instance gone, the wait for the main menu further down can only be
        // met by a menu built after the battle.
        Assert.Null(MainMenuUIManager.Ins);
        var hud = InGameUtility.Ins!.gameplayUIManager!;
        // The three exits take different routes: two go through the battle's interface, the third
        // asks LogicManager directly. The default branch serves "rejoin given up", and a misspelt
        // case name would land there too.
        switch (wayBack)
        {
            case "result continue":
                hud.EndMatchOnContinueBtnClicked();
                break;
            case "leave":
                hud.DisconnectMatch();
                break;
            default:
                keeper.LeaveMatchToMenu();
                break;
        }
        UntilMainMenu();
        // UntilMainMenu tells only that the menu is up. These thirty steps give its database calls
        // time to be answered before Bo writes anything.
        Settle();

        // A friend's party invitation and his line in the menu chat both reach the player.
        Menu.modeBattle = (int)MatchType.Normal;
        string? party = null;
        bo.Database.CreateParty(id => party = id, error => Assert.Null(error));
        // The id arrives through the callback on a later step of the loop, so the invitation can't
        // be built before this wait ends.
        Until(() => party is not null);
        bo.Database.SentInvitation(PlayerId, new infoInvite { idInvite = party!, displayName = "Bo" });
        var invitation = InRoomManager.Ins!;
        Until(() => invitation.inviteObj!.activeSelf);
        Assert.Equal(("Invited you to party: " + party, party), (invitation.partyIdTxt!.text, invitation.partyInviteId));
        bo.Database.SendMainMenuChat(new ChatDataRoom { senderID = bo.Id, message = "welcome back", date = TimeText.Now() });
        Until(() => Component.FindObjectsOfType<InRoomChatItem>().Any(l => l.chatTxt!.text == "welcome back"));
    }

    /// <summary>
    /// A battle on this device alone keeps the menu's database listeners, the watch of the party
    /// made for it among them. The menu it comes back to leaves that party, so the next party the
    /// player makes is the one watched and its screen opens.
    /// </summary>
    [Fact]
    public void After_a_battle_on_this_device_alone_the_party_made_for_it_is_left_and_the_next_party_opens()
    {
        SceneManager.Register(new BattleWindowSceneBuilder(), -1);
        SignIn();
        Until(() => FirebaseBackend.Ins!.IsSignedIn);
        var keeper = new GameObject(nameof(LogicManager)).AddComponent<LogicManager>();
        Menu.modeBattle = (int)MatchType.AI;
        Menu.OnCliCkMaxPlayer(2);
        Until(() => PartyManager.Ins!.partyData.partyId.Length > 0);
        // The id is kept because partyData holds another one by the end, and both the removal and
        // the difference are checked against it.
        string before = PartyManager.Ins!.partyData.partyId;

        EditorMatch.Begin(EditorMatchOptions.Parse(["--mode", "1v1", "--seed", "3"], out _));
        StepUntil(() => InGameUtility.Ins?.gameplayUIManager is not null, maxFrames: 600);
        Frames(3);
        InGameUtility.Ins!.gameplayUIManager!.EndMatchOnContinueBtnClicked();
        UntilMainMenu();
        Settle();
        // Node reads the host's side, so null means that the party is gone from the database and
        // not merely forgotten by the menu.
        Until(() => Node("Party/" + before) is null);

        Menu.modeBattle = (int)MatchType.Normal;
        Menu.OnCliCkMaxPlayer(2);
        Until(() => PartyManager.Ins!.partyData.partyId.Length > 0);
        Assert.NotEqual(before, PartyManager.Ins!.partyData.partyId);
        // A new partyId alone would not show that the listener moved with it; a watch left on the
        // first party fails here.
        Assert.Equal(PartyManager.Ins.partyData.partyId, FirebaseBackend.Ins!.WatchedPartyId);
        GameObject.DestroyImmediate(keeper.gameObject);
    }

    [Fact]
    public void A_friends_invitation_and_his_chat_line_in_the_menu_each_sound_once()
    {
        var heard = new HeardClips("menu-sound-test:");
        // The recorder is in place before the sign-in, and its prefix keeps the menu's other
        // sounds out of the list.
        Fivefold.Engine.Audio.AudioListener.Backend = heard;
        var audio = AudioManager.Create();
        // The manager is made before the sign-in leads into the menu, so it has to survive a scene
        // load.
        GameObject.DontDestroyOnLoad(audio.gameObject);
        audio.audioAsset.incomingInviteClip = Fivefold.Engine.Audio.AudioClip.CreateSilent("menu-sound-test:invite", 0.2f);
        audio.audioAsset.incomingChatClip = Fivefold.Engine.Audio.AudioClip.CreateSilent("menu-sound-test:chat", 0.2f);
        try
        {
            SignIn();
            var bo = OtherPlayer("device-bo", "Bo");
            Until(() => FirebaseBackend.Ins!.IsSignedIn);
            UntilMainMenu();
            Settle();
            Menu.modeBattle = (int)MatchType.Normal;
            string? party = null;
            bo.Database.CreateParty(id => party = id, error => Assert.Null(error));
            Until(() => party is not null);
            bo.Database.SentInvitation(PlayerId, new infoInvite { idInvite = party!, displayName = "Bo" });
            Until(() => InRoomManager.Ins!.inviteObj!.activeSelf);
            bo.Database.SendMainMenuChat(new ChatDataRoom { senderID = bo.Id, message = "hello", date = TimeText.Now() });
            Until(() => Component.FindObjectsOfType<InRoomChatItem>().Any(l => l.chatTxt!.text == "hello"));
            // The invitation was seen before the chat line was sent, which fixes the order of the
            // names. A sound played twice would add a third name and fail the comparison.
            Assert.Equal(["menu-sound-test:invite", "menu-sound-test:chat"], heard.Names);
        }
        finally
        {
            // The backend is static and would go on recording in later tests if a failed assertion
            // skipped this.
            Fivefold.Engine.Audio.AudioListener.Backend = null;
            GameObject.DestroyImmediate(audio.gameObject);
        }
    }

    /// <summary>Hears only the clips made by its test: other tests may play their sounds meanwhile.</summary>
    internal sealed class HeardClips(string prefix) : Fivefold.Engine.Audio.IAudioBackend
    {
        private readonly List<string> names = new();

        public List<string> Names
        {
            get
            {
                // The getter hands out a copy made under the same lock as Play, so a test can
                // compare the list while another thread adds to it.
                lock (names)
                {
                    return names.ToList();
                }
            }
        }

        public int Play(Fivefold.Engine.Audio.AudioClip clip, float volume, float pitch, bool loop, Fivefold.Engine.Audio.SoundPlace place, float startTime)
        {
            if (clip.name.StartsWith(prefix, StringComparison.Ordinal))
            {
                lock (names)
                {
                    names.Add(clip.name);
                }
            }
            // One handle for all clips is enough, because Stop and SetVolume ignore the handle
            // they get.
            return 1;
        }

        public void Stop(int handle)
        {
        }

        public void SetVolume(int handle, float volume)
        {
        }
    }
}
