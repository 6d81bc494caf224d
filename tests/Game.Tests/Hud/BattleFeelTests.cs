/*
 * Lays out the HUD at several window sizes, wide and narrow, and compares screen rectangles with
 * the window. Resize must come before the rectangles are read, since they depend on the window
 * size.
 */
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold.Game.Tests.Hud;

/// <summary>The battle HUD as a newcomer meets it: window sizes, panels, notices and labels.</summary>
public class BattleFeelTests
{
    [Theory]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 1024)]
    [InlineData(2560, 1080)]
    public void The_hud_fits_the_window_with_its_bars_at_the_edges(int width, int height)
    {
        using var b = new HudBattle();
        b.Resize(width, height);
        var top = RectTransform.Of(b.Ui.TopBar.gameObject).GetScreenRect();
        var shop = RectTransform.Of(b.Ui.ShopPanel.gameObject).GetScreenRect();
        // Screen y grows upwards, so the top bar's upper edge sits at the window height and the
        // shop's lower edge at 0, each within one pixel.
        Assert.Equal(height, top.y + top.height, 1f);
        Assert.Equal(0f, shop.y, 1f);
        // Both bars run the window's whole width.
        Assert.Equal((0f, (float)width), (top.x, top.x + top.width));
        Assert.Equal((0f, (float)width), (shop.x, shop.x + shop.width));
        // A sample of widgets from different panels must lie wholly inside the window; half a
        // pixel is allowed for rounding in the layout.
        foreach (var widget in new Component[] { b.Ui.ShopButton, b.Ui.GoldMineButton, b.Ui.UpgradesButton, b.Ui.Cards[0], b.Hud.infoHUDGoldTxt!, b.Hud.deadTxt! })
        {
            var r = RectTransform.Of(widget.gameObject).GetScreenRect();
            Assert.True(r.x >= -0.5f && r.y >= -0.5f && r.x + r.width <= width + 0.5f && r.y + r.height <= height + 0.5f, $"{widget.gameObject.name} at {r} is off a {width}x{height} window");
        }
        // The minimap camera draws where the minimap's touch area is.
        var area = b.Ui.MinimapArea.GetScreenRect();
        // The camera's rectangle must equal the touch area exactly, or a click on the minimap
        // would point at another place than the one drawn there.
        Assert.Equal(area, b.Battle.CamMgr!.minimapScreenRect);
        Assert.True(area.x + area.width <= width + 0.5f && area.y + area.height <= height + 0.5f);
    }
}
