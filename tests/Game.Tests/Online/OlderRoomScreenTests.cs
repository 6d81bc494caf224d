/*
 * Drives RoomUIManager with two clients on one in-process relay and with widgets built by hand.
 * Connect and Pump carry messages between the relay and the clients, and switching the page off
 * and on is what refreshes the player list. The single test follows a room from its creation
 * through the master's start to the master leaving, while NoScenes records the requested scene
 * names and loads nothing.
 */
using Fivefold.Engine.UI;
using Fivefold.Game.Tests.Foundation;
using Fivefold.Services.Client.Relay;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Relay;

namespace Fivefold.Game.Tests.Online;

/// <summary>The older room screen over a relay of our own: its list is rebuilt when shown, and the master starts a full room.</summary>
public sealed class OlderRoomScreenTests : FoundationTest
{
    private readonly RelayRoom relay = new();

    public override void Dispose()
    {
        relay.Dispose();
        base.Dispose();
    }

    private sealed class NoScenes : IRelaySceneLoader
    {
        public readonly List<string> Loaded = new();

        public void LoadScene(string sceneName) => Loaded.Add(sceneName);
    }

    private RelayClient Connect(string user)
    {
        var client = relay.Connect(user);
        Pump();
        return client;
    }

    private void Pump()
    {
        // A frame can cause new messages, so draining repeats until the relay has none left. The
        // limit of 100 rounds keeps an endless exchange from hanging the test.
        for (int round = 0; round < 100 && relay.Drain() > 0; round++)
        {
            Frames(1);
        }
    }

    [Fact]
    public void The_list_shows_the_rooms_players_by_user_id_when_shown_and_the_master_starts_the_room_once_it_is_full()
    {
        var master = Connect("ada");
        var guest = Connect("bo");
        var scenes = new NoScenes();
        master.SceneLoader = scenes;
        Assert.True(master.CreateRoom("Hall", new RoomOptions { MaxPlayers = 2, PublishUserId = true }));
        Pump();

        var canvas = UiFactory.Canvas("Screen", 0);
        var page = UiFactory.Rect("Room", canvas.transform, Vector2.Zero, Vector2.One).gameObject;
        // Kept inactive while its fields are filled, so the screen's enable code first runs when
        // the relay, labels and row factory are in place.
        page.SetActive(false);
        var screen = page.AddComponent<RoomUIManager>();
        screen.relay = master;
        screen.roomNameTxt = UiFactory.Label("Name", page.transform, "", 20);
        screen.playerListT = UiFactory.Rect("List", page.transform, Vector2.Zero, Vector2.One).transform;
        screen.playerRow = parent =>
        {
            var row = new GameObject("Row").AddComponent<PlayerData2>();
            row.transform.SetParent(parent, false);
            row.playerNameTxt = row.gameObject.AddComponent<Text>();
            return row;
        };
        screen.startBtnObj = new GameObject("Start");
        // Reads the live children at each call, so the same function shows the list before and
        // after a refresh.
        string[] Rows() => screen.playerListT.Cast<Transform>().Select(t => t.GetComponent<PlayerData2>()!.playerNameTxt!.text).ToArray();

        page.SetActive(true);
        Frames(1);
        // One of two places is taken, so the start button stays hidden.
        Assert.Equal(("Hall", "ada", false), (screen.roomNameTxt.text, string.Join(",", Rows()), screen.startBtnObj.activeSelf));

        Assert.True(guest.JoinRoom("Hall"));
        Pump();
        // Not told of the newcomer: the list stands until the screen is shown again.
        Assert.Single(Rows());
        page.SetActive(false);
        page.SetActive(true);
        Frames(1);
        Assert.Equal(new[] { "ada", "bo" }, Rows());
        Assert.True(screen.startBtnObj.activeSelf);

        screen.StartGame();
        Pump();
        // The scene is loaded once through the loader, and its name is also stored as a room
        // property, where the other clients can read it.
        Assert.Equal(new[] { screen.gameScene }, scenes.Loaded);
        Assert.Equal(screen.gameScene, master.CurrentRoom!.CustomProperties[RelayClient.SceneProperty]);
        screen.LeaveRoom();
        Pump();
        Assert.False(master.InRoom);
    }
}
