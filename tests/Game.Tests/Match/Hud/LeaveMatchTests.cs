using Fivefold.Engine.Storage;

namespace Fivefold.Game.Tests.Match.Hud;

public class LeaveMatchTests
{
    [Fact]
    public void Leaving_the_match_by_any_way_forgets_the_room_so_the_menu_does_not_rejoin_it()
    {
        using var b = new HudBattle(mode: "1v1");
        var keeper = new GameObject(nameof(LogicManager)).AddComponent<LogicManager>();
        try
        {
            PlayerPrefs.SetString(LogicManager.LastRoomNameKey, "match");
            // The loading time-outs leave through the same call as the leave button and the result's continue.
            b.Hud.DisconnectMatch();
            Assert.False(keeper.CanReconnectToMatch());
        }
        finally
        {
            PlayerPrefs.DeleteKey(LogicManager.LastRoomNameKey);
            GameObject.DestroyImmediate(keeper.gameObject);
        }
    }
}
