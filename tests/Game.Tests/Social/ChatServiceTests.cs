/*
 * Drives ChatService through its whole path: a ChatClient over an in-process transport to a real
 * ChatHost, and back through the dispatcher on the loop's main thread. Nothing arrives until
 * frames are stepped, so each exchange is followed by StepUntil. Alice uses the service under
 * test, while bob uses a bare client whose Recorder notes what reaches him. One issuer both makes
 * the users' tokens and verifies them for the host.
 */
using Fivefold.Engine.Hosting;
using Fivefold.Game.Tests.Foundation;
using Fivefold.Services.Client.Chat;
using Fivefold.Services.Client.Relay;
using Fivefold.Services.Host.Chat;
using Fivefold.Services.Host.Relay;

namespace Fivefold.Game.Tests.Social;

/// <summary>The lasting relay-chat client against an in-process chat host, with a second user on a plain client.</summary>
public sealed class ChatServiceTests : FoundationTest
{
    private readonly DevelopmentTokenIssuer issuer = new();
    private readonly ChatHost host;

    public ChatServiceTests()
    {
        host = new ChatHost(new ChatHostOptions { TokenVerifier = issuer, AppId = "chat", HistoryLength = 10, Log = _ => { } });
    }

    public override void Dispose()
    {
        host.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Text is split at single spaces, and each word of the message keeps a space after it, so "two
    /// words" becomes "two words ". A doubled space after the command therefore gives an empty
    /// target and leaves "bob" among the words. "/wanna" is no command, since the first word must
    /// be "/w" alone.
    /// </summary>
    [Theory]
    [InlineData("/w bob two words", true, "bob", "two words ")]
    [InlineData("/w bob", true, "bob", "")]
    [InlineData("/w  bob x", true, "", "bob x ")]
    [InlineData("/wanna go now", false, "", "")]
    [InlineData("hello /w bob", false, "", "")]
    public void The_private_command_is_exactly_slash_w_then_a_user_then_words(string text, bool isPrivate, string target, string words)
    {
        var parsed = ChatService.CheckIfPrivateMessage(text)!;
        Assert.Equal((isPrivate, target, words), (parsed.isPrivateChat, parsed.target, parsed.message));
        // Empty text gives no result at all, so a caller has to check for null before reading the
        // parts.
        Assert.Null(ChatService.CheckIfPrivateMessage(""));
    }

    [Fact]
    public void The_older_overload_answers_its_fixed_text_and_the_administration_page_opens_only_from_its_setting()
    {
        var service = new GameObject("chat").AddComponent<ChatService>();
        service.selectedChannelName = "Lobby";
        // This overload neither selects the named channel nor runs a lookup the caller can see:
        // the selection stays on "Lobby".
        Assert.Equal("hellow", service.ShowChannel(() => { }, "Other"));
        Assert.Equal("Lobby", service.selectedChannelName);
        // No address is set yet, so the call only logs a line.
        service.OpenAdminPage();
        Assert.True(Logged("The chat service has no administration page address."));
        service.adminPageUrl = "https://chat.example.org/admin";
        service.OpenAdminPage();
        Assert.Equal("https://chat.example.org/admin", Application.LastOpenedUrl);
    }

    /// <summary>
    /// Issues the token for the same name as the user id, so the host can match the two.
    /// </summary>
    private AuthenticationValues Auth(string user)
    {
        var auth = new AuthenticationValues(user);
        auth.AddAuthParameter(AuthenticationValues.TokenParameter, issuer.Issue(user));
        return auth;
    }

    [Fact]
    public void Lines_go_to_the_selected_channel_or_privately_and_a_private_channel_stays_private()
    {
        var bobHeard = new List<string>();
        var bob = new ChatClient(new Recorder(bobHeard), new MainThreadDispatcher(loop.MainThread), () => new InProcessPacketTransport(host));
        // True means only that connecting has begun; CanChat turns true later, as frames are
        // stepped.
        Assert.True(bob.Connect("chat", "1.0", Auth("bob")));
        StepUntil(() => bob.CanChat);
        bob.Subscribe(["Lobby"]);

        var service = new GameObject("chat").AddComponent<ChatService>();
        // Must be replaced before Connect, which uses it to make the client.
        service.CreateClient = listener => new ChatClient(listener, new MainThreadDispatcher(loop.MainThread), () => new InProcessPacketTransport(host));
        service.channelsToJoinOnConnect = ["Lobby"];
        bool connected = false;
        service.Connect("chat", "1.0", Auth("alice"), () => connected = true, null);
        // The channel is joined after the connection, so being connected does not yet mean that a
        // channel is selected.
        StepUntil(() => connected && service.selectedChannelName == "Lobby");
        Assert.True(Logged("UserId : "), "the connection line is logged, not a failed handler");
        Assert.False(Logged("a chat handler failed"));

        service.SendChatMessage("/wanna go", "");
        // Blank text sends nothing, which the exact list below confirms.
        service.SendChatMessage("   ", "");
        service.SendChatMessage("/w bob hello there", "");
        StepUntil(() => bobHeard.Count >= 2);
        // The private channel's name is looked up by the other user's name, not by alice's own.
        string privateName = service.privateChannel["bob"];
        Frames(5);
        // Naming the private channel keeps the line private without the "/w" command. Its text is
        // not split into words, so it arrives without the trailing space that "hello there " has.
        service.SendChatMessage("again", privateName);
        StepUntil(() => bobHeard.Count >= 3);
        Assert.Equal(["Lobby alice: /wanna go", "private alice: hello there ", "private alice: again"], bobHeard);

        // The note lands in the private channel, which shows that this is the selected one after
        // the private exchange.
        service.AddMessageToSelectedChannel("a note");
        Assert.EndsWith("Bot: a note\n", service.GetMessagesAtChannel(privateName));
        Assert.Equal("", service.GetMessagesAtChannel("Nowhere"));
        Assert.True(Logged("ShowChannel failed to find channel: Nowhere"));

        // An empty ChannelInfo stands for no selection: the line is logged as a mistake and not
        // sent.
        service.SelectedChannelInfo = new ChannelInfo();
        service.PublishMessage("lost");
        Assert.True(Logged("Select a channel first!"));
        bob.Disconnect();
    }

    [Fact]
    public void The_players_connection_is_made_once_and_his_private_messages_reach_the_view_as_one_conversation()
    {
        var service = new GameObject("chat").AddComponent<ChatService>();
        service.CreateClient = listener => new ChatClient(listener, new MainThreadDispatcher(loop.MainThread), () => new InProcessPacketTransport(host));
        int signIns = 0;
        // Replaces the real sign-in, answers at once and counts its calls, so a second
        // ConnectPlayer that signed in again would show.
        service.Authenticate = (connect, _) =>
        {
            signIns++;
            connect("chat", Auth("alice"));
        };
        var shown = new List<string>();
        service.OnGetPrivateMessage = shown.Add;
        service.ConnectPlayer();
        StepUntil(() => service.chatClient is { CanChat: true });
        service.ConnectPlayer();
        Assert.Equal(1, signIns);

        var bobHeard = new List<string>();
        var bob = new ChatClient(new Recorder(bobHeard), new MainThreadDispatcher(loop.MainThread), () => new InProcessPacketTransport(host));
        Assert.True(bob.Connect("chat", "1.0", Auth("bob")));
        StepUntil(() => bob.CanChat);
        bob.SendPrivateMessage("alice", "hi");
        // Waiting for each message apart keeps the two from being handled together, so shown[1] is
        // surely the view after the second.
        StepUntil(() => shown.Count == 1);
        bob.SendPrivateMessage("alice", "are you there");
        StepUntil(() => shown.Count == 2);
        // The callback receives the whole conversation so far, one line per message, and not just
        // the newest message.
        Assert.Equal("bob: hi\nbob: are you there\n", shown[1]);

        // A private channel is named by the user: only a plain player id may be one.
        service.SendChatMessage("/w ../bob hello", "");
        service.SendChatMessage("/w bob:carol hello", "");
        Assert.True(Logged("A private message goes to a player id, not to \"../bob\""));
        // Sent after the two refused names, so once it arrives the exact list below shows that
        // neither of them got through.
        service.SendChatMessage("/w bob fine", "");
        StepUntil(() => bobHeard.Count == 1);
        Assert.Equal(["private alice: fine "], bobHeard);
        bob.Disconnect();
    }

    /// <summary>
    /// Writes channel lines as "Lobby alice: text" and private ones as "private alice: text", so
    /// one list shows both the order and the way each line came.
    /// </summary>
    private sealed class Recorder(List<string> heard) : IChatClientListener
    {
        public void DebugReturn(ChatDebugLevel level, string message) { }
        public void OnDisconnected() { }
        public void OnConnected() { }
        public void OnChatStateChange(ChatState state) { }
        public void OnGetMessages(string channelName, string[] senders, object?[] messages)
        {
            // One call may carry several lines; senders and messages are matched by index.
            for (int i = 0; i < senders.Length; i++)
            {
                heard.Add($"{channelName} {senders[i]}: {messages[i]}");
            }
        }
        public void OnPrivateMessage(string sender, object? message, string channelName)
        {
            // Private lines under bob's own name are left out, so the counts the tests wait for
            // cover only what others sent him.
            if (sender != "bob")
            {
                heard.Add($"private {sender}: {message}");
            }
        }
        public void OnSubscribed(string[] channels, bool[] results) { }
        public void OnUnsubscribed(string[] channels) { }
        public void OnStatusUpdate(string user, int status, bool gotMessage, object? message) { }
        public void OnUserSubscribed(string channel, string user) { }
        public void OnUserUnsubscribed(string channel, string user) { }
    }
}
