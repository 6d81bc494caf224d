using Fivefold.Engine.Hosting;
using Fivefold.Services.Client.Chat;
using Fivefold.Services.Client.Relay;
using Fivefold.Services.Host.Chat;
using Fivefold.Services.Host.Relay;

namespace Fivefold.Game.Tests.Online;

public sealed class RelayTestScreenTests
{
    private static RoomInfo Room(string name, int players, int seats, bool removed = false) => new(name, seats, players, removed, true, new());

    /// <summary>The relay sends its whole list once and then only changes; the screen lists every open room it knows of.</summary>
    [Fact]
    public void The_room_list_keeps_what_earlier_updates_said_and_leaves_full_rooms_out()
    {
        using var loop = new EngineLoop();
        var screen = new GameObject("RelayTest").AddComponent<PhotonManager>();
        var content = new GameObject("Rooms").transform;
        screen.roomListContent = content;
        screen.roomItem = parent =>
        {
            var row = new GameObject("Row").AddComponent<RoomInfoData>();
            row.transform.SetParent(parent, false);
            return row;
        };
        string[] Rows() => content.Cast<Transform>().Select(t => t.name).ToArray();

        screen.OnRoomListUpdate([Room("a", 1, 2), Room("full", 2, 2), Room("open", 3, 0)]);
        Assert.Equal(2, Rows().Length);
        screen.OnRoomListUpdate([Room("c", 1, 2)]);
        loop.Step(0.02f);
        Assert.Equal(3, Rows().Length);
        screen.OnRoomListUpdate([Room("a", 0, 2, removed: true), Room("full", 1, 2)]);
        loop.Step(0.02f);
        Assert.Equal(3, Rows().Length);
    }

    /// <summary>The screen chats through the lasting chat client; a room's channel is joined with the room and left with it, and no other.</summary>
    [Fact]
    public void Leaving_a_room_leaves_exactly_the_chat_channel_of_that_room()
    {
        using var loop = new EngineLoop();
        var issuer = new DevelopmentTokenIssuer();
        using var host = new ChatHost(new ChatHostOptions { TokenVerifier = issuer, AppId = "chat", Log = _ => { } });
        foreach (var stale in Component.FindObjectsOfType<ChatService>(true))
        {
            GameObject.DestroyImmediate(stale.gameObject);
        }
        var service = new GameObject("chat").AddComponent<ChatService>();
        service.CreateClient = listener => new ChatClient(listener, new MainThreadDispatcher(loop.MainThread), () => new InProcessPacketTransport(host));
        var auth = new AuthenticationValues("ada");
        auth.AddAuthParameter(AuthenticationValues.TokenParameter, issuer.Issue("ada"));
        service.channelsToJoinOnConnect = ["Lobby"];
        service.Connect("chat", "1.0", auth, null, null);
        for (int i = 0; i < 200 && !(service.chatClient!.CanChat && service.chatClient.TryGetChannel("Lobby", out _)); i++) loop.Step(0.02f);

        var screen = new GameObject("RelayTest").AddComponent<PhotonManager>();
        screen.chatManager = service;
        screen.JoinedRoom("Lab");
        for (int i = 0; i < 50 && !service.chatClient!.TryGetChannel("Lab", out _); i++) loop.Step(0.02f);
        Assert.True(service.chatClient!.TryGetChannel("Lab", out _));

        screen.OnLeftRoom();
        for (int i = 0; i < 20; i++) loop.Step(0.02f);
        Assert.False(service.chatClient.TryGetChannel("Lab", out _));
        Assert.True(service.chatClient.TryGetChannel("Lobby", out _));
        // The lasting chat client is the class's one: the next test makes its own.
        GameObject.DestroyImmediate(service.gameObject);
    }
}
