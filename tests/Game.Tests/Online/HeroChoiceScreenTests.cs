/*
 * Opens the hero choice scene and checks its rows, team picks, turntable and countdown. Open loads
 * the scene and returns the screen instance; Seats builds a lobby for the team test, and Model
 * makes the objects that a finished model load would deliver. The countdown test puts the screen
 * on one player's relay in a simulated server room and moves that room's clock by hand. Much of
 * the state is static, so Dispose has to put it back before the next test.
 */
using Fivefold.Engine.Animation;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;
using Fivefold.Game.Tests.Foundation;
using Fivefold.Services.Client.Relay;

namespace Fivefold.Game.Tests.Online;

/// <summary>The hero choice screen in its own scene: the offered rows, the team's picks, the turntable and the countdown to the room's deadline.</summary>
public sealed class HeroChoiceScreenTests : FoundationTest
{
    /// <summary>
    /// The battle data must be loaded and the scene registered before a test calls Open, which
    /// loads the scene by name and reads the heroes.
    /// </summary>
    public HeroChoiceScreenTests()
    {
        BattleGameData.EnsureLoaded();
        SceneManager.Register(new HeroChoiceSceneBuilder(), -1);
    }

    public override void Dispose()
    {
        // The countdown test points this static source at its own relay; left in place, it would
        // feed a finished room to later screens.
        PilihHeroManager.RelaySource = () => AccountServices.Current?.Relay;
        // The countdown's test goes on into an online battle's start: its network and lobby must not reach the next test.
        foreach (var start in Component.FindObjectsOfType<OnlineBattleStart>(true))
        {
            GameObject.DestroyImmediate(start.gameObject);
        }
        (MatchNetwork.Client as IDisposable)?.Dispose();
        Fivefold.Game.Tests.Match.Core.BattleFixture.ResetClassWideState();
        BattleGameData.Unload();
        base.Dispose();
    }

    /// <summary>
    /// Offered heroes are indexes into this list, so it must be read in its stored order.
    /// </summary>
    private static IReadOnlyList<CharacterItemData> Heroes => GoogleBackend.Ins!.heroesScriptableObject;

    /// <summary>
    /// Runs two frames after the load so that the scene's components have started before the
    /// instance is used.
    /// </summary>
    private PilihHeroManager Open()
    {
        SceneManager.LoadScene(PilihHeroManager.SceneName);
        Frames(2);
        return PilihHeroManager.Ins!;
    }

    /// <summary>Seats 0 and 1 (team 0) and 5 (team 1), played by ada, bruno and carl; ada is this player.</summary>
    private static void Seats()
    {
        var lobby = new GameObject("Lobby").AddComponent<NetworkLobbyManager_Photon>();
        foreach (var (slot, name) in new[] { (0, "ada"), (1, "bruno"), (5, "carl") })
        {
            var seat = new GameObject("Seat" + slot).AddComponent<NetworkLobbyFaction_Photon>();
            // The player's number is one above the slot, giving 1, 2 and 6 for the three seats.
            seat.Setup(new MatchPlayer(slot + 1, name, name, new Dictionary<string, object?>()), slot, slot);
            lobby.lobbyFactions.Add(seat);
        }
    }

    /// <summary>
    /// Single makes the lookup fail if a hero has no row or more than one.
    /// </summary>
    private static Button Row(PilihHeroManager screen, int hero) => screen.spawnedHeroSelectItem.Single(r => r.heroIndex == hero).Btn!;

    [Fact]
    public void The_screen_offers_its_heroes_and_a_team_mates_picks_lock_and_free_their_rows()
    {
        InGameDataCenter.maxPlayerPerTeam = 3;
        Seats();
        var screen = Open();
        int[] offered = PilihHeroManager.OfferedHeroes;
        Assert.Equal(offered.Select(i => Heroes[i].characterName), screen.spawnedHeroSelectItem.Select(r => r.nameTxt!.text));
        Frames(6);
        Assert.Equal(["ada", "bruno", PilihHeroManager.NoPlayerText], screen.playerNameTxt.Take(3).Select(t => t.text));
        // A team of three shows three places.
        Assert.Equal([true, true, true, false, false], screen.playerNameTxt.Select(t => t.transform.parent!.gameObject.activeSelf));

        // The arguments are team, place in the team, and hero. The same place picking again frees
        // its former row, which is why offered[2] opens when offered[3] locks.
        screen.UpdateAlreadySelectedCharacter(0, 1, offered[2]);
        Assert.False(Row(screen, offered[2]).interactable);
        screen.UpdateAlreadySelectedCharacter(0, 1, offered[3]);
        Assert.True(Row(screen, offered[2]).interactable);
        Assert.False(Row(screen, offered[3]).interactable);
        Assert.Equal("bruno", screen.playerNameTxt[1].text);
        Assert.Equal(Color.white, screen.playerHeroChoosedImg[1].color);
        // The other team's pick is recorded and locks nothing here.
        screen.UpdateAlreadySelectedCharacter(1, 0, offered[4]);
        Assert.True(Row(screen, offered[4]).interactable);
        Assert.Equal(offered[4], screen.alreadySelectedCharacter[1, 0]);
        Assert.Equal(offered[3], screen.alreadySelectedCharacter[0, 1]);
        // A grant outside the grid is dropped.
        screen.UpdateAlreadySelectedCharacter(0, 3, offered[5]);
        Assert.True(Row(screen, offered[5]).interactable);
    }

    /// <summary>
    /// Builds a preview model under a holder of its own, as a loaded hero would come. Without the
    /// animator it becomes a model that the screen must turn away.
    /// </summary>
    private static GameObject Model(string name, bool animated)
    {
        var holder = new GameObject("Holder").transform;
        var look = new GameObject("Look");
        look.AddComponent<MeshRenderer>();
        var model = HeroPreview.Model(name, look, holder);
        if (!animated)
        {
            GameObject.DestroyImmediate(model.GetComponent<Animator>()!);
        }
        return model;
    }

    [Fact]
    public void A_pick_waits_for_its_model_and_a_hero_already_shown_is_not_made_again()
    {
        var screen = Open();
        var pivot = screen.heroPivot!;
        var (first, second) = (Heroes[PilihHeroManager.OfferedHeroes[0]], Heroes[PilihHeroManager.OfferedHeroes[2]]);
        // SingleOrDefault throws when two models stand on the pivot, so each look also checks that
        // the old one has left.
        Transform? Shown() => pivot.Cast<Transform>().SingleOrDefault();

        // The pick comes before any model has arrived, so the turntable stays empty until a
        // matching one is delivered.
        screen.SelectHero(PilihHeroManager.OfferedHeroes[0]);
        Assert.Null(Shown());
        // Only a hero's own model posed by an animator may stand on the turntable.
        screen.OnModelLoaded(Model(first.name, animated: false));
        screen.OnModelLoaded(Model("Crate", animated: true));
        Assert.Null(Shown());
        screen.OnModelLoaded(Model(first.name, animated: true));
        var shown = Shown()!;
        Assert.Equal(first.name, shown.name);

        screen.SelectHero(PilihHeroManager.OfferedHeroes[0]);
        Assert.Same(shown, Shown());
        // This model arrives before its hero is picked. It is kept, and the pick that follows
        // shows it at once.
        screen.OnModelLoaded(Model(second.name, animated: true));
        screen.SelectHero(PilihHeroManager.OfferedHeroes[2]);
        Assert.Equal(second.name, Shown()!.name);
        Assert.False(shown.gameObject.activeSelf);
        // Back to the first: the copy kept beside the pivot returns; none is made.
        screen.SelectHero(PilihHeroManager.OfferedHeroes[0]);
        Assert.Same(shown, Shown());
        Assert.True(shown.gameObject.activeSelf);
        // Two heroes were accepted, so two animators are held; the refused models and the repeated
        // picks added none.
        Assert.Equal(2, screen.heroPreviewer!.anim.Count);
    }

    /// <summary>
    /// Rounding up keeps the display from reaching 0 while time remains: 29.2 shows 30 and 0.1
    /// still shows 1.
    /// </summary>
    [Theory]
    [InlineData(30.0, "30")]
    [InlineData(29.2, "30")]
    [InlineData(0.1, "1")]
    public void The_countdown_shows_whole_seconds_rounded_up(double left, string shown) =>
        Assert.Equal(shown, PilihHeroManager.SecondsLeft(left));

    [Fact]
    public void The_countdown_waits_for_the_rooms_deadline_and_at_zero_the_player_goes_on_to_the_battle()
    {
        // Settle lets the clients and the room exchange what is pending, and the clock moves only
        // through Advance. Each step therefore settles before it checks, and runs frames where the
        // screen has to catch up.
        using var rig = new ServerRoomRig();
        rig.Settle();
        var host = rig.FreeRoom();
        var ada = rig.Player("ada");
        Assert.True(ada.Relay.JoinRoom(host.RoomName!));
        rig.Settle();
        ada.Claim(ServerRoomProtocol.Request(AIRoomManager.ClaimFor(3, 0, (int)MatchType.AI, "Den", 1)));
        rig.Settle();
        // A second human who does not confirm shows that one player's confirm cannot start the
        // battle early.
        var bruno = rig.Player("bruno");
        Assert.True(bruno.Relay.JoinRoom(host.RoomName!));
        rig.Settle();
        // Set before the scene opens, so that the screen joins Ada's room from its first frame.
        PilihHeroManager.RelaySource = () => ada.Relay;
        var room = host.Relay.CurrentRoom!;

        var screen = Open();
        // No deadline exists yet, so the screen shows the full 30 seconds.
        Assert.Equal("30", screen.timerTxt!.text);
        rig.Settle();
        Frames(2);
        // Ada's arrival on the screen (her hero) starts the room's deadline on the server client.
        Assert.Equal(PilihHeroManager.OfferedHeroes[0], ada.Relay.LocalPlayer!.CustomProperties[PlayerPropsKeys.SelectedHero]);
        Assert.True(room.CustomProperties.ContainsKey(RoomPropsKeys.StartTimeOut));
        rig.Clock.Advance(10f);
        rig.Settle();
        Frames(2);
        Assert.Equal("20", screen.timerTxt.text);

        // A confirm only says the player waits: the deadline takes every player on at once.
        screen.OnHeroSelected();
        Assert.Equal(PilihHeroManager.LoadingText, screen.loadingTxt!.text);
        Assert.Equal("", screen.timerTxt.text);
        rig.Settle();
        // The property may be missing altogether, which reads as null; comparing against true
        // accepts both null and false.
        Assert.NotEqual(true, room.CustomProperties.GetValueOrDefault(RoomPropsKeys.GameplayHasStarted));
        // With the 10 seconds already passed this makes 31, just beyond the 30 second deadline.
        rig.Clock.Advance(21f);
        rig.Settle();
        Frames(3);
        rig.Settle();
        Assert.True(screen.hasLoadingScene);
        Assert.Equal(true, room.CustomProperties[RoomPropsKeys.GameplayHasStarted]);
    }
}
