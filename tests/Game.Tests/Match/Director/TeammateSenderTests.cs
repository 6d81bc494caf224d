namespace Fivefold.Game.Tests.Match.Director;

/// <summary>What a player's device sends about his team and his teammates' units, and what the other peers let through.</summary>
[Trait(TestProcess.Trait, TestProcess.Unoptimised)]
public sealed class TeammateSenderTests
{
    /// <summary>The room's server as the master and one player a seat of the given seats, every battle loaded and prepared.</summary>
    private static LoadingRoom PreparedRoom(string[] users, int[] seats)
    {
        var room = new LoadingRoom(users, null, null, null, seats, user => new SenderCheckPeer(user));
        room.Load([LoadingRoom.Master, .. users]);
        for (int i = 0; i < 60 * 20 && !room.Peers.Values.All(p => ((SenderCheckPeer)p).PreparationDone()); i++)
        {
            room.Run(1);
        }
        Assert.All(room.Peers.Values, p => Assert.True(((SenderCheckPeer)p).PreparationDone()));
        return room;
    }

    private static SenderCheckPeer Peer(LoadingRoom room, string user) => (SenderCheckPeer)room.Peers[user];

    private const string NotTheOwner = "refused: not the faction's owner";

    [Fact]
    public void A_bought_unit_is_held_on_its_grid_with_no_word_from_the_other_devices_and_the_master_still_refuses_theirs()
    {
        using var room = PreparedRoom(["p1", "p2"], [0, 5]);
        var (p1, p2, master) = (Peer(room, "p1"), Peer(room, "p2"), Peer(room, LoadingRoom.Master));
        p1.Buy();
        room.RunSeconds(3f);
        int key = int.Parse(master.GridKeys(p1.LocalFaction()));
        // Every device holds the new grid unit still; only its owner's has anything to say about it.
        Assert.False(master.Activated(key));
        Assert.DoesNotContain(NotTheOwner, master.Warnings());

        // A word the other player sends on his own about the unit is refused, as before.
        p2.SendActivation(key, true);
        room.Run(3);
        Assert.False(master.Activated(key));
        Assert.Contains(NotTheOwner, master.Warnings());
    }

    [Fact]
    public void A_team_surrender_passed_on_the_teammates_devices_with_the_leader_gone_defeats_the_team_on_every_peer()
    {
        // Three a side: p1 leads p2 and p3; p4 leads the other side.
        using var room = PreparedRoom(["p1", "p2", "p3", "p4"], [0, 1, 2, 5]);
        room.Kill("p1");
        room.Run(3);
        var (p2, p3, p4) = (Peer(room, "p2"), Peer(room, "p3"), Peer(room, "p4"));

        // Without computer teammates every player but one must agree: with the leader gone, both who are left.
        p2.Surrender();
        room.Run(3);
        Assert.True(p2.VotePanelShown());
        Assert.True(p3.VotePanelShown());
        Assert.False(p4.VotePanelShown());
        Assert.All(room.Peers.Values, p => Assert.StartsWith(" ", ((SenderCheckPeer)p).Lost()));

        p3.Vote(true);
        room.Run(5);
        // The leader's defeat is the team's, from the teammates' devices, on every peer.
        Assert.All(room.Peers.Values, p => Assert.StartsWith("0,1,2 ", ((SenderCheckPeer)p).Lost()));
        Assert.Equal(("0,1,2 lost", "0,1,2 lost", "0,1,2 won"), (p2.Lost(), p3.Lost(), p4.Lost()));
        Assert.All(room.Peers.Values, p => Assert.DoesNotContain("that it does not own was dropped", ((SenderCheckPeer)p).Warnings()));
        Assert.False(p2.VotePanelShown());
        Assert.False(p3.VotePanelShown());
    }
}
