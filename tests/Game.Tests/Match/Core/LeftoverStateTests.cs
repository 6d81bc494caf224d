using Fivefold.Engine.Hosting;

namespace Fivefold.Game.Tests.Match.Core;

/// <summary>Tests run in no fixed order: what one test's battle leaves class-wide must not reach the next battle.</summary>
public class LeftoverStateTests
{
    [Fact]
    public void The_plain_battle_starts_plain_after_a_test_that_left_the_definition_tables_loaded()
    {
        // As a test that opens a battle from the menus leaves them: loaded, and its loop gone
        // without taking its objects along (which the test runs' loops otherwise do).
        bool destroying = EngineLoop.DestroyObjectsAtShutdown;
        EngineLoop.DestroyObjectsAtShutdown = false;
        try
        {
            using (new EngineLoop())
            {
                Assert.True(BattleGameData.EnsureLoaded());
            }
        }
        finally
        {
            EngineLoop.DestroyObjectsAtShutdown = destroying;
        }
        Assert.NotNull(GoogleBackend.Ins);

        using var f = new BattleFixture();
        Assert.All(Enumerable.Range(0, 10), i =>
        {
            Assert.Equal(GameplaySceneBuilder.CoreHealth, f.Core(i).HealthComp.CurrHealth);
            Assert.Null(f.Core(i).GetComponent<ArmyBuilding>());
            Assert.Equal("hero_0", Assert.Single(f.Core(i).TaskLauncherComp!.tasksList).code);
        });
    }
}
