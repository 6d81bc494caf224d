/*
 * Checks that a toggle's drawn colour agrees with its isOn value, for the shop's tabs after the
 * shop is closed and opened again, and for two switches that share a ToggleGroup. Both tests
 * change toggles and then hand them to AssertDrawnAsTheirState. The first needs a signed-in menu,
 * while the second builds its own row and runs without one.
 */
using Fivefold.Engine.UI;

namespace Fivefold.Game.Tests.Menu;

public sealed partial class MainMenuTests
{
    /// <summary>Lit in the colour of an on switch; the rest in the off colour.</summary>
    private static void AssertDrawnAsTheirState(IEnumerable<Toggle?> toggles)
    {
        // OfType drops null entries, which the shop's tab array is allowed to hold.
        foreach (var toggle in toggles.OfType<Toggle>())
        {
            var shown = ((Image)toggle.targetGraphic!).color;
            Assert.True(toggle.isOn ? shown == UiFactory.ButtonColor : shown == MenuWidgets.OffColor,
                toggle.name + (toggle.isOn ? " is on but not lit" : " is off but still lit"));
        }
    }

    [Fact]
    public void A_shop_opened_again_lights_only_the_tab_it_shows()
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/Shop");
        Frames(5);
        var shop = ShopMenuItem.Ins!;
        shop.toggleListTgl[ShopMenuItem.PlatformTab]!.isOn = true;
        Frames(2);
        AssertDrawnAsTheirState(shop.toggleListTgl);
        Back();
        Click("MainMenuCanvas/MainPanel/Shop");
        Frames(5);
        Assert.True(shop.toggleListTgl[ShopMenuItem.HeroTab]!.isOn);
        // Null slots fail the pattern too, so they do not count as a tab that is on.
        Assert.Single(shop.toggleListTgl, t => t is { isOn: true });
        AssertDrawnAsTheirState(shop.toggleListTgl);
    }

    [Fact]
    public void A_switch_set_quietly_in_a_group_leaves_the_one_that_was_on_drawn_off()
    {
        var root = new GameObject("Row");
        var group = root.AddComponent<ToggleGroup>();
        var first = MenuWidgets.Switch("First", root.transform, new Vector2(100, 40), Vector2.Zero, "First", group);
        var second = MenuWidgets.Switch("Second", root.transform, new Vector2(100, 40), new Vector2(110, 0), "Second", group);
        first.isOn = true;
        MenuWidgets.SetQuietly(second, true);
        // The group still has to switch the other member off, even when the new one is set through
        // SetQuietly.
        Assert.False(first.isOn);
        AssertDrawnAsTheirState([first, second]);
        MenuWidgets.SetQuietly(second, false);
        AssertDrawnAsTheirState([first, second]);
    }
}
