using Fivefold.Game.Tests.Social;

namespace Fivefold.Game.Tests.Match.Director;

/// <summary>The main menu's database listeners across the start of a battle: a player in the menu, and a friend who writes to him.</summary>
public sealed class MenuListenersAtBattleTests : SocialTest
{
    private readonly FirebaseBackend own;
    private readonly FirebaseBackend friend;

    public MenuListenersAtBattleTests()
    {
        // A menu left alive by an earlier test would take the party's chat lines for its custom room.
        Assert.Null(MainMenuUIManager.Ins);
        own = Player("pa");
        friend = Player("pb");
        FirebaseBackend.Ins = own;
        DataManager.Load().profile.lastLogin = now;
    }

    public override void Dispose()
    {
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
        {
            GameObject.DestroyImmediate(root);
        }
        DirectorFixture.ResetClassWideState();
        base.Dispose();
    }

    private static ChatDataRoom Line(string text, DateTime when) =>
        new() { senderID = "pb", message = text, date = TimeText.Write(when) };

    /// <summary>The battle scene opened as a match opens it: in a relay room, or on this device alone.</summary>
    private void StartBattle(bool online)
    {
        SceneManager.Register(new GameplaySceneBuilder(), -1);
        EditorMatch.Begin(EditorMatchOptions.Parse(["--mode", "1v1", "--seed", "3"], out _));
        if (online)
        {
            MatchNetwork.Client = new ClockRoom();
        }
        StepUntil(() => InGameUtility.Ins is not null, maxFrames: 600);
        Frames(3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_online_battle_drops_the_menus_listeners_as_it_starts_and_a_battle_on_this_device_keeps_them(bool online)
    {
        var menu = new List<string>();
        var guild = new List<string>();
        var room = new List<string>();
        var invites = new List<string>();
        var parties = new List<PartyData>();
        own.ShowMainMenuChat = l => menu.Add(l.message);
        own.OnGuildChatMsgReceived = l => guild.Add(l.message);
        own.ShowPartyRoomChat = l => room.Add(l.message);
        own.OnInviteUpdated = (invite, _) => invites.Add(invite.idInvite);
        own.OnPartyDataUpdated = parties.Add;
        // Guild chat is its members': both are in clan-1.
        Write("Clan/clan-1", """{"clanID":"clan-1","members":"{\"Items\":[{\"playFabID\":\"pb\",\"displayName\":\"B\",\"role\":1},{\"playFabID\":\"pa\",\"displayName\":\"A\",\"role\":2}]}"}""");
        string? partyId = null;
        friend.CreateParty(id => partyId = id, error => Assert.Null(error));
        Until(() => partyId is not null);
        bool invited = false;
        friend.SentInvitation("pa", new infoInvite { idInvite = partyId! }, _ => invited = true);
        Until(() => invited);
        string? joined = "pending";
        own.JoinParty(partyId!, error => joined = error);
        Until(() => joined != "pending");
        Assert.Null(joined);
        own.SubscribeMainMenuChatChannel();
        own.SubscribeGuildChatChannel("clan-1");
        own.SubscribeRoomChatChannel(partyId!);
        own.RegisterInviteCallback(true);
        // A watch answers at once with what its node holds (the first invitation, the party): only what comes after the start counts.
        Until(() => invites.Count == 1 && parties.Count > 0);
        Settle();
        parties.Clear();
        invites.Clear();

        StartBattle(online);

        friend.SendMainMenuChat(Line("menu line", now));
        friend.SendGuildChat("clan-1", Line("guild line", now));
        friend.SendRoomChat(partyId!, Line("room line", now));
        friend.SentInvitation("pa", new infoInvite { idInvite = partyId!, displayName = "again" });
        var record = FirebaseBackend.ReadParty(Read("Party/" + partyId));
        record.map = 2;
        friend.UpdateParty(partyId!, record, null, null);
        Until(() => Read("PlayerInfo/pa/infoInvite/displayName").Value as string == "again" && FirebaseBackend.ReadParty(Read("Party/" + partyId)).map == 2);
        if (online)
        {
            Settle();
            Frames(10);
            Settle();
        }
        else
        {
            Until(() => menu.Count + guild.Count + room.Count + invites.Count == 4 && parties.Any(p => p.map == 2));
        }

        string[] heard(string line) => online ? [] : [line];
        Assert.Equal(heard("menu line"), menu);
        Assert.Equal(heard("guild line"), guild);
        Assert.Equal(heard("room line"), room);
        Assert.Equal(heard(partyId!), invites);
        Assert.Equal(online ? 0 : 1, parties.Count(p => p.map == 2));
        Assert.Equal(online ? null : partyId, own.WatchedPartyId);
    }
}
