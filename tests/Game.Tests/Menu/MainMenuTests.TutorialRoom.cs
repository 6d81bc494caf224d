/*
 * Checks two passages from the menu into a match: the tutorial's own relay room, and the versus
 * screen that outlives the menu's scene load. Both run the real menu frame by frame and wait for a
 * state instead of a callback. The tutorial's launch is a static delegate, which the test swaps
 * for a counter so that no battle starts.
 */
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Storage;

namespace Fivefold.Game.Tests.Menu;

public sealed partial class MainMenuTests
{
    [Fact]
    public void The_tutorial_opens_a_one_seat_tutorial_room_with_the_player_keys_and_keeps_it_for_its_battle()
    {
        int tutorials = 0;
        var start = MainMenuUIManager.StartTutorial;
        MainMenuUIManager.StartTutorial = () => tutorials++;
        // The delegate is static and would leak into later tests; the using puts it back even when
        // an assertion fails.
        using var restore = new Restore(() => MainMenuUIManager.StartTutorial = start);
        SignIn();
        var relay = AccountServices.Current!.Relay;
        // From a normal match's menu (its party matchmaker hears the relay) to the single-player menu.
        Menu.OnClickSelectMode((int)MatchType.Normal);
        Frames(5);
        Menu.ShowSinglePlayerMenu();
        var lines = new List<string>();
        // The sink goes in after the mode changes, so only lines logged from the tutorial click
        // onwards are judged.
        using var sink = Log.AddSink((_, line) => lines.Add(line));
        Menu.OnBtnTutorialClicked();
        StepUntil(() => relay.InRoom, maxFrames: 200);
        var room = relay.CurrentRoom!;
        Assert.Equal(1, room.MaxPlayers);
        Assert.Equal((int)MatchType.Tutorial, room.CustomProperties["typ"]);
        Assert.Equal(3, room.CustomProperties["map"]);
        Assert.Equal(1, room.CustomProperties["mode"]);
        // Being in the room is not enough: the player's keys are set separately, so the test waits
        // for one of them before reading the others.
        StepUntil(() => relay.LocalPlayer!.CustomProperties.ContainsKey(PlayerPropsKeys.skill0), maxFrames: 50);
        var own = relay.LocalPlayer!.CustomProperties;
        Assert.Equal(true, own[PlayerPropsKeys.readyState]);
        Assert.Equal(true, own[PlayerPropsKeys.gameplayLoadingDone]);
        Assert.Equal(3, InGameDataCenter.maxPlayerPerTeam);

        StepUntil(() => tutorials > 0, maxFrames: 400);
        // The battle takes the room offline itself.
        Assert.True(relay.InRoom);
        // The tutorial's seats are the one lobby manager: no matchmaker made a second for the room.
        Assert.Equal(["TutorialLobby"], Component.FindObjectsOfType<NetworkLobbyManager_Photon>(true).Select(m => m.gameObject.name));
        Assert.DoesNotContain(lines, l => l.Contains("Joined room") || l.Contains("lobby manager"));
        // The overlay is reached through a static, so it is dropped here to keep it out of the
        // next test.
        MatchStartingOverlay.Drop();
    }

    [Fact]
    public void The_versus_screen_stays_over_the_load_of_the_hero_choice_and_goes_once_that_scene_is_there()
    {
        SignIn();
        var versus = Menu.versusHUDObj!;
        bool ready = false;
        // The overlay asks this delegate whether to stay, so flipping the captured flag below is
        // what ends it.
        var kept = MatchStartingOverlay.KeepUntil(versus, () => ready);
        Frames(5);
        Assert.Same(kept, MatchStartingOverlay.Ins);
        Assert.True(versus.activeInHierarchy);
        // The versus screen has been moved under the overlay's own canvas, away from the menu's.
        Assert.Equal(MatchStartingOverlay.CanvasName, versus.transform.parent!.gameObject.name);
        ready = true;
        Frames(2);
        Assert.True(kept.Ended);
        Assert.Null(MatchStartingOverlay.Ins);
    }
}
