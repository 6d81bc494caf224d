namespace Fivefold.Game.Tests.Hud;

/// <summary>The versus screen kept over a battle's load: it ends 5 seconds after the match's preparation and goes 5 seconds later.</summary>
public sealed class MatchStartingOverlayTests
{
    [Fact]
    public void The_overlay_stays_over_the_load_ends_after_the_preparation_and_then_goes()
    {
        MatchStartingOverlay? overlay = null;
        using var b = new HudBattle(mode: "1v1", beforeBattle: () => overlay = MatchStartingOverlay.Keep(new GameObject("PanelVersus")));
        Assert.True(b.Director.isPlayerPreparationDone);
        Assert.True(overlay!.overlay!.activeInHierarchy);
        Assert.False(overlay.Ended);
        b.RunSeconds(MatchStartingOverlay.EndSeconds + 0.5f);
        Assert.True(overlay.Ended);
        Assert.False(overlay.overlay.activeSelf);
        Assert.Same(overlay, MatchStartingOverlay.Ins);
        b.RunSeconds(MatchStartingOverlay.EndSeconds + 0.5f);
        Assert.Null(MatchStartingOverlay.Ins);
    }
}
