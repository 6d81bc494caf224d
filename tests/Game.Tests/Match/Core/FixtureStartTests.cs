using Fivefold.Engine.Hosting;

namespace Fivefold.Game.Tests.Match.Core;

/// <summary>A test starts from nothing, whatever the test before it left behind.</summary>
public sealed class FixtureStartTests
{
    [Fact]
    public void A_test_whose_loop_ends_leaves_no_menu_behind_to_take_the_next_tests_chat()
    {
        MainMenuUIManager menu;
        using (new EngineLoop())
        {
            // A started menu is in its custom-room mode, which sends party chat lines elsewhere.
            menu = new GameObject("Menu").AddComponent<MainMenuUIManager>();
            menu.modeBattle = 0;
            Assert.Same(menu, MainMenuUIManager.Ins);
        }

        Assert.False(EngineObject.IsAlive(menu));
        Assert.Null(MainMenuUIManager.Ins);
    }
}
