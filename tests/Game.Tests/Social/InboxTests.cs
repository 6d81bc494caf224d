/*
 * Plays two signed-in players against one database and checks what each may send, list, mark read
 * and delete. The backends answer through callbacks, so a test starts a call, lets Until run until
 * the callback has filled a local, and only then asserts. Wait does this for calls that report
 * success as a bool, and Flags for the read state of the six message kinds. Read and Write go to
 * the stored tree directly, to check a result or to plant a record the player himself is refused.
 * Each test is one running story, so its later asserts rest on the state and clock left by the
 * earlier steps.
 */
namespace Fivefold.Game.Tests.Social;

/// <summary>Conversations, notices and gifts between two players, each on his own connection.</summary>
public sealed class InboxTests : SocialTest
{
    private readonly FirebaseBackend a, b;

    public InboxTests()
    {
        a = Player("pa");
        b = Player("pb");
    }

    /// <summary>
    /// The nullable local keeps "not answered yet" apart from "answered false", so a refusal ends
    /// the wait just as a success does.
    /// </summary>
    private bool Wait(Action<Action<bool>> start)
    {
        bool? result = null;
        start(ok => result = ok);
        Until(() => result is not null);
        return result!.Value;
    }

    /// <summary>
    /// The index is the kind number that ReadMessage and DeleteMessage take: 0 conversations, 1
    /// system, 3 friend, 5 gifts. True means nothing of that kind is unread, which is also the
    /// answer for an empty inbox.
    /// </summary>
    private bool[] Flags(FirebaseBackend player)
    {
        bool[]? flags = null;
        player.CheckReadMessage(f => flags = f);
        Until(() => flags is not null);
        return flags!;
    }

    /// <summary>
    /// The sender goes in idMessage and the conversation's key in title; the date is passed in so
    /// that the test clock decides whether a line is newer than a read mark.
    /// </summary>
    private static MessageInbox Line(string from, string text, DateTime at) =>
        new() { type = 0, title = "pbpa", message = text, idMessage = from, date = TimeText.Write(at) };

    [Fact]
    public void A_conversation_is_shared_marked_read_watched_and_deleted_for_both()
    {
        Assert.Equal(Enumerable.Repeat(true, 6), Flags(b));
        Assert.True(Wait(done => a.CreateMessageInbox("pb", Line("pa", "Hello", now), done)));
        // Sending also leaves an entry under the sender's own node, which the delete at the end
        // has to remove too.
        Assert.True(Read("PlayerInfo/pa/Message/Inbox/pbpa").Exists);

        Dictionary<string, List<MessageInbox>>? lines = null;
        b.ListMessageInbox((l, _) => lines = l);
        Until(() => lines is not null);
        Assert.Equal("Hello", Assert.Single(lines!["pbpa"]).message);
        // Dated in the same moment as the mark: unread until read.
        Assert.False(Flags(b)[0]);
        // The mark is now five seconds newer than the line, so the flag turns true; the next line
        // is dated another five seconds on, past the mark, and turns it false again.
        now = now.AddSeconds(5);
        Assert.True(Wait(done => b.ReadMessage("pbpa", 0, done)));
        Assert.True(Flags(b)[0]);

        now = now.AddSeconds(5);
        // With no receiver given, the line still reaches the conversation named by its title, as
        // b's flag shows.
        Assert.True(Wait(done => a.CreateMessageInbox("", Line("pa", "again", now), done)));
        Assert.False(Flags(b)[0]);

        var shown = new List<string>();
        // A line compared as -1 is shown. "Hello" is ten seconds old by now and "again" is dated
        // now, so a limit of seven seconds lets through just the second.
        b.CompareDate = (_, date) => date > now.AddSeconds(-7) ? -1 : 1;
        b.AddChat = line => shown.Add(line.message);
        b.SubscribeMessageChatChannel("pbpa");
        Until(() => shown.Count == 1);
        Assert.Equal(["again"], shown);

        // A line claiming another sender is refused, and reported so.
        Assert.False(Wait(done => b.CreateMessageInbox("", Line("pa", "forged", now), done)));

        // Subscribing three times must leave one listener, so one delete may raise the callback
        // once.
        int rebuilt = 0;
        a.OnMessageInboxDeleted = () => rebuilt++;
        a.SubInboxList();
        a.SubInboxList();
        a.SubInboxList();
        // The listener must stand at the host before the delete, or there is nothing to hear: a
        // read on the same connection is answered only after the host has taken the listener.
        Drain(a);
        Assert.True(Wait(done => b.DeleteMessage("pbpa", 0, done)));
        Until(() => rebuilt > 0);
        // Until stops at the first callback; the extra frames give a second one time to arrive and
        // spoil the count.
        Frames(5);
        Assert.Equal(1, rebuilt);
        Assert.False(Read("PlayerInfo/pa/Message/Inbox/pbpa").Exists);
        Assert.False(Read("Message/Inbox/pbpa").Exists);
    }

    [Fact]
    public void Gifts_are_the_hosts_to_give_and_pay_the_player_only_opens_and_hides_them()
    {
        var gift = new MessageGift { idMessage = "MVP", coin = 50 };
        Assert.False(Wait(done => b.CreateMessageGift(new() { ["MVP"] = gift }, done)));
        Assert.False(Read("PlayerInfo/pb/Message/Gift/MVP").Exists);

        Write("PlayerInfo/pb/Message/Gift/MVP", EngineJson.ToJson(gift));
        // This gift is marked deleted and is never read here, yet the gift flag turns true once
        // MVP is read: a deleted gift does not count as unread.
        Write("PlayerInfo/pb/Message/Gift/Win10", EngineJson.ToJson(new MessageGift { idMessage = "Win10", deleted = true }));
        Dictionary<string, MessageGift>? gifts = null;
        b.ListMessageGift(g => gifts = g);
        Until(() => gifts is not null);
        Assert.Equal(50, gifts!["MVP"].coin);
        Assert.False(Flags(b)[5]);

        Assert.True(Wait(done => b.ReadMessage("MVP", 5, done)));
        Assert.True(Flags(b)[5]);
        gift.read = true;
        gift.claimed = true;
        // The read mark is already stored, so what is new here is the claim, and that is refused:
        // the stored value stays false.
        Assert.False(Wait(done => b.UpdateMessageGift(new() { ["MVP"] = gift }, done)));
        Assert.Equal(false, Read("PlayerInfo/pb/Message/Gift/MVP/claimed").Value);
        // A gift already stored is never written again, whatever it holds.
        Assert.True(Wait(done => b.CreateMessageGift(new() { ["MVP"] = new MessageGift { coin = 999 } }, done)));
        // The call above reported success though it stored nothing, so the coins are still 50 and
        // not 999.
        Assert.Equal(50L, Read("PlayerInfo/pb/Message/Gift/MVP/coin").Value);

        Assert.True(Wait(done => b.DeleteMessage("MVP", 5, done)));
        Assert.False(Read("PlayerInfo/pb/Message/Gift/MVP").Exists);
        // Nothing was stored as "x" under kind 4, and both calls still report success.
        Assert.True(Wait(done => b.DeleteMessage("x", 4, done)));
        Assert.True(Wait(done => b.ReadMessage("x", 4, done)));
    }

    [Fact]
    public void Notices_list_by_kind_are_marked_read_and_removed()
    {
        a.CreateMessageFriend("pb", new MessageFriend { type = 3, title = "Friend Request", idMessage = "pa" });
        // No completion callback is passed above, so the test polls the stored tree until the
        // notice is there.
        Until(() => Read("PlayerInfo/pb/Message/Friend/pa").Exists);
        Write("PlayerInfo/pb/Message/System/s1", EngineJson.ToJson(new MessageFriend { type = 1, title = "Rise Rank" }));
        // The friend notice clears index 3 and the system notice index 1; the other four kinds are
        // empty and stay true.
        Assert.Equal([true, false, true, false, true, true], Flags(b));

        Dictionary<string, MessageFriend>? friends = null;
        b.ListMessageFriend(f => friends = f);
        Until(() => friends is not null);
        Assert.Equal("Friend Request", friends!["pa"].title);
        Assert.True(Logged("Friend pa: {") && Logged("Success Friend"));
        Assert.True(Wait(done => b.ReadMessage("s1", 1, done)));
        Assert.True(Logged("Read:System"));
        Assert.True(Wait(done => b.DeleteMessage("pa", 3, done)));
        // The system notice was read and the friend notice deleted unread; either way its flag
        // returns to true.
        Assert.Equal(Enumerable.Repeat(true, 6), Flags(b));
        // A second request from the same player replaces the first; the receiver accepts it in place.
        Assert.True(Wait(done => a.CreateMessageFriend("pb", new MessageFriend { type = 3, title = "Friend Request", message = "again", idMessage = "pa" }, done)));
        Assert.True(Wait(done => b.AcceptMessageFriend("pb", "pa", done)));
        // Accepting changes the title and keeps the message of the second request.
        Assert.Equal(("Friend Accepted", "again"), (Read("PlayerInfo/pb/Message/Friend/pa/title").Value, Read("PlayerInfo/pb/Message/Friend/pa/message").Value));
        // The notice names "pc" as its sender while pa writes it, so it is refused.
        Assert.False(Wait(done => a.CreateMessageFriend("pb", new MessageFriend { idMessage = "pc" }, done)));
        // Another player's notices are his alone.
        Assert.False(Wait(done => a.DeleteMessage("../pb", 1, done)));
    }
}
