using Fivefold.Engine.UI;

namespace Fivefold.Game.Tests.Hud;

public class ChatTests
{
    [Fact]
    public void Lines_are_coloured_by_sender_and_another_teams_team_lines_are_dropped()
    {
        using var b = new HudBattle(waves: 100f);
        var chat = b.Battle.gameObject.AddComponent<GameplayChat>();
        int enemy = Enumerable.Range(0, b.Battle.GetFactionCount()).First(i => InGameUtility.ConvertToTeam(i) != GameManager.PlayerFactionTeamID);
        int mate = Enumerable.Range(0, b.Battle.GetFactionCount()).First(i => i != GameManager.PlayerFactionID && InGameUtility.ConvertToTeam(i) == GameManager.PlayerFactionTeamID);
        var hud = b.Hud;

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
        template.gameObject.SetActive(false);
        hud.chatAllTxt = template;

        for (int i = 0; i < 3; i++)
        {
            hud.SetChatMsg(0, "Me", GameManager.PlayerFactionID, "line " + i);
            b.Run(1);
        }
        var lines = box.GetComponentsInChildren<Text>(false).ToList();
        Assert.Equal(3, lines.Count);
        b.RunSeconds(GameplayUIManager.ChatLineSeconds + GameplayUIManager.ChatFadeSeconds + 0.2f);
        Assert.Empty(box.GetComponentsInChildren<Text>(false));
        Assert.Equal(3, hud.useAbleChatTeamTxt.Count);

        hud.SetChatMsg(0, "Me", GameManager.PlayerFactionID, "again");
        var reused = Assert.Single(box.GetComponentsInChildren<Text>(false));
        Assert.Same(lines[^1], reused);
        Assert.Equal(Fivefold.Engine.Rendering.Color.white, reused.color);
        Assert.Same(reused.transform, box.transform.GetChild(box.transform.childCount - 1));
    }
}
