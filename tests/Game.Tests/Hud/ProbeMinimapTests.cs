/*
 * Pauses a battle, taps the centre of the minimap and logs the game state and camera view point
 * before and after to a text file. It asserts nothing, so only an exception fails it.
 */
using Fivefold.Engine.Rendering;
namespace Fivefold.Game.Tests.Hud;
public class ProbeMinimapTests
{
    [Fact]
    public void Probe()
    {
        using var b = new HudBattle();
        var cam = b.Battle.CamMgr!;
        cam.SetCameraState(CamMode.Normal);
        b.Run(5);
        b.Tap(b.Ui.End.PauseButton);
        b.Run(2);
        var log = new List<string>();
        log.Add("state after pause " + GameManager.GameState + " view " + cam.ViewPoint());
        // The stack trace shows which call caused each state change.
        Varrow.CustomEvents.GameStateUpdated += () => log.Add("state " + GameManager.GameState + " " + Environment.StackTrace);
        var map = b.Ui.MinimapArea.GetScreenRect();
        b.Tap(map.center);
        b.Run(30);
        log.Add("after " + GameManager.GameState + " view " + cam.ViewPoint());
        File.WriteAllLines("/tmp/mm/probe.txt", log);
    }
}
