/*
 * Checks that ShowPing returns null while no effect is set, and that with one set each call gives
 * its own active copy, unparented and at the requested point.
 */
namespace Fivefold.Game.Tests.Hud;

public class PingTests
{
    [Fact]
    public void A_ping_shows_the_pooled_effect_at_its_point_and_without_an_effect_shows_nothing()
    {
        using var b = new HudBattle(waves: 100f);
        var pings = b.Battle.gameObject.AddComponent<PingMapManager>();
        pings.Init();
        Assert.Null(pings.ShowPing(new Vector3(1f, PingMapManager.PingHeight, 2f)));

        var template = new GameObject("Ping").AddComponent<EffectObj>();
        template.code = "ping";
        template.gameObject.SetActive(false);
        // The template is inactive, so the active check below shows that ShowPing switches on the
        // copy it hands out.
        pings.pingVFX = template;
        var first = pings.ShowPing(new Vector3(1f, PingMapManager.PingHeight, 2f))!;
        var second = pings.ShowPing(new Vector3(-3f, PingMapManager.PingHeight, 4f))!;
        Assert.NotSame(template, first);
        Assert.NotSame(first, second);
        Assert.True(first.gameObject.activeSelf);
        Assert.Equal(new Vector3(1f, 0.5f, 2f), first.transform.position);
        Assert.Equal(new Vector3(-3f, 0.5f, 4f), second.transform.position);
        Assert.Null(first.transform.parent);
    }
}
