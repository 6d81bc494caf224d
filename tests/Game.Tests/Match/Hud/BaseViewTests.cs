/*
 * Checks the director's two base views, which start hidden, and that ShowEnemyBase switches the
 * enemy's view and its caption on and off together while the player's own view stays hidden.
 */
using Fivefold.Engine.Rendering;

namespace Fivefold.Game.Tests.Match.Hud;

/// <summary>The window's pictures of each team's base, which scans switch on for the other team.</summary>
public class BaseViewTests
{
    [Fact]
    public void The_battle_window_has_a_hidden_view_of_each_base_and_a_scan_shows_the_enemy_one_with_its_caption()
    {
        using var b = new HudBattle(waves: 100f, mode: "1v1");
        var views = b.Director.teamBaseVisioner;
        Assert.All(views, v => Assert.False(v!.activeSelf));
        var enemy = views[1]!;
        var caption = enemy.GetComponent<WindowBaseView>()!.caption!;
        Assert.False(caption.activeSelf);
        // The enemy view looks at the enemy core.
        var core = b.Battle.GetFaction(1)!.GetCapitalBuilding()!.transform.position;
        var look = enemy.GetComponent<Camera>()!.transform.forward;
        var toCore = System.Numerics.Vector3.Normalize(core - enemy.transform.position);
        // The dot product of two unit vectors is the cosine of the angle between them, so 0.99
        // allows the camera to look about 8 degrees past the core.
        Assert.True(System.Numerics.Vector3.Dot(look, toCore) > 0.99f);

        b.Director.ShowEnemyBase(true);
        b.Run(1);
        Assert.True(enemy.activeSelf);
        Assert.True(caption.activeSelf);
        Assert.False(views[0]!.activeSelf);
        // Being active is not enough: the camera must also be listed among the engine's cameras.
        Assert.Contains(enemy.GetComponent<Camera>(), Camera.allCameras);

        b.Director.ShowEnemyBase(false);
        b.Run(1);
        Assert.False(enemy.activeSelf);
        Assert.False(caption.activeSelf);
    }
}
