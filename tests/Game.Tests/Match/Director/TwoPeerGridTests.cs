namespace Fivefold.Game.Tests.Match.Director;

[Trait(TestProcess.Trait, TestProcess.Unoptimised)]
public sealed class TwoPeerGridTests
{
    /// <summary>
    /// Two against two: p1 and p2 teammates (factions 0 and 1), p3 and p4 the other side, and the
    /// room's server as the master; each peer a game of its own on one relay host.
    /// </summary>
    private static LoadingRoom TeammatesRoom()
    {
        var room = new LoadingRoom(["p1", "p2", "p3", "p4"], null, null, null, [0, 1, 5, 6], user => new GridPeer(user));
        room.Load(LoadingRoom.Master, "p1", "p2", "p3", "p4");
        for (int i = 0; i < 60 * 20 && !room.Peers.Values.All(p => ((GridPeer)p).PreparationDone()); i++)
        {
            room.Run(1);
        }
        Assert.All(room.Peers.Values, p => Assert.True(((GridPeer)p).PreparationDone()));
        return room;
    }

    private static GridPeer Peer(LoadingRoom room, string user) => (GridPeer)room.Peers[user];

    [Fact]
    public void A_unit_bought_upgraded_dragged_and_sold_on_one_peer_is_the_same_on_the_other_and_never_marches()
    {
        using var room = TeammatesRoom();
        var p1 = Peer(room, "p1");
        var p2 = Peer(room, "p2");
        var master = Peer(room, LoadingRoom.Master);
        int buyer = p1.LocalFaction();
        Assert.Equal(1, p2.LocalFaction());

        p1.Buy();
        room.RunSeconds(3f);
        string keys = p1.GridKeys(buyer);
        Assert.Matches(@"^\d+$", keys);
        Assert.All(room.Peers.Values, p => Assert.Equal(keys, ((GridPeer)p).GridKeys(buyer)));
        int key = int.Parse(keys);
        // Every other player's device stands the unit on its owner's grid, still and facing the owner's way.
        Assert.All(new[] { p2, Peer(room, "p3"), Peer(room, "p4") }, p => Assert.Equal("grid True facing True still True", p.Stand(key)));

        p1.Upgrade(key);
        room.Run(3);
        Assert.StartsWith("level 2 ", p1.Describe(key));
        Assert.StartsWith("level 2 ", p2.Describe(key));
        Assert.StartsWith("level 2 ", master.Describe(key));

        string before = p1.Describe(key);
        var at = before.Split(" at ")[1].Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        p1.Drag(key, at[0] + 3f, at[1] + 1f);
        room.Run(3);
        string moved = p1.Describe(key);
        Assert.NotEqual(before, moved);
        // The teammate sees the drop where the buyer left the unit.
        Assert.Equal(moved, p2.Describe(key));
        // The other side never sees the buyer's grid move.
        Assert.Equal(before, Peer(room, "p3").Describe(key));

        int gold = p1.Gold();
        p1.Sell(key);
        room.Run(3);
        Assert.True(p1.Gold() > gold);
        Assert.All(room.Peers.Values, p => Assert.Equal("gone", ((GridPeer)p).Describe(key)));
        Assert.All(room.Peers.Values, p => Assert.Equal("", ((GridPeer)p).GridKeys(buyer)));

        // The room's server sends the grids at the slot: nothing of the sold unit goes to war.
        master.SendArmies();
        room.Run(10);
        Assert.All(room.Peers.Values, p => Assert.Equal("", ((GridPeer)p).WarUnits(buyer)));
    }

    [Fact]
    public void An_upgraded_unit_marches_at_its_new_level_on_every_peer()
    {
        using var room = TeammatesRoom();
        var p1 = Peer(room, "p1");
        var master = Peer(room, LoadingRoom.Master);
        p1.Buy();
        room.RunSeconds(3f);
        int key = int.Parse(p1.GridKeys(0));
        p1.Upgrade(key);
        room.Run(3);

        master.SendArmies();
        room.Run(10);
        var war = room.Peers.Values.Select(p => ((GridPeer)p).WarUnits(0)).ToArray();
        Assert.Matches(@"^-?\d+@2$", war[0]);
        Assert.All(war, w => Assert.Equal(war[0], w));
    }

    [Fact]
    public void The_masters_last_wave_winner_reaches_every_peer_and_a_players_own_call_sets_nothing()
    {
        using var room = TeammatesRoom();
        var p1 = Peer(room, "p1");
        // A player's device does not decide the last wave online.
        p1.WinLastWave(0);
        room.Run(3);
        Assert.All(room.Peers.Values, p => Assert.Equal(-1, ((GridPeer)p).TeamWinner()));

        Peer(room, LoadingRoom.Master).WinLastWave(1);
        room.Run(3);
        Assert.All(room.Peers.Values, p => Assert.Equal(1, ((GridPeer)p).TeamWinner()));
    }
}
