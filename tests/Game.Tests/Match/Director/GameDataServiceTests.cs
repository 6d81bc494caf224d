/*
 * Serves one table from a loopback server and checks that GoogleBackend loads it into
 * UnitLifeTime. The password and the endpoints must be set before the component exists, because
 * its first frame sends the request. Both are static state, so the finally block puts them back.
 */
using Fivefold.Game.Tests.Match.Core;
using Fivefold.Services.Client.Hosting;
using Fivefold.Services.Host.Sheets;

namespace Fivefold.Game.Tests.Match.Director;

public sealed class GameDataServiceTests
{
    [Fact]
    public async Task The_game_data_loader_reads_the_sheets_of_the_games_services()
    {
        var service = new SheetsService([KeyValuePair.Create("OtherData", "[{\"UnitLifeTime\": 42}]")], "sheet-pass");
        await using var server = new SheetsLoopbackServer(service);
        string oldPassword = GameServices.SheetsPassword;
        using var f = new BattleFixture();
        try
        {
            GameServices.SheetsPassword = "sheet-pass";
            GameServices.Start(new ServiceEndpoints("127.0.0.1", 0, 0, 0, 0, server.Port, 0));
            var keeper = new GameObject("GameData").AddComponent<GoogleBackend>();
            // Its first frame asks for every table; the answer comes back on the main thread.
            for (int i = 0; i < 2000 && keeper.UnitLifeTime != 42f; i++)
            {
                // Frames pass far faster than network replies, so each is followed by a short real
                // wait, for at most 2000 rounds.
                f.Run(1);
                Thread.Sleep(5);
            }
            Assert.NotNull(keeper.connector);
            Assert.Equal(42f, keeper.UnitLifeTime);
        }
        finally
        {
            GameServices.Stop();
            GameServices.SheetsPassword = oldPassword;
            GoogleBackend.Ins = null;
        }
    }
}
