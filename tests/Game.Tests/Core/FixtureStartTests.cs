using Fivefold.Engine.Hosting;

namespace Fivefold.Game.Tests.Core;

/// <summary>A test's battle starts from nothing, whatever the test before it left loaded.</summary>
public sealed class FixtureStartTests
{
    [Fact]
    public void A_battle_after_a_test_that_kept_the_shipped_tables_plays_without_them()
    {
        // What an earlier test that opened a lobby or a battle of its own and never unloaded leaves behind.
        using (new EngineLoop())
        {
            Assert.True(BattleGameData.EnsureLoaded());
        }

        using var f = new BattleFixture();

        Assert.Null(GoogleBackend.Ins);
        Assert.Equal(GameplaySceneBuilder.CoreHealth, f.Core(0).HealthComp.CurrHealth);
        Assert.Empty(Component.FindObjectsOfType<ChampionGroundTurret>());
        Assert.All(Enumerable.Range(0, 10), i => Assert.Null(f.Slot(i).VxFactionData?.spellBookEntity));
    }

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
