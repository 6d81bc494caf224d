using Fivefold.Game.Tests.Core;
using Fivefold.Services.Client.Relay;

namespace Fivefold.Game.Tests.Online;

public sealed class ServerBattleTests
{
    /// <summary>The server client's side of a battle in a load context of its own, stepped by the room host's turns.</summary>
    private sealed class IsolatedServerBattle : IServerBattle
    {
        private readonly IsolatedDriver driver = new("server-battle", typeof(ServerBattleDriver));
        private double owed;

        public IsolatedServerBattle(RelayClient relay) => Started = (bool)driver.Call(nameof(ServerBattleDriver.StartServer), relay)!;

        public bool Started { get; }

        public void Advance(TimeSpan elapsed)
        {
            owed += elapsed.TotalSeconds;
            while (owed >= ServerBattleDriver.FrameTime - 1e-6)
            {
                owed -= ServerBattleDriver.FrameTime;
                driver.Call(nameof(ServerBattleDriver.Step));
            }
        }

        public string? Result => Stored.FirstOrDefault();

        public List<string> Stored => (List<string>)driver.Get(nameof(ServerBattleDriver.StoredResults))!;

        public int SlotsSent => (int)driver.Call("get_" + nameof(ServerBattleDriver.SlotsSent))!;

        public string Errors => (string)driver.Call("get_" + nameof(ServerBattleDriver.Errors))!;

        public void Dispose()
        {
            driver.Call(nameof(ServerBattleDriver.Stop));
            driver.Unload();
        }
    }

    private sealed class Device(string name) : IDisposable
    {
        private readonly IsolatedDriver driver = new(name, typeof(ServerBattleDriver));

        public object? Call(string method, params object?[] args) => driver.Call(method, args);

        public T Get<T>(string property) => (T)driver.Call("get_" + property)!;

        public void Dispose()
        {
            driver.Call(nameof(ServerBattleDriver.Stop));
            driver.Unload();
        }
    }

    private static Dictionary<string, object?> CustomClaim(int waves, int waveSeconds) => ServerRoomProtocol.Request(new ServerRoomProtocol.Claim(
        3, ServerRoomProtocol.MatchPlayerTtl,
        new Dictionary<string, object?> { ["typ"] = (int)MatchType.Custom, ["mode"] = 0, ["map"] = 0, ["ghs"] = false, ["wvc"] = waves, ["wvt"] = waveSeconds },
        ["typ", "mode", "map", "ghs"]));

    [Fact]
    public void The_server_client_runs_the_rooms_battle_sends_the_grid_armies_and_stores_the_one_result_both_players_show()
    {
        IsolatedServerBattle? battle = null;
        using var rig = new ServerRoomRig(new ServerClientOptions
        {
            PoolSize = 1,
            StartBattle = relay => battle = new IsolatedServerBattle(relay),
        });
        rig.Settle();
        var host = rig.FreeRoom();
        var players = new[] { rig.Player("p1"), rig.Player("p2") };
        foreach (var player in players)
        {
            Assert.True(player.Relay.JoinRoom(host.RoomName!));
            rig.Settle();
            player.Relay.LocalPlayer!.SetCustomProperties(new Dictionary<string, object?> { [NetworkLobbyFaction_Photon.PlayerIdKey] = "ID" + player.User });
            if (player == players[0])
            {
                player.Claim(CustomClaim(waves: 2, waveSeconds: 5));
                rig.Settle();
                Assert.True(player.Accepted);
            }
        }
        var room = players[0].Relay.CurrentRoom!;
        Assert.Equal(players[0].Relay.LocalPlayer!.ActorNumber, room.CustomProperties["pst0"]);
        Assert.Equal(players[1].Relay.LocalPlayer!.ActorNumber, room.CustomProperties["pst5"]);

        using var first = new Device("p1");
        using var second = new Device("p2");
        var devices = new[] { first, second };
        for (int i = 0; i < 2; i++) devices[i].Call(nameof(ServerBattleDriver.StartPlayer), players[i].Relay);
        void Run(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                rig.Clock.Advance(ServerBattleDriver.FrameTime);
                foreach (var device in devices) device.Call(nameof(ServerBattleDriver.Step));
                rig.Settle();
            }
        }
        Run(60 * 9);
        Assert.NotNull(battle);
        Assert.True(battle!.Started);
        Assert.All(devices, d => Assert.Null(d.Get<string?>(nameof(ServerBattleDriver.Failure))));
        Assert.All(devices, d => Assert.True(d.Get<bool>(nameof(ServerBattleDriver.InBattle))));
        Assert.Equal(0, first.Get<int>(nameof(ServerBattleDriver.LocalFaction)) % 5);

        // The first player fills its grid; the second buys nothing.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal("none", first.Call(nameof(ServerBattleDriver.Buy), 1));
            Run(30);
        }
        Assert.Equal(3, first.Get<int>(nameof(ServerBattleDriver.GridUnits)));
        Assert.Equal(0, battle.SlotsSent);

        // The first slot comes one wave duration after the preparation: the server client sends the army.
        string before = (string)first.Call(nameof(ServerBattleDriver.WarUnits))!;
        Run(60 * 5);
        Assert.Equal(1, battle.SlotsSent);
        var counts = before.Split(',').Select(int.Parse).ToArray();
        string after = (counts[0] + 3) + "," + counts[1];
        Assert.Equal(after + " " + after, string.Join(" ", devices.Select(d => d.Call(nameof(ServerBattleDriver.WarUnits)))));

        for (int s = 0; s < 240 && first.Call(nameof(ServerBattleDriver.ShownResult)) is ""; s++) Run(60);
        string shownFirst = (string)first.Call(nameof(ServerBattleDriver.ShownResult))!;
        Run(60 * 5);
        string shownSecond = (string)second.Call(nameof(ServerBattleDriver.ShownResult))!;
        Assert.StartsWith(GameplayUIManager.VictoryTitle + ":", shownFirst);
        Assert.StartsWith(GameplayUIManager.DefeatTitle + ":", shownSecond);
        var stored = Assert.Single(battle.Stored);
        string players0 = ServerBattleDriver.RecordPlayers(stored);
        Assert.EndsWith(":" + players0, shownFirst);
        Assert.EndsWith(":" + players0, shownSecond);
        // The packs' models are not downloaded here, so model errors are expected; a failure of the server's battle is not.
        Assert.DoesNotContain("Exception", battle.Errors);
    }
}
