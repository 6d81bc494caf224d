using Fivefold.Game.Tests.Director;

namespace Fivefold.Game.Tests.Menu;

/// <summary>The signed-in player's way from the menu into an online battle and back, and what the menu hears after it.</summary>
public sealed class MenuAfterBattleTests : SocialMenuTest
{
    public override void Dispose()
    {
        if (LogicManager.Ins is { } keeper)
        {
            GameObject.DestroyImmediate(keeper.gameObject);
        }
        DirectorFixture.ResetClassWideState();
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
        Until(() => FirebaseBackend.Ins!.IsSignedIn);
        var keeper = new GameObject(nameof(LogicManager)).AddComponent<LogicManager>();

        // The battle of a relay room: its start drops the menu's listeners.
        EditorMatch.Begin(EditorMatchOptions.Parse(["--mode", "1v1", "--seed", "3"], out _));
        MatchNetwork.Client = new ClockRoom();
        StepUntil(() => InGameUtility.Ins?.gameplayUIManager is not null, maxFrames: 600);
        Frames(3);
        Assert.Null(MainMenuUIManager.Ins);
        var hud = InGameUtility.Ins!.gameplayUIManager!;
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
        Settle();

        // A friend's party invitation and his line in the menu chat both reach the player.
        Menu.modeBattle = (int)MatchType.Normal;
        string? party = null;
        bo.Database.CreateParty(id => party = id, error => Assert.Null(error));
        Until(() => party is not null);
        bo.Database.SentInvitation(PlayerId, new infoInvite { idInvite = party!, displayName = "Bo" });
        var invitation = InRoomManager.Ins!;
        Until(() => invitation.inviteObj!.activeSelf);
        Assert.Equal(("Invited you to party: Bo", party), (invitation.partyIdTxt!.text, invitation.partyInviteId));
        bo.Database.SendMainMenuChat(new ChatDataRoom { senderID = bo.Id, message = "welcome back", date = TimeText.Now() });
        Until(() => Component.FindObjectsOfType<InRoomChatItem>().Any(l => l.chatTxt!.text == "welcome back"));
    }
}
