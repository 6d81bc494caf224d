/*
 * Checks the match chat from an incoming ChatData record to the lines the HUD keeps and draws, and
 * from a sent line out to an in-process database and back. GameplayChat.OnMsgReceived decides
 * whether a record counts and under whose name, and accepted lines end up in the HUD's chatLines.
 * Tests that feed records by hand first give a faction slot a seat, because a line is matched to
 * its writer through the seat's owner id. The tests with a database client set the static
 * FirebaseBackend.Ins and put it back to null in a finally block, since it would otherwise outlive
 * them.
 */
using System.Numerics;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.UI;
using Fivefold.Services.Client.Database;
using Fivefold.Services.Host.Database;

namespace Fivefold.Game.Tests.Match.Hud;

public class ChatTests
{
    /// <summary>Gives a faction slot an online seat owned by the player with this database id.</summary>
    internal static void Seat(GameManager battle, int faction, string ownerId, string name)
    {
        var slot = battle.GetFaction(faction)!;
        var seat = new GameObject("Seat" + faction).AddComponent<NetworkLobbyFaction_Photon>();
        seat.ownerUserId = ownerId;
        slot.InitMultiplayer(seat);
        // The chat shows this name and not the record's senderName: the expected lines read Red
        // and Mate although the records claim another name.
        slot.VxFactionData!.playerName = name;
    }

    /// <summary>
    /// Builds a record as it would arrive: writer is the database id and sender is the
    /// "faction|target" text, where target 1 means the team and 0 means all. The default
    /// claimedName appears in no expected line, so a chat that believed it would fail the
    /// comparison.
    /// </summary>
    private static ChatData Line(string writer, string sender, string message, string claimedName = "Claimed") =>
        new() { senderID = writer, matchSender = sender, senderName = claimedName, message = message };

    [Fact]
    public void Lines_are_coloured_and_named_by_the_writers_seat_and_another_teams_team_lines_are_dropped()
    {
        using var b = new HudBattle(waves: 100f);
        var chat = b.Battle.gameObject.AddComponent<GameplayChat>();
        // Both searches use First, which throws when nothing matches, so the battle's mode must
        // have an enemy slot and a second slot on the player's team.
        int enemy = Enumerable.Range(0, b.Battle.GetFactionCount()).First(i => InGameUtility.ConvertToTeam(i) != GameManager.PlayerFactionTeamID);
        int mate = Enumerable.Range(0, b.Battle.GetFactionCount()).First(i => i != GameManager.PlayerFactionID && InGameUtility.ConvertToTeam(i) == GameManager.PlayerFactionTeamID);
        Seat(b.Battle, enemy, "pe", "Red");
        Seat(b.Battle, mate, "pm", "Mate");
        var hud = b.Hud;

        // The same enemy writes twice: target 1 is for its own team and is dropped, target 0 is
        // for all and is kept. The mate's target 1 passes because the player shares that team.
        chat.OnMsgReceived(Line("pe", enemy + "|1", "secret"));
        chat.OnMsgReceived(Line("pe", enemy + "|0", "hello"));
        chat.OnMsgReceived(Line("pm", mate + "|1", "go"));
        // A writer speaks only for its own seat; a writer without a seat is nobody here.
        chat.OnMsgReceived(Line("pm", enemy + "|0", "forged"));
        chat.OnMsgReceived(Line("px", mate + "|0", "stranger"));
        chat.OnMsgReceived(Line("pm", "x", "dropped"));
        // Init was not called on this chat, yet the player's own line is in chatLines straight
        // away, without a frame being run.
        chat.SendMsg("Me", "gg", false);

        Assert.Equal(
        [
            "<color=" + hud.enemyClrHex + ">Red:</color> hello",
            "<color=" + hud.teamClrHex + ">Mate:</color> go",
            "<color=" + hud.personalClrHex + ">Me:</color> gg",
        ], hud.chatLines);
    }

    [Fact]
    public void A_peer_that_floods_the_match_chat_leaves_only_the_newest_lines_in_the_chats_record()
    {
        using var b = new HudBattle(waves: 100f);
        var chat = b.Battle.gameObject.AddComponent<GameplayChat>();
        int enemy = Enumerable.Range(0, b.Battle.GetFactionCount()).First(i => InGameUtility.ConvertToTeam(i) != GameManager.PlayerFactionTeamID);
        Seat(b.Battle, enemy, "pe", "Red");
        // Fifty lines more than the record holds, so the oldest fifty must go. Numbering starts at
        // 0, so the first line kept is number flood - ChatRecordLength = 50 and the last is flood
        // - 1.
        int flood = GameplayUIManager.ChatRecordLength + 50;
        for (int i = 0; i < flood; i++)
        {
            chat.OnMsgReceived(Line("pe", enemy + "|0", "spam " + i));
        }
        Assert.Equal(GameplayUIManager.ChatRecordLength, b.Hud.chatLines.Count);
        Assert.EndsWith("spam " + (flood - GameplayUIManager.ChatRecordLength), b.Hud.chatLines[0]);
        Assert.EndsWith("spam " + (flood - 1), b.Hud.chatLines[^1]);
    }

    [Fact]
    public void A_line_fades_after_its_time_and_the_next_line_reuses_the_last_text_that_faded()
    {
        using var b = new HudBattle(waves: 100f);
        var hud = b.Hud;
        var box = new GameObject("ChatBox", typeof(RectTransform));
        var template = new GameObject("ChatLine", typeof(RectTransform)).AddComponent<Text>();
        // The template goes under the box and starts inactive. The searches below pass false,
        // which leaves inactive texts out, so they count just the lines on show.
        template.transform.SetParent(box.transform, false);
        template.gameObject.SetActive(false);
        hud.chatAllTxt = template;

        for (int i = 0; i < 3; i++)
        {
            hud.SetChatMsg(0, "Me", GameManager.PlayerFactionID, "line " + i);
            // A frame between the lines makes each start later than the one before, so the third
            // is the last to fade. The reuse check below depends on that order.
            b.Run(1);
        }
        var lines = box.GetComponentsInChildren<Text>(false).ToList();
        Assert.Equal(3, lines.Count);
        b.RunSeconds(GameplayUIManager.ChatLineSeconds + GameplayUIManager.ChatFadeSeconds + 0.2f);
        Assert.Empty(box.GetComponentsInChildren<Text>(false));
        Assert.Equal(3, hud.useAbleChatTeamTxt.Count);

        // Faded texts wait in useAbleChatTeamTxt and the one added last is taken first. The reused
        // text must get back the colour that fading changed, and must move to the last child
        // position to stand below older lines.
        hud.SetChatMsg(0, "Me", GameManager.PlayerFactionID, "again");
        var reused = Assert.Single(box.GetComponentsInChildren<Text>(false));
        Assert.Same(lines[^1], reused);
        Assert.Equal(Fivefold.Engine.Rendering.Color.white, reused.color);
        Assert.Same(reused.transform, box.transform.GetChild(box.transform.childCount - 1));
    }

    [Fact]
    public void The_box_slides_to_a_place_over_half_a_second_taking_its_position_and_scale_and_growing_toward_its_size()
    {
        using var b = new HudBattle(waves: 100f);
        var hud = b.Hud;
        b.Run(2);
        var box = hud.chatRt!;
        var place = hud.chatPosFriendBaseRt!;
        // Half the scale and twice the size give both values a distance to cover, so the check
        // half way can tell a value in motion from one that jumped or stayed.
        place.localScale = new Vector3(0.5f, 0.5f, 1f);
        place.sizeDelta = box.sizeDelta * 2f;
        var from = box.position;
        var size = box.sizeDelta;
        // If box and place started at the same position, the position checks below would prove
        // nothing.
        Assert.NotEqual(from, place.position);

        hud.ItweenChatRt(place);
        Assert.Same(place, hud.tempTargetRt);
        Assert.Equal(GameplayUIManager.ChatSlideSeconds, hud.chatItweentime);
        b.RunSeconds(GameplayUIManager.ChatSlideSeconds / 2f);
        // Half way: neither the place nor the scale is reached, and the size is on its way.
        Assert.NotEqual(from, box.position);
        Assert.NotEqual(place.position, box.position);
        Assert.InRange(box.localScale.X, 0.51f, 0.99f);
        Assert.InRange(box.sizeDelta.X, size.X + 0.01f, place.sizeDelta.X - 0.01f);
        // Half a slide has already run, so this goes well past the end. Position and scale must
        // then equal the place's exactly; size is left out, as the test claims only that it grows
        // toward its target.
        b.RunSeconds(GameplayUIManager.ChatSlideSeconds);
        Assert.Equal(place.position, box.position);
        Assert.Equal(place.localScale, box.localScale);
    }

    /// <summary>
    /// The cases cover a missing separator, missing or extra parts, numbers out of range, signs and
    /// blanks. Plain integer parsing would accept "+1" and " 1", and char.IsDigit accepts the
    /// non-ASCII digit in the last case, so neither is strict enough for this field.
    /// </summary>
    [Theory]
    [InlineData("x")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("12|0")]
    [InlineData("1|2")]
    [InlineData("1|")]
    [InlineData("|0")]
    [InlineData("1|0|1")]
    [InlineData("-1|0")]
    [InlineData("+1|0")]
    [InlineData(" 1|0")]
    [InlineData("1x0")]
    [InlineData("١|0")]
    public void A_line_whose_sender_field_does_not_read_as_faction_and_target_is_dropped(string? sender)
    {
        using var b = new HudBattle(waves: 100f);
        var chat = b.Battle.gameObject.AddComponent<GameplayChat>();
        int mate = Enumerable.Range(0, b.Battle.GetFactionCount()).First(i => i != GameManager.PlayerFactionID && InGameUtility.ConvertToTeam(i) == GameManager.PlayerFactionTeamID);
        Seat(b.Battle, mate, "pm", "Mate");
        chat.OnMsgReceived(Line("pm", sender!, "dropped"));
        Assert.Empty(b.Hud.chatLines);
        // Asking the parser directly shows that the text itself is refused. The empty chat alone
        // would not, since a line is also dropped when its faction is not the writer's seat.
        Assert.False(GameplayChat.TryParseSender(sender, out _, out _));
    }

    [Fact]
    public void Names_and_messages_show_their_markup_as_written()
    {
        using var b = new HudBattle(waves: 100f);
        var chat = b.Battle.gameObject.AddComponent<GameplayChat>();
        int mate = Enumerable.Range(0, b.Battle.GetFactionCount()).First(i => i != GameManager.PlayerFactionID && InGameUtility.ConvertToTeam(i) == GameManager.PlayerFactionTeamID);
        Seat(b.Battle, mate, "pm", "<color=red>Mate</color>");
        chat.OnMsgReceived(Line("pm", mate + "|0", "<size=99>big</size>"));
        // Parsing the finished line again shows what a reader would see: the HUD's own colour tag
        // disappears from the text, while the tags in the name and message survive as plain
        // characters. A null Size on each run shows that size=99 had no effect.
        var runs = RichText.Parse(Assert.Single(b.Hud.chatLines));
        Assert.Equal("<color=red>Mate</color>: <size=99>big</size>", string.Concat(runs.Select(r => r.Text)));
        Assert.All(runs, r => Assert.Null(r.Size));
    }

    [Theory]
    // Nothing shows in the chat box before the player uses it, alone in his team or not: the
    // target starts as the team, and only the switch changes it.
    [InlineData("1v1")]
    [InlineData("3v3")]
    public void The_chat_box_stays_empty_and_writes_to_the_team_until_the_switch_is_used(string mode)
    {
        using var b = new HudBattle(waves: 100f, mode: mode);
        // Thirty frames pass before the checks, so a box that opened by itself shortly after the
        // start would be caught.
        b.Run(30);

        Assert.False(b.Hud.chatAllTxt!.gameObject.activeSelf);
        Assert.False(b.Hud.chatTeamTxt!.gameObject.activeSelf);
        Assert.False(b.Ui.Chat.inputRow!.activeSelf);
        Assert.False(b.Ui.Chat.linesBack!.enabled);
        // chatTarget is true for the team and false for all, matching the label on the switch.
        Assert.True(b.Hud.chatTarget);
        Assert.Equal("To team", b.Ui.Chat.switchLabel!.text);

        b.Ui.Chat.SwitchTarget();
        b.Run(30);
        Assert.False(b.Hud.chatTarget);
        Assert.True(b.Hud.chatAllTxt.gameObject.activeSelf);
        Assert.Equal("To all", b.Ui.Chat.switchLabel.text);
    }

    [Fact]
    public void Return_in_the_battles_chat_field_sends_the_line_as_the_send_button_does()
    {
        using var b = new HudBattle(waves: 100f);
        b.Run(2);
        b.Ui.Chat.ToggleInput();
        b.Run(1);
        // The opened row takes the keyboard.
        var input = b.Hud.chatInput!;
        b.Device.TypedText = "gg all";
        b.Run(1);
        Assert.Equal(("gg all", true), (input.text, input.isFocused));
        // Return arrives as a newline in the typed text. It replaces "gg all", so that text is not
        // typed twice, and emptying TypedText afterwards keeps a second Return out of the next
        // frame.
        b.Device.TypedText = "\n";
        b.Run(1);
        b.Device.TypedText = "";
        b.Run(1);

        Assert.EndsWith("gg all", Assert.Single(b.Hud.chatLines));
        Assert.Equal("", input.text);
    }

    [Fact]
    public void A_database_client_that_never_signed_in_leaves_the_chat_on_this_device_and_a_sent_line_shows_at_once()
    {
        using var b = new HudBattle(waves: 100f);
        // Using declarations are disposed in reverse order: the client goes before the host it is
        // connected to, and the battle, whose main thread the dispatcher uses, goes last.
        using var host = new DatabaseHost(new DatabaseHostOptions(), new DevelopmentTokenVerifier());
        using var client = new DatabaseClient(host.ConnectInProcess(), new MainThreadDispatcher(b.Loop.MainThread));
        try
        {
            FirebaseBackend.Ins = new FirebaseBackend(client);
            var chat = new GameObject("MatchChat").AddComponent<GameplayChat>();
            chat.Init();
            b.Director.gameplayChat = chat;
            Assert.False(chat.IsConnected);

            // No frame runs between sending and checking, so the line must be added during the
            // call itself and not by a round trip.
            b.Hud.SendChatMessage("anyone there?");
            Assert.EndsWith("anyone there?", Assert.Single(b.Hud.chatLines));
        }
        finally
        {
            FirebaseBackend.Ins = null;
        }
    }

    [Fact]
    public void Through_the_database_lines_come_back_to_their_writer_team_lines_keep_to_the_teams_channel_and_an_offline_match_deletes_both()
    {
        using var b = new HudBattle(waves: 100f);
        var tokens = new DevelopmentTokenVerifier();
        using var host = new DatabaseHost(new DatabaseHostOptions(), tokens);
        // Alternates a frame with a short sleep: callbacks are dispatched to the loop's main
        // thread and need frames, while the sleep leaves time for work on other threads. After
        // sixty seconds the test fails instead of hanging.
        void Until(Func<bool> condition)
        {
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!condition())
            {
                Assert.True(DateTime.UtcNow < deadline, "the condition was not reached");
                b.Run(1);
                Thread.Sleep(1);
            }
        }
        DatabaseClient Connect(string id, bool administrator = false)
        {
            var client = new DatabaseClient(host.ConnectInProcess(), new MainThreadDispatcher(b.Loop.MainThread));
            bool done = false;
            client.Auth.SignInWithToken(tokens.Issue(id, administrator), _ => done = true, e => Assert.Fail(e.ToString()));
            Until(() => done);
            return client;
        }
        // Turns a read with a callback into a plain call by running frames until the snapshot
        // arrives.
        DataSnapshot Read(DatabaseClient admin, string path)
        {
            DataSnapshot? result = null;
            admin.Reference(path).GetValue(r => result = r, e => Assert.Fail(e.ToString()));
            Until(() => result is not null);
            return result!;
        }
        using var admin = Connect("admin", administrator: true);
        using var own = Connect("pa");
        var database = new FirebaseBackend(own) { playerId = "pa" };
        // Init must wait for this: as the test above shows, a chat started on a client that is not
        // signed in stays unconnected.
        Until(() => database.IsReady);
        try
        {
            FirebaseBackend.Ins = database;
            var chat = new GameObject("MatchChat").AddComponent<GameplayChat>();
            chat.Init();
            b.Director.gameplayChat = chat;
            Assert.StartsWith(GameplayChat.OfflineChannelPrefix, chat.channelName);
            Assert.Equal(GameplayChat.TeamChannel(chat.channelName, GameManager.PlayerFactionTeamID), chat.teamChannelName);

            var hud = b.Hud;
            hud.ShowTeamChat(false);
            hud.SendChatMessage("hello all");
            hud.ShowTeamChat(true);
            hud.SendChatMessage("team only");
            // A message of blanks alone must leave nothing behind: two lines come back, and each
            // channel holds a single child.
            hud.SendChatMessage("   ");
            Until(() => hud.chatLines.Count == 2);
            Assert.All(hud.chatLines, l => Assert.StartsWith("<color=" + hud.personalClrHex + ">", l));
            Assert.EndsWith("hello all", hud.chatLines[0]);
            Assert.EndsWith("team only", hud.chatLines[1]);
            // A second client reads the channels, so the check rests on what the host stored and
            // not on the writer's own copy.
            var all = Assert.Single(Read(admin, "GameplayChat/" + chat.channelName).Children);
            var team = Assert.Single(Read(admin, "GameplayChat/" + chat.teamChannelName).Children);
            Assert.Equal("pa", all.Child("senderID").Value);
            Assert.Equal(GameManager.PlayerFactionID + "|0", all.Child("matchSender").Value);
            Assert.Equal(GameManager.PlayerFactionID + "|1", team.Child("matchSender").Value);

            GameObject.Destroy(chat.gameObject);
            // Destroying the chat object sets off the deletion, which takes time to reach the
            // host. Each Read runs its own Until inside this condition, and && stops at the first
            // path that still exists.
            Until(() => !Read(admin, "GameplayChat/" + chat.channelName).Exists && !Read(admin, "GameplayChat/" + chat.teamChannelName).Exists
                && !Read(admin, MatchTeamChannel.TeamListRoot + "/" + chat.channelName).Exists);
        }
        finally
        {
            FirebaseBackend.Ins = null;
        }
    }
}
