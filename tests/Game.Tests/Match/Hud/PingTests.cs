/*
 * Tests map pings at two levels. PingTests calls ShowPing directly and looks at the effect objects
 * it returns. PingTouchTests goes through touch in a 3v3 battle, where a ping needs a watched
 * teammate, a tap that is not a drag, and a ground point inside the own grid's limits; pingsShown
 * counts the ones that passed.
 */
using Fivefold.Engine.Physics;
using Fivefold.Engine.Rendering;

namespace Fivefold.Game.Tests.Match.Hud;

public class PingTests
{
    [Fact]
    public void A_ping_shows_the_pooled_effect_at_its_point_and_without_an_effect_shows_nothing()
    {
        using var b = new HudBattle(waves: 100f);
        var pings = b.Battle.gameObject.AddComponent<PingMapManager>();
        pings.Init();
        // With pingVFX still unset there is nothing to show, and the answer is null, not an
        // exception.
        Assert.Null(pings.ShowPing(new Vector3(1f, PingMapManager.PingHeight, 2f)));

        var template = new GameObject("Ping").AddComponent<EffectObj>();
        template.code = "ping";
        template.gameObject.SetActive(false);
        pings.pingVFX = template;
        var first = pings.ShowPing(new Vector3(1f, PingMapManager.PingHeight, 2f))!;
        var second = pings.ShowPing(new Vector3(-3f, PingMapManager.PingHeight, 4f))!;
        Assert.NotSame(template, first);
        // Two pings in a row must not share an object, or the second would move the first away
        // from its point.
        Assert.NotSame(first, second);
        Assert.True(first.gameObject.activeSelf);
        Assert.Equal(new Vector3(1f, 0.5f, 2f), first.transform.position);
        Assert.Equal(new Vector3(-3f, 0.5f, 4f), second.transform.position);
        Assert.Null(first.transform.parent);
    }
}

/// <summary>Placing pings by touch while a teammate's grid is watched, in the window's battle.</summary>
public class PingTouchTests
{
    private static Vector3 OwnGridCentre(HudBattle b)
    {
        b.Director.VxFactionData!.GetSpawnPlaceLimit(out var min, out var max);
        return (min + max) / 2f;
    }

    /// <summary>
    /// Projects the world point to the screen and back, so the ray is the one a finger on that
    /// point would give.
    /// </summary>
    private static Ray RayAt(Vector3 world)
    {
        var camera = Camera.main!;
        var screen = camera.WorldToScreenPoint(world);
        return camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
    }

    [Fact]
    public void Only_a_tap_while_watching_a_teammate_pings_and_the_ping_stands_at_half_a_unit()
    {
        using var b = new HudBattle(waves: 100f, mode: "3v3");
        var pings = b.Director.pingMapManager!;
        var centre = OwnGridCentre(b);
        b.TapWorld(centre);
        Assert.Equal(0, pings.pingsShown);

        // The same tap that did nothing a moment ago now pings, so watching faction 1 is what
        // makes the difference.
        b.Director.spectateManager!.Spectate(1);
        b.TapWorld(centre);
        Assert.Equal(1, pings.pingsShown);
        Assert.Equal(PingMapManager.PingHeight, pings.desiredPingPos.Y);
        Assert.Equal(centre.X, pings.desiredPingPos.X, 1);
        // The position is also laid out as a flat x, y, z array, in that order.
        Assert.Equal([pings.desiredPingPos.X, pings.desiredPingPos.Y, pings.desiredPingPos.Z], pings.posToSent);

        // Outside the own grid's limits nothing is shown.
        b.TapWorld(centre + new Vector3(30f, 0f, 0f));
        Assert.Equal(1, pings.pingsShown);
    }

    [Fact]
    public void A_drag_sends_no_ping_and_a_touch_that_meets_no_ground_never_pings_the_maps_origin()
    {
        using var b = new HudBattle(waves: 100f, mode: "3v3");
        var pings = b.Director.pingMapManager!;
        b.Director.spectateManager!.Spectate(1);
        var down = RayAt(OwnGridCentre(b));
        pings.FingerDown(down);
        Assert.True(pings.allowPing);
        // Moving the origin and keeping the direction shifts the ground point by TapTolerance
        // along X. A shift of that size already counts as a drag.
        pings.FingerUp(new Ray(down.origin + new Vector3(PingMapManager.TapTolerance, 0f, 0f), down.direction));
        Assert.Equal(0, pings.pingsShown);

        // Into the sky: no ground at all. The last tap's permission stays, but there is no point to mark.
        var up = new Ray(down.origin, Vector3.UnitY);
        pings.FingerDown(up);
        Assert.True(pings.allowPing);
        pings.FingerUp(up);
        Assert.Equal(0, pings.pingsShown);

        // Down and up on the same ray make a clean tap, which shows that the two refused touches
        // do not block the next one.
        pings.FingerDown(down);
        pings.FingerUp(down);
        Assert.Equal(1, pings.pingsShown);
    }
}
