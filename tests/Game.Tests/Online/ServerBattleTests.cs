using Fivefold.Engine.Content;
using Fivefold.Game.Tests.Match.Core;
using Fivefold.Services.Client.Relay;

namespace Fivefold.Game.Tests.Online;

[Trait(TestProcess.Trait, TestProcess.Unoptimised)]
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

        public bool AtLastWave => (bool)driver.Call("get_" + nameof(ServerBattleDriver.AtLastWave))!;

        public string Errors => (string)driver.Call("get_" + nameof(ServerBattleDriver.Errors))!;

        public string Warnings => (string)driver.Call(nameof(ServerBattleDriver.Warnings))!;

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

    private static Dictionary<string, object?> CustomClaim(int waves, int waveSeconds, int perTeam = 1) => ServerRoomProtocol.Request(new ServerRoomProtocol.Claim(
        perTeam * 2 + 1, ServerRoomProtocol.MatchPlayerTtl,
        new Dictionary<string, object?>
        {
            ["typ"] = (int)MatchType.Custom, ["mode"] = perTeam switch { 3 => (int)GameMode.ThreeVsThree, 5 => (int)GameMode.FiveVsFive, _ => (int)GameMode.OneVsOne },
            ["map"] = 0, ["ghs"] = false, ["wvc"] = waves, ["wvt"] = waveSeconds,
        },
        ["typ", "mode", "map", "ghs"]));

    /// <summary>The custom room leader's request for a computer player on a free slot.</summary>
    private static Dictionary<string, object?> AddComputer(int slot)
    {
        var asked = new ChangeAiCustom();
        asked.position.Add(slot);
        asked.difficult.Add(1);
        asked.type.Add(slot % GameplaySceneBuilder.FactionNames.Length);
        return new()
        {
            [RoomPropsKeys.changeAi] = System.Text.Json.JsonSerializer.Serialize(asked),
            [RoomPropsKeys.addAi] = true,
            [RoomPropsKeys.indexAi] = slot,
        };
    }

    /// <summary>A server client's room claimed for a one-against-one custom battle, and the two players' devices in it.</summary>
    private sealed class ServerRoomBattle : IDisposable
    {
        public ServerRoomBattle(Func<RelayClient, IServerBattle?>? startBattle = null,
            Action<string, Action<IReadOnlyList<Services.Client.Backend.ItemInstance>>, Action<string>>? readInventory = null,
            Dictionary<string, object?>? firstAsks = null, int maxBattles = 16, int perTeam = 1, int waves = 2, int[]? computers = null)
        {
            Rig = new ServerRoomRig(new ServerClientOptions
            {
                PoolSize = 1,
                MaxBattles = maxBattles,
                StartBattle = startBattle ?? (relay => Battle = new IsolatedServerBattle(relay)),
                ReadInventory = readInventory,
                WriteMatchTeams = (room, teams) => TeamLists.Add((room, teams)),
            });
            Rig.Settle();
            var host = Rig.FreeRoom();
            // Every seat of a larger room is taken, so its battle opens: by players, past the second running
            // no device, or by the computers its leader places on the given slots, with a device for every player.
            Players = Enumerable.Range(1, Math.Max(perTeam * 2 - (computers?.Length ?? 0), 2)).Select(i => Rig.Player("p" + i)).ToArray();
            foreach (var player in Players)
            {
                Assert.True(player.Relay.JoinRoom(host.RoomName!));
                Rig.Settle();
                var own = new Dictionary<string, object?> { [NetworkLobbyFaction_Photon.PlayerIdKey] = "ID" + player.User };
                foreach (var (key, value) in firstAsks ?? new())
                {
                    own[key] = value;
                }

                player.Relay.LocalPlayer!.SetCustomProperties(own);
                if (player == Players[0])
                {
                    player.Claim(CustomClaim(waves, waveSeconds: 5, perTeam));
                    Rig.Settle();
                    Assert.True(player.Accepted);
                    foreach (int slot in computers ?? [])
                    {
                        Assert.True(player.Relay.RaiseEvent(ServerRoomProtocol.RoomSettingsCode, AddComputer(slot),
                            new RaiseEventOptions { Receivers = ReceiverGroup.MasterClient }, SendOptions.SendReliable));
                        Rig.Settle();
                    }
                }
            }
            var room = Players[0].Relay.CurrentRoom!;
            Assert.Equal(Players[0].Relay.LocalPlayer!.ActorNumber, room.CustomProperties["pst0"]);
            int playing = computers is null ? 2 : Players.Length;
            if (computers is null)
            {
                // One a side: the second player leads the other team; three a side: he is the first one's teammate.
                Assert.Equal(Players[1].Relay.LocalPlayer!.ActorNumber, room.CustomProperties[perTeam == 1 ? "pst5" : "pst1"]);
            }
            Devices = Players.Take(playing).Select(p => new Device(p.User)).ToArray();
            for (int i = 0; i < playing; i++)
            {
                Devices[i].Call(nameof(ServerBattleDriver.StartPlayer), Players[i].Relay);
            }

            var others = Players.Skip(playing).ToArray();
            if (others.Length > 0)
            {
                // The others start the battle and walk out once it has opened: computers take their seats.
                foreach (var other in others)
                {
                    other.Relay.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { [ServerRoomHost.GameplayHasStartedKey] = true });
                }
                for (int f = 0; f < 60 * 5 && Battle is null; f++)
                {
                    Run(1);
                }

                Assert.NotNull(Battle);
                foreach (var other in others)
                {
                    other.Relay.LeaveRoom(becomeInactive: false);
                }
            }
        }

        public ServerRoomRig Rig { get; }

        public IsolatedServerBattle? Battle { get; private set; }

        /// <summary>The team lists the server client wrote, with their room.</summary>
        public List<(string Room, IReadOnlyDictionary<string, int> Teams)> TeamLists { get; } = [];

        public ClaimingPlayer[] Players { get; }

        public Device[] Devices { get; set; }

        public void Run(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                Rig.Clock.Advance(ServerBattleDriver.FrameTime);
                foreach (var device in Devices)
                {
                    device.Call(nameof(ServerBattleDriver.Step));
                }

                Rig.Settle();
            }
        }

        public void Dispose()
        {
            foreach (var device in Devices)
            {
                device.Dispose();
            }

            Rig.Dispose();
        }
    }

    [Fact]
    public void The_server_client_runs_the_rooms_battle_sends_the_grid_armies_and_stores_the_one_result_both_players_show()
    {
        using var b = new ServerRoomBattle();
        var (first, second) = (b.Devices[0], b.Devices[1]);
        var devices = b.Devices;
        b.Run(60 * 9);
        var battle = b.Battle;
        Assert.NotNull(battle);
        Assert.True(battle!.Started);
        Assert.All(devices, d => Assert.Null(d.Get<string?>(nameof(ServerBattleDriver.Failure))));
        Assert.All(devices, d => Assert.True(d.Get<bool>(nameof(ServerBattleDriver.InBattle))));
        Assert.Equal(0, first.Get<int>(nameof(ServerBattleDriver.LocalFaction)) % 5);

        // The first player fills its grid; the second buys nothing.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal("none", first.Call(nameof(ServerBattleDriver.Buy), 1));
            b.Run(30);
        }
        Assert.Equal(3, first.Get<int>(nameof(ServerBattleDriver.GridUnits)));
        Assert.Equal(0, battle.SlotsSent);

        // The first slot comes one wave duration after the preparation: the server client sends the army.
        string before = (string)first.Call(nameof(ServerBattleDriver.WarUnits))!;
        b.Run(60 * 5);
        Assert.Equal(1, battle.SlotsSent);
        var counts = before.Split(',').Select(int.Parse).ToArray();
        string after = (counts[0] + 3) + "," + counts[1];
        Assert.Equal(after + " " + after, string.Join(" ", devices.Select(d => d.Call(nameof(ServerBattleDriver.WarUnits)))));

        for (int s = 0; s < 240 && first.Call(nameof(ServerBattleDriver.ShownResult)) is ""; s++)
        {
            b.Run(60);
        }

        string shownFirst = (string)first.Call(nameof(ServerBattleDriver.ShownResult))!;
        b.Run(60 * 5);
        string shownSecond = (string)second.Call(nameof(ServerBattleDriver.ShownResult))!;
        Assert.StartsWith(GameplayUIManager.WinTitle + ":", shownFirst);
        Assert.StartsWith(GameplayUIManager.LoseTitle + ":", shownSecond);
        var stored = Assert.Single(battle.Stored);
        string players0 = ServerBattleDriver.RecordPlayers(stored);
        Assert.EndsWith(":" + players0, shownFirst);
        Assert.EndsWith(":" + players0, shownSecond);
        // Stored under the ids the relay authenticated, not the ids the players named themselves.
        Assert.Equal(["p1", "p2"], EngineJson.FromJson<MatchHistoryData>(stored)!.playerMatchData.Select(r => r.playFabID).Order());
        // The packs' models are not downloaded here, so model errors are expected; a failure of the server's battle is not.
        Assert.DoesNotContain("Exception", battle.Errors);
    }

    /// <summary>
    /// Three a side, two players on one team and computers in the other seats: the second player
    /// (his team's second in-team index) buys, and his purchase marches at his own slot, the
    /// second of the match, once, on every device; at the first and third slots his grid waits,
    /// and the third, the last wave, ends the waves.
    /// </summary>
    [Fact]
    public void In_three_against_three_a_teammates_purchase_marches_at_his_own_slot_and_nowhere_else()
    {
        using var b = new ServerRoomBattle(perTeam: 3, waves: 3);
        var (first, second) = (b.Devices[0], b.Devices[1]);
        // The walked-out players' seats are given to computers once the loading wait is over.
        for (int f = 0; f < 60 * (InGameDataCenter.WAIT_ALL_PLAYER_LOADING_TIME_OUT + 20f) && !b.Devices.All(d => d.Get<bool>(nameof(ServerBattleDriver.InBattle))); f += 30)
        {
            b.Run(30);
        }

        var battle = b.Battle!;
        Assert.All(b.Devices, d => Assert.True(d.Get<bool>(nameof(ServerBattleDriver.InBattle))));
        Assert.Equal(0, first.Get<int>(nameof(ServerBattleDriver.LocalFaction)));
        int teammate = second.Get<int>(nameof(ServerBattleDriver.LocalFaction));
        Assert.Equal(1, teammate);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal("none", second.Call(nameof(ServerBattleDriver.Buy), 1));
            b.Run(30);
        }
        Assert.Equal(3, second.Get<int>(nameof(ServerBattleDriver.GridUnits)));
        Assert.Equal(0, battle.SlotsSent);

        void RunToSlot(int slots)
        {
            for (int f = 0; f < 60 * 30 && battle.SlotsSent < slots; f++)
            {
                b.Run(1);
            }

            Assert.Equal(slots, battle.SlotsSent);
            // The war units reach every device as creation commands.
            b.Run(60);
        }
        RunToSlot(1);
        Assert.All(b.Devices, d => Assert.Equal(0, (int)d.Call(nameof(ServerBattleDriver.WarUnitsMadeBy), teammate)!));
        RunToSlot(2);
        Assert.All(b.Devices, d => Assert.Equal(3, (int)d.Call(nameof(ServerBattleDriver.WarUnitsMadeBy), teammate)!));
        // The slot belonged to in-team index 1 of both teams: the first player's grid did not march with it.
        Assert.All(b.Devices, d => Assert.Equal(0, (int)d.Call(nameof(ServerBattleDriver.WarUnitsMadeBy), 0)!));
        Assert.False(battle.AtLastWave);
        RunToSlot(3);
        Assert.All(b.Devices, d => Assert.Equal(3, (int)d.Call(nameof(ServerBattleDriver.WarUnitsMadeBy), teammate)!));
        // The third slot was the match's last wave, though it was neither the first player's nor the server's own.
        Assert.True(battle.AtLastWave);
        Assert.DoesNotContain("Exception", battle.Errors);
    }

    /// <summary>
    /// Three a side, and the first team's leader's seat is a computer's: the player who claimed the
    /// room walked out, as did the other team. The two human teammates pass the team's vote from
    /// their own devices; the leader's defeat, sent by a teammate, is the team's on every device.
    /// </summary>
    [Fact]
    public void With_a_computer_leading_their_team_the_two_human_teammates_surrender_it_from_their_own_devices()
    {
        // The leader's computers take his teammates' slots and the other team's first: the two
        // players who join after them are that computer's teammates.
        using var b = new ServerRoomBattle(perTeam: 3, waves: 10, computers: [1, 2, 5]);
        var room = b.Players[0].Relay.CurrentRoom!;
        Assert.Equal(b.Players[1].Relay.LocalPlayer!.ActorNumber, room.CustomProperties["pst6"]);
        Assert.Equal(b.Players[2].Relay.LocalPlayer!.ActorNumber, room.CustomProperties["pst7"]);
        var (second, third) = (b.Devices[1], b.Devices[2]);
        for (int f = 0; f < 60 * 20 && !b.Devices.All(d => d.Get<bool>(nameof(ServerBattleDriver.InBattle))); f += 30)
        {
            b.Run(30);
        }

        Assert.All(b.Devices, d => Assert.True(d.Get<bool>(nameof(ServerBattleDriver.InBattle))));
        Assert.Equal((4, 5), (second.Get<int>(nameof(ServerBattleDriver.LocalFaction)), third.Get<int>(nameof(ServerBattleDriver.LocalFaction))));
        Assert.All(b.Devices, d => Assert.Equal("1,2,3", d.Call(nameof(ServerBattleDriver.Computers))));

        second.Call(nameof(ServerBattleDriver.Surrender));
        b.Run(30);
        Assert.Equal([false, true, true], b.Devices.Select(d => d.Get<bool>(nameof(ServerBattleDriver.VotePanelShown))));
        // The computer leader counts as agreeing; with the starter's yes that is not yet every player.
        Assert.All(b.Devices, d => Assert.Equal("", d.Call(nameof(ServerBattleDriver.Lost))));

        third.Call(nameof(ServerBattleDriver.Vote), true);
        b.Run(60);
        // The computer leader's defeat, sent from a teammate's device, is the team's on every device.
        Assert.All(b.Devices, d => Assert.Equal("3,4,5", d.Call(nameof(ServerBattleDriver.Lost))));
        Assert.All(b.Devices, d => Assert.False(d.Get<bool>(nameof(ServerBattleDriver.VotePanelShown))));
        for (int s = 0; s < 10 && b.Devices.Any(d => d.Call(nameof(ServerBattleDriver.ShownResult)) is ""); s++)
        {
            b.Run(60);
        }

        Assert.Equal([GameplayUIManager.WinTitle, GameplayUIManager.LoseTitle, GameplayUIManager.LoseTitle],
            b.Devices.Select(d => ((string)d.Call(nameof(ServerBattleDriver.ShownResult))!).Split(':')[0]));
        Assert.All(b.Devices, d => Assert.DoesNotContain("that it does not own was dropped", (string)d.Call(nameof(ServerBattleDriver.Warnings))!));
        Assert.DoesNotContain("Exception", b.Battle!.Errors);
    }

    /// <summary>
    /// Nobody buys, so the last wave finds nothing on either side. A player who walked out for good
    /// hands the match to the one who stayed; a dropped player still inside its rejoin window does not.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_match_the_opponent_left_for_good_is_won_by_the_player_who_stayed(bool mayComeBack, bool stayerWins)
    {
        using var b = new ServerRoomBattle();
        b.Run(60 * 9);
        Assert.All(b.Devices, d => Assert.True(d.Get<bool>(nameof(ServerBattleDriver.InBattle))));
        b.Players[1].Relay.LeaveRoom(becomeInactive: mayComeBack);
        b.Devices[1].Dispose();
        b.Devices = [b.Devices[0]];
        var stayer = b.Devices[0];
        for (int s = 0; s < 60 && stayer.Call(nameof(ServerBattleDriver.ShownResult)) is ""; s++)
        {
            b.Run(60);
        }

        string shown = (string)stayer.Call(nameof(ServerBattleDriver.ShownResult))!;
        Assert.StartsWith((stayerWins ? GameplayUIManager.WinTitle : GameplayUIManager.LoseTitle) + ":", shown);
        Assert.Single(b.Battle!.Stored);
        // The leaver's seat falls to the server client, which announces nothing for a player who is gone.
        Assert.DoesNotContain("holds no seat", b.Battle.Warnings);
    }

    [Fact]
    public void Before_the_battle_the_server_client_publishes_each_players_loadout_from_its_inventory_and_the_match_reads_only_that()
    {
        var inventories = new Dictionary<string, Services.Client.Backend.ItemInstance[]>
        {
            ["p1"] = [Item("Skill_1", uses: 2), Item("Spell_3")],
            ["p2"] = [],
        };
        var asks = new Dictionary<string, object?> { ["chr"] = 25f, ["eua"] = true, ["skill0"] = 3 };
        using var b = new ServerRoomBattle(readInventory: (id, done, _) => done(inventories[id]), firstAsks: asks);
        b.Run(60 * 9);
        Assert.All(b.Devices, d => Assert.True(d.Get<bool>(nameof(ServerBattleDriver.InBattle))));
        int p1 = b.Players[0].Relay.LocalPlayer!.ActorNumber, p2 = b.Players[1].Relay.LocalPlayer!.ActorNumber;
        foreach (var device in b.Devices)
        {
            Assert.Equal("2;False;3", device.Call(nameof(ServerBattleDriver.Loadout), p1));
            Assert.Equal("0;False;-1", device.Call(nameof(ServerBattleDriver.Loadout), p2));
        }
        // The match's team list, for the team chat channels, from the seats the server gave, under the authenticated ids.
        var (listRoom, teams) = Assert.Single(b.TeamLists);
        Assert.Equal(b.Players[0].Relay.CurrentRoom!.Name, listRoom);
        Assert.Equal(new Dictionary<string, int> { ["p1"] = 0, ["p2"] = 1 }, teams);
        // A player writing its loadout again during the match changes nothing the match reads.
        b.Players[1].Relay.LocalPlayer!.SetCustomProperties(new Dictionary<string, object?> { ["chr"] = 25f });
        b.Run(5);
        Assert.All(b.Devices, d => Assert.Equal("0;False;-1", d.Call(nameof(ServerBattleDriver.Loadout), p2)));
    }

    private static Services.Client.Backend.ItemInstance Item(string id, int? uses = null) =>
        new(id, id + "-instance", id.Split('_')[0], id, uses, null, DateTime.UnixEpoch, null, 0);

    [Fact]
    public void When_the_server_client_leaves_a_running_battle_both_players_are_told_the_server_is_offline()
    {
        using var b = new ServerRoomBattle();
        b.Run(60 * 9);
        Assert.All(b.Devices, d => Assert.True(d.Get<bool>(nameof(ServerBattleDriver.InBattle))));
        Assert.All(b.Devices, d => Assert.False(d.Get<bool>(nameof(ServerBattleDriver.ServerGone))));

        b.Rig.Server.Dispose();
        b.Run(10);

        Assert.All(b.Devices, d => Assert.True(d.Get<bool>(nameof(ServerBattleDriver.ServerGone))));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void When_the_server_client_never_hands_the_seats_over_the_players_leave_the_room_instead_of_entering_a_half_made_battle(bool atBattleBound)
    {
        // The battle cannot open, or the server client already runs as many battles as it may.
        using var b = atBattleBound ? new ServerRoomBattle(maxBattles: 0) : new ServerRoomBattle(startBattle: _ => null);
        b.Run(60 * 17);

        Assert.All(b.Devices, d => Assert.Equal("the server client did not hand the seats over", d.Get<string?>(nameof(ServerBattleDriver.Failure))));
        Assert.All(b.Devices, d => Assert.False(d.Get<bool>(nameof(ServerBattleDriver.InBattle))));
        Assert.All(b.Players, p => Assert.False(p.Relay.InRoom));
    }
}
