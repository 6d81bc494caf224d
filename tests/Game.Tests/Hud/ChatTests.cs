/*
 * Follows chat lines from GameplayChat, which reads the sender field and decides who may see a
 * line, to the HUD, which colours, shows, fades and reuses the texts. The sender field has the
 * form faction|target, where target 1 is for the team and 0 for everyone. Most tests look at the
 * finished markup in chatLines; the fading test builds a small chat box of its own and calls the
 * HUD directly.
 */
using Fivefold.Engine.UI;

namespace Fivefold.Game.Tests.Hud;

public class ChatTests
{
    [Fact]
    public void Lines_are_coloured_by_sender_and_another_teams_team_lines_are_dropped()
    {
        using var b = new HudBattle(waves: 100f);
        var chat = b.Battle.gameObject.AddComponent<GameplayChat>();
        // Factions are picked by team rather than by fixed number: one from another team, and one
        // on the player's team that is not the player.
        int enemy = Enumerable.Range(0, b.Battle.GetFactionCount()).First(i => InGameUtility.ConvertToTeam(i) != GameManager.PlayerFactionTeamID);
        int mate = Enumerable.Range(0, b.Battle.GetFactionCount()).First(i => i != GameManager.PlayerFactionID && InGameUtility.ConvertToTeam(i) == GameManager.PlayerFactionTeamID);
        var hud = b.Hud;

        // Only the first and fourth messages are dropped: a team line from the other team, and a
        // sender that cannot be parsed. The teammate's line has the same target 1 and is shown.
        chat.OnMsgReceived(new ChatData { senderID = enemy + "|1", senderName = "Red", message = "secret" });
        chat.OnMsgReceived(new ChatData { senderID = enemy + "|0", senderName = "Red", message = "hello" });
        chat.OnMsgReceived(new ChatData { senderID = mate + "|1", senderName = "Mate", message = "go" });
        chat.OnMsgReceived(new ChatData { senderID = "x", senderName = "Bad", message = "dropped" });
        chat.SendMsg("Me", "gg", false);

        Assert.Equal(
        [
            "<color=" + hud.enemyClrHex + ">Red:</color> hello",
            "<color=" + hud.teamClrHex + ">Mate:</color> go",
            "<color=" + hud.personalClrHex + ">Me:</color> gg",
        ], hud.chatLines);
    }

    [Fact]
    public void A_line_fades_after_its_time_and_the_next_line_reuses_the_last_text_that_faded()
    {
        using var b = new HudBattle(waves: 100f);
        var hud = b.Hud;
        var box = new GameObject("ChatBox", typeof(RectTransform));
        var template = new GameObject("ChatLine", typeof(RectTransform)).AddComponent<Text>();
        template.transform.SetParent(box.transform, false);
        // The template stays inactive, so the searches below, which skip inactive objects, find
        // only lines really on show.
        template.gameObject.SetActive(false);
        hud.chatAllTxt = template;

        for (int i = 0; i < 3; i++)
        {
            hud.SetChatMsg(0, "Me", GameManager.PlayerFactionID, "line " + i);
            b.Run(1);
        }
        var lines = box.GetComponentsInChildren<Text>(false).ToList();
        Assert.Equal(3, lines.Count);
        // Long enough for the newest line to finish its display time and fade, with 0.2 seconds to
        // spare; the older ones are done before it.
        b.RunSeconds(GameplayUIManager.ChatLineSeconds + GameplayUIManager.ChatFadeSeconds + 0.2f);
        Assert.Empty(box.GetComponentsInChildren<Text>(false));
        Assert.Equal(3, hud.useAbleChatTeamTxt.Count);

        hud.SetChatMsg(0, "Me", GameManager.PlayerFactionID, "again");
        var reused = Assert.Single(box.GetComponentsInChildren<Text>(false));
        // The newest line fades last and is the first to be taken again.
        Assert.Same(lines[^1], reused);
        // Nothing of the fade may be left on the text, and it must move to the end of the box,
        // since it now holds the newest line.
        Assert.Equal(Fivefold.Engine.Rendering.Color.white, reused.color);
        Assert.Same(reused.transform, box.transform.GetChild(box.transform.childCount - 1));
    }

    /// <summary>
    /// A valid field is a known faction, one bar and a target of 0 or 1, with no sign, space or
    /// extra part. The last case is an Arabic-Indic digit one, which char.IsDigit accepts but this
    /// format does not.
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
        chat.OnMsgReceived(new ChatData { senderID = sender!, senderName = "Bad", message = "dropped" });
        Assert.Empty(b.Hud.chatLines);
        Assert.False(GameplayChat.TryParseSender(sender, out _, out _));
    }

    [Fact]
    public void Names_and_messages_show_their_markup_as_written()
    {
        using var b = new HudBattle(waves: 100f);
        var chat = b.Battle.gameObject.AddComponent<GameplayChat>();
        chat.OnMsgReceived(new ChatData { senderID = GameManager.PlayerFactionID + "|0", senderName = "<color=red>Me</color>", message = "<size=99>big</size>" });
        var runs = RichText.Parse(Assert.Single(b.Hud.chatLines));
        // Joining the parsed runs gives the text as a player sees it. The typed tags are still
        // there as characters, and no run has a size, so the typed size tag was not obeyed.
        Assert.Equal("<color=red>Me</color>: <size=99>big</size>", string.Concat(runs.Select(r => r.Text)));
        Assert.All(runs, r => Assert.Null(r.Size));
    }
}
