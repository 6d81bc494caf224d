/*
 * Two kinds of set-up are used. The event tests inject an event with a chosen sender into an
 * EchoRoom, pump it, and count what the game heard or sent. The room-setting tests connect several
 * clients to a RelayRoom from MasterOnlyRelay, once with a single reserved key and once with the
 * game's own set. Writes and joins are followed by a pump before their effects are checked on
 * another client.
 */
using Fivefold.Services.Client.Relay;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Relay;
using Varrow;

namespace Fivefold.Game.Tests.Match.Core;

/// <summary>What only the master client may tell the others: skill events, the player list of a rejoin, the match's room settings.</summary>
public class MasterAuthorityTests
{
    /// <summary>
    /// The master is actor 9 and the local player actor 2, so the last row shows that even the
    /// local player's own number is refused.
    /// </summary>
    [Theory]
    [InlineData(9, true)]
    [InlineData(3, false)]
    [InlineData(2, false)]
    public void Skill_events_are_taken_from_the_master_client_only(int sender, bool taken)
    {
        var room = new EchoRoom { MasterActorNumber = 9, LocalActorNumber = 2 };
        using var f = new BattleFixture(room);
        var heard = new List<SkillEventFromServerData>();
        // The handler is class-wide, so the earlier one is kept and put back even if the pump
        // throws.
        var before = InputManager.SkillEventReceived;
        InputManager.SkillEventReceived = heard.Add;
        try
        {
            room.Inject((byte)PhotonEventCode.SkillEvent, new object?[] { 1017, 3, new object?[] { 1 } }, sender);
            room.Pump();
        }
        finally
        {
            InputManager.SkillEventReceived = before;
        }

        Assert.Equal(taken ? 1 : 0, heard.Count);
        // A refused event must also leave exactly one log line, and an accepted one none.
        Assert.Equal(taken ? 0 : 1, f.CountLines("not the master client"));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 2)]
    public void Only_the_master_answers_a_request_for_the_player_list(int master, int local)
    {
        var room = new EchoRoom { MasterActorNumber = master, LocalActorNumber = local };
        using var f = new BattleFixture(room);
        // The lobby exists in both cases, so a non-master's silence cannot come from a missing
        // lobby.
        var lobby = new GameObject("Lobby").AddComponent<NetworkLobbyManager_Photon>();

        room.Inject((byte)PhotonEventCode.ReconPlayerNLF, null, 3);
        room.Pump();

        Assert.Equal(master == local ? 1 : 0, room.Sent.Count(s => s.Code == (byte)PhotonEventCode.ReconPlayerNLFComing));
        GameObject.DestroyImmediate(lobby.gameObject);
    }

    [Fact]
    public void Match_settings_another_member_writes_are_not_read_by_the_match()
    {
        // A relay that reserves only the clock to the master: the match must not rely on the host
        // to keep the other settings the master's.
        using var rig = MasterOnlyRelay(new HashSet<string> { "Stime" });
        RelayClient Connect(string user) => Connected(rig, user);
        void Pump() => rig.Pump();

        var master = Connect("server_1");
        Assert.True(master.CreateRoom("room", new RoomOptions
        {
            MaxPlayers = 10,
            CustomRoomProperties = new Dictionary<string, object?> { ["map"] = 3, ["mode"] = 2 },
        }));
        Pump();
        var player = Connect("p1");
        var cheat = Connect("p2");
        // The network is attached before the player joins, so it is in place for the room's
        // opening settings and the later changes.
        using var network = new RelayMatchNetwork(player);
        Assert.True(player.JoinRoom("room"));
        Assert.True(cheat.JoinRoom("room"));
        Pump();
        Assert.Equal(3, network.GetRoomProperty("map"));

        // The relay lets these through, since only Stime is reserved here; the null removes mode
        // from the room.
        cheat.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["map"] = 4, ["mode"] = null, ["dif"] = 4, ["nam"] = "renamed" });
        cheat.CurrentRoom.SetCustomProperties(new Dictionary<string, object?> { ["Stime"] = 1f });
        Pump();
        // The player's raw room copy shows the other member's 4, while the network still gives the
        // master's 3. It also keeps the removed mode at 2 and hides dif, which the master never
        // set; nam is not guarded and passes through.
        Assert.Equal(4, player.CurrentRoom!.CustomProperties["map"]);
        Assert.Equal(3, network.GetRoomProperty("map"));
        Assert.Equal(2, network.GetRoomProperty("mode"));
        Assert.Null(network.GetRoomProperty("dif"));
        Assert.Equal("renamed", network.GetRoomProperty("nam"));
        // The relay itself refuses a member's write of a master-only key.
        Assert.False(player.CurrentRoom.CustomProperties.ContainsKey("Stime"));

        // The master's own writes do count, including a removal: mode now reads as null, no longer
        // as the remembered 2.
        master.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["map"] = 2, ["Stime"] = 12.5f, ["mode"] = null });
        Pump();
        Assert.Equal(2, network.GetRoomProperty("map"));
        Assert.Equal(12.5f, network.GetRoomProperty("Stime"));
        Assert.Null(network.GetRoomProperty("mode"));
    }

    /// <summary>
    /// Each value differs from the one the room is claimed with, such as map 4 against 2, so an
    /// accepted write would show.
    /// </summary>
    [Theory]
    [InlineData("map", 4)]
    [InlineData("typ", 0)]
    [InlineData("mode", 3)]
    [InlineData("dif", 4)]
    [InlineData("nam", "free gold here")]
    [InlineData("isF", true)]
    [InlineData("stg", 999999)]
    [InlineData("pst0", 7)]
    public void The_game_s_relay_rules_keep_what_a_room_was_claimed_with_to_its_master(string key, object value)
    {
        using var rig = MasterOnlyRelay(MatchRoomKeys.MasterOnly);
        RelayClient Connect(string user) => Connected(rig, user);
        void Pump() => rig.Pump();
        var claimed = new Dictionary<string, object?> { ["map"] = 2, ["typ"] = 1, ["mode"] = 1, ["dif"] = 1, ["nam"] = "honest", ["isF"] = false, ["stg"] = 300, ["pst0"] = 1 };
        var master = Connect("server_1");
        // The lobby sees five of the eight claimed keys; dif, stg and pst0 must be kept to the
        // master as well.
        Assert.True(master.CreateRoom("room", new RoomOptions { MaxPlayers = 10, CustomRoomProperties = claimed, CustomRoomPropertiesForLobby = ["map", "typ", "mode", "nam", "isF"] }));
        Pump();
        var player = Connect("p1");
        var cheat = Connect("p2");
        Assert.True(player.JoinRoom("room"));
        Assert.True(cheat.JoinRoom("room"));
        Pump();

        cheat.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { [key] = value });
        // The start mark stays a member's to write.
        cheat.CurrentRoom.SetCustomProperties(new Dictionary<string, object?> { ["ghs"] = true });
        Pump();

        Assert.Equal(claimed[key], player.CurrentRoom!.CustomProperties[key]);
        Assert.Equal(claimed[key], master.CurrentRoom!.CustomProperties[key]);
        // The arrival of ghs proves that this member's writes do reach the others, so the
        // unchanged key was refused and not merely undelivered.
        Assert.Equal(true, player.CurrentRoom.CustomProperties["ghs"]);
        // The first argument is the superset: each key that drives the match must be among the
        // master-only ones.
        Assert.Subset(new HashSet<string>(MatchRoomKeys.MasterOnly), new HashSet<string>(MatchRoomKeys.MatchDriving));
    }

    /// <summary>A relay whose rules keep <paramref name="masterOnly"/> to the room's master.</summary>
    private static RelayRoom MasterOnlyRelay(IReadOnlySet<string> masterOnly) => new(configure: o => o with { MasterOnlyRoomKeys = masterOnly });

    /// <summary>
    /// The pump lets the connection complete before the caller creates or joins a room.
    /// </summary>
    private static RelayClient Connected(RelayRoom rig, string user)
    {
        var client = rig.Connect(user);
        rig.Pump();
        return client;
    }
}
