/*
 * Drives ChatManager_Photon, alone and through PhotonManager, against a real ChatHost in the same
 * process. Panel builds the objects the component needs and replaces its sign-in, Client gives it
 * and the second user a connection to the host, and Listener notes what the second user hears.
 * Messages travel only as the loop steps, so each test acts, waits with StepUntil, and then checks
 * the channel rows, the selected channel and the shown text.
 */
using Fivefold.Engine.UI;
using Fivefold.Game.Tests.Foundation;
using Fivefold.Services.Client.Chat;
using Fivefold.Services.Client.Relay;
using Fivefold.Services.Host.Chat;
using Fivefold.Services.Host.Relay;

namespace Fivefold.Game.Tests.Social;

/// <summary>The relay test screen's chat panel against an in-process chat host, with a second user on a plain client.</summary>
public sealed class RelayChatPanelTests : FoundationTest
{
    /// <summary>
    /// The host verifies with the same issuer that signs the users' tokens, so the two must stay
    /// one object.
    /// </summary>
    private readonly DevelopmentTokenIssuer issuer = new();
    private readonly ChatHost host;
    /// <summary>
    /// Counts the panel's sign-ins, which shows whether it connected once or again.
    /// </summary>
    private int connects;

    /// <summary>
    /// The membership rule stands in for a relay host: any user counts as a member of room duel and
    /// of no other room.
    /// </summary>
    public RelayChatPanelTests() => host = new ChatHost(new ChatHostOptions { TokenVerifier = issuer, AppId = "chat", HistoryLength = 10, Log = _ => { }, IsRoomMember = (_, room) => room == "duel" });

    public override void Dispose()
    {
        host.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Each connection gets a new transport, and the listener is called on the loop's main thread.
    /// </summary>
    private ChatClient Client(IChatClientListener listener) => new(listener, new MainThreadDispatcher(loop.MainThread), () => new InProcessPacketTransport(host));

    /// <summary>
    /// No frame runs in here, so a test gets the panel fully wired before its first update.
    /// </summary>
    private ChatManager_Photon Panel(string user)
    {
        var panel = new GameObject("ChatPanel").AddComponent<ChatManager_Photon>();
        panel.channelListContent = new GameObject("Channels").transform;
        // Each row needs a Text below its Toggle, as Channels reads the channel's name from there.
        panel.channelToggle = parent =>
        {
            var row = new GameObject("Row", typeof(RectTransform));
            row.transform.SetParent(parent, false);
            new GameObject("Label", typeof(RectTransform)).AddComponent<Text>().transform.SetParent(row.transform, false);
            return row.AddComponent<Toggle>();
        };
        panel.chatViewText = new GameObject("Lines").AddComponent<Text>();
        panel.CreateClient = Client;
        // Answers at once with a signed token. The app id passed on must equal the AppId of the
        // host's options.
        panel.Authenticate = (connect, _) =>
        {
            connects++;
            var auth = new AuthenticationValues(user);
            auth.AddAuthParameter(AuthenticationValues.TokenParameter, issuer.Issue(user));
            connect("chat", auth);
        };
        return panel;
    }

    /// <summary>
    /// A row that has been destroyed can still hang under its parent, so only living ones count;
    /// inactive labels are read too.
    /// </summary>
    private static string[] Channels(ChatManager_Photon panel) =>
        panel.channelListContent!.Cast<Transform>().Where(t => EngineObject.IsAlive(t.gameObject)).Select(t => t.GetComponentInChildren<Text>(true)!.text).ToArray();

    [Fact]
    public void The_panel_joins_the_lobby_and_the_rooms_channel_shows_the_chosen_channels_lines_and_leaves_only_the_room_left()
    {
        var heard = new List<string>();
        var bob = Client(new Listener(heard));
        var auth = new AuthenticationValues("bob");
        auth.AddAuthParameter(AuthenticationValues.TokenParameter, issuer.Issue("bob"));
        Assert.True(bob.Connect("chat", "1.0", auth));
        StepUntil(() => bob.CanChat);
        // The room's channel is the member-only one the chat host keeps for relay room "duel".
        string duel = ChatClient.RoomChannel("duel");
        // Bob joins both channels before the panel speaks, so a line missing from what he heard
        // was not sent there.
        bob.Subscribe(["Lobby", duel]);

        var panel = Panel("ada");
        Frames(1);
        // Lobby is chosen before there is any connection.
        Assert.Equal("Lobby", panel.selectedChannel);
        var screen = new GameObject("RelayTest").AddComponent<PhotonManager>();
        screen.chatManager = panel;
        screen.OnConnectedToMaster();
        StepUntil(() => Channels(panel).SequenceEqual(["Lobby"]));
        // A second call while connected must not open another connection.
        screen.OnConnectedToMaster();
        Assert.Equal(1, connects);

        bob.PublishMessage("Lobby", "hi all");
        StepUntil(() => panel.chatViewText!.text.Contains("bob: hi all", StringComparison.Ordinal));
        panel.SubscribeChannel(duel);
        // Joining a channel also selects it once the host has confirmed it.
        StepUntil(() => Channels(panel).Length == 2 && panel.selectedChannel == duel);
        var field = new GameObject("Input", typeof(RectTransform)).AddComponent<InputField>();
        field.text = "ready?";
        panel.SendChatmessage(field);
        StepUntil(() => heard.Contains(duel + " ada: ready?"));
        // A line goes to the selected channel alone, not to every joined one.
        Assert.DoesNotContain("Lobby ada: ready?", heard);

        // Leaving the room leaves its channel, and only that one.
        screen.lastRoom = "duel";
        screen.OnLeftRoom();
        StepUntil(() => Channels(panel).SequenceEqual(["Lobby"]));
        // The selection must fall back to a channel that is still joined, or the next line would
        // have nowhere to go.
        Assert.Equal("Lobby", panel.selectedChannel);
        field.text = "back again";
        panel.SendChatmessage(field);
        StepUntil(() => heard.Contains("Lobby ada: back again"));
        bob.Disconnect();
    }

    [Fact]
    public void A_lost_connection_is_made_again_on_the_next_frame_and_a_closed_panel_stays_closed()
    {
        var panel = Panel("ada");
        // A null channel is passed over, so the lobby is the only row later on.
        panel.SubscribeChannel((string?)null);
        Frames(1);
        panel.Connect();
        StepUntil(() => panel.chatClient is { CanChat: true } && Channels(panel).Length == 1);
        var first = panel.chatClient!;
        first.Disconnect();
        // The panel recovers with a new client object and a second sign-in, so a reference kept to
        // the old client is stale.
        StepUntil(() => panel.chatClient is { CanChat: true } client && !ReferenceEquals(client, first));
        Assert.Equal(2, connects);
        Assert.Equal("Lobby", Channels(panel).Last());

        panel.Leave();
        // A lost connection is remade on the next frame, so five frames would show a panel that
        // wrongly came back.
        Frames(5);
        Assert.Null(panel.chatClient);
        Assert.Equal(2, connects);
    }

    private sealed class Listener(List<string> heard) : IChatClientListener
    {
        public void DebugReturn(ChatDebugLevel level, string message) { }
        public void OnDisconnected() { }
        public void OnConnected() { }
        public void OnChatStateChange(ChatState state) { }
        /// <summary>
        /// Senders and messages run in parallel: entry i of one belongs to entry i of the other. A
        /// line is kept as channel, sender and text, such as "Lobby ada: back again".
        /// </summary>
        public void OnGetMessages(string channelName, string[] senders, object?[] messages)
        {
            for (int i = 0; i < senders.Length; i++)
            {
                heard.Add($"{channelName} {senders[i]}: {messages[i]}");
            }
        }
        public void OnPrivateMessage(string sender, object? message, string channelName) { }
        public void OnSubscribed(string[] channels, bool[] results) { }
        public void OnUnsubscribed(string[] channels) { }
        public void OnStatusUpdate(string user, int status, bool gotMessage, object? message) { }
        public void OnUserSubscribed(string channel, string user) { }
        public void OnUserUnsubscribed(string channel, string user) { }
    }
}
