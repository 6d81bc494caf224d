/*
 * Measures where the menu's controls land on the screen, not what they do. One test opens three
 * panels and checks that their tab toggles keep clear of the left and right edges. The other
 * resizes the window after signing in and checks each child of the main panel against the window,
 * the top bar and the other children.
 */
using Fivefold.Engine.Inputs;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold.Game.Tests.Menu;

/// <summary>The main screen's layout at the window sizes players use.</summary>
public sealed partial class MainMenuTests
{
    [Theory]
    [InlineData("MainMenuCanvas/MainPanel/Inventory", "MainMenuCanvas/PanelInventory", "Category")]
    [InlineData("MainMenuCanvas/MainPanel/Shop", "MainMenuCanvas/PanelShop", "Tab")]
    [InlineData("MainMenuCanvas/MainPanel/Inbox", "MainMenuCanvas/PanelInbox", "InboxTab")]
    public void A_panels_tab_row_keeps_a_margin_from_the_window_edges(string open, string panelPath, string row)
    {
        SignIn();
        Click(open);
        Frames(10);
        var panel = GameObject.Find(panelPath)!.transform;
        var tabs = Enumerable.Range(0, panel.childCount).Select(panel.GetChild).Where(c => c.name.StartsWith(row, StringComparison.Ordinal) && c.GetComponent<Toggle>() is not null).ToArray();
        // The tabs are found by name prefix, so without this check a renamed row would let the
        // loop pass with nothing measured.
        Assert.NotEmpty(tabs);
        foreach (var tab in tabs)
        {
            var r = RectTransform.Of(tab.gameObject).GetScreenRect();
            Assert.True(r.xMin >= 10 && r.xMax <= Screen.width - 10, $"{tab.name} {r} touches the window's edge");
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 450)]
    [InlineData(1920, 1080)]
    [InlineData(1600, 600)]
    [InlineData(1024, 768)]
    [InlineData(1280, 1024)]
    public void No_control_of_the_main_screen_covers_another_or_leaves_the_window(int width, int height)
    {
        SignIn();
        var device = InputSystem.For(loop).Device;
        // The size changes while the menu is already open, so the layout has to follow; the two
        // frames give it time.
        device.ScreenWidth = width;
        device.ScreenHeight = height;
        Frames(2);
        var main = GameObject.Find("MainMenuCanvas/MainPanel")!.transform;
        var topBar = RectTransform.Of(GameObject.Find("MainMenuCanvas/TopBar")!).GetScreenRect();
        var controls = Enumerable.Range(0, main.childCount).Select(main.GetChild)
            .Select(c => (c.name, rect: RectTransform.Of(c.gameObject).GetScreenRect()))
            .ToList();
        // Hidden ones count too (the chest bar waits for the database): each shows in its own place.
        // The online row, the chest bar and the chat are the ones that drifted into each other.
        Assert.Contains(controls, c => c.name == "ModeRanked");
        Assert.Contains(controls, c => c.name == "RewardBar");
        Assert.Contains(controls, c => c.name == "MenuChat");
        foreach (var (name, rect) in controls)
        {
            // The y axis runs upwards: the top bar's lower edge is the ceiling, with half a pixel
            // allowed for rounding.
            Assert.True(rect.xMin >= 0 && rect.yMin >= 0 && rect.xMax <= width && rect.yMax <= topBar.yMin + 0.5f, $"{name} {rect} leaves the window under the top bar");
            // Taking only names that sort later compares each pair of names once and never a
            // control with itself.
            foreach (var (other, otherRect) in controls.Where(c => string.CompareOrdinal(c.name, name) > 0))
            {
                // Against a rectangle ending at 100, a neighbour starting at 99.6 passes as
                // touching, while one starting at 99.4 counts as covering it.
                Assert.False(Overlap(rect, otherRect), $"{name} {rect} covers {other} {otherRect}");
            }
        }
    }

    /// <summary>Two rectangles share more than an edge.</summary>
    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax - 0.5f && b.xMin < a.xMax - 0.5f && a.yMin < b.yMax - 0.5f && b.yMin < a.yMax - 0.5f;
}
