namespace Fivefold;

/// <summary>
/// Keeps the spectate bar's colours with its toggles: several flows turn a button off without
/// its change event (the shop button, a press beside the grid), so the bar follows every frame.
/// </summary>
public sealed class SpectateBarHighlight : Behaviour
{
    public SpectateItem[] items = [];

    protected override void LateUpdate() => WindowSpectateBar.Highlight(items);
}
