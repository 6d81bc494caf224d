namespace Fivefold.Game.Tests.Match.Hud;

/// <summary>The versus screen kept over a battle's load: it ends as the match begins and its canvas goes 5 seconds later.</summary>
public sealed class MatchStartingOverlayTests
{
    /// <summary>Notes, frame by frame, whether the card was up while the battle prepared.</summary>
    private sealed class PreparationWatch : Behaviour
    {
        public bool shownWhilePreparing;

        protected override void Update()
        {
            if (InGameUtility.Ins is { isPlayerPreparationDone: false })
            {
                shownWhilePreparing |= gameObject.activeInHierarchy;
            }
        }
    }

    [Fact]
    public void The_overlay_stays_over_the_load_and_the_preparation_ends_as_the_battle_begins_and_then_goes()
    {
        MatchStartingOverlay? overlay = null;
        PreparationWatch? watch = null;
        using var b = new HudBattle(mode: "1v1", beforeBattle: () =>
        {
            var card = new GameObject("PanelVersus");
            watch = card.AddComponent<PreparationWatch>();
            overlay = MatchStartingOverlay.Keep(card);
        });
        Assert.True(watch!.shownWhilePreparing);
        // The battle has begun: no card over it.
        Assert.True(b.Director.isPlayerPreparationDone);
        Assert.True(overlay!.Ended);
        Assert.False(overlay.overlay!.activeSelf);
        Assert.Same(overlay, MatchStartingOverlay.Ins);
        b.RunSeconds(MatchStartingOverlay.EndSeconds + 0.5f);
        Assert.Null(MatchStartingOverlay.Ins);
    }
}
