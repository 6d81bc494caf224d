namespace Fivefold.Game.Tests.Match.Director;

[Trait(TestProcess.Trait, TestProcess.Unoptimised)]
public class LoadingWaitTests
{
    private static void Has(string part, string state) => Assert.True(state.Contains(part, StringComparison.Ordinal), state);

    [Fact]
    public void Every_peer_waits_for_the_players_then_applies_its_own_boosts_and_chosen_spells()
    {
        var props = new Dictionary<string, Dictionary<string, object?>>
        {
            ["p1"] = new() { ["esa"] = true, ["eua"] = true, ["rac"] = 20f, ["skill0"] = 3, ["skill1"] = 5 },
            ["p2"] = new() { ["skill0"] = 2, ["skill1"] = 4 },
        };
        using var room = new LoadingRoom(["p1", "p2"], properties: props);
        room.Load(LoadingRoom.Master, "p1");
        room.Run(30);
        // p2 has not loaded: the master and p1 wait for it, and name it.
        Assert.All(new[] { LoadingRoom.Master, "p1" }, u => Has("loaded:False setup:True", room.Peers[u].State()));
        Has("waiting:p2[2]", room.Peers["p1"].State());

        room.Load("p2");
        room.Run(30);
        Assert.All(room.Peers.Values, p => Has("loaded:True", p.State()));
        Assert.All(room.Peers.Values, p => Has("computer: ", p.State()));
        Has("spells:3,5 ult:2 slots:2 rac:0.2", room.Peers["p1"].State());
        // Without the extra slot the second choice is not taken.
        Has("spells:2,-1 ult:1 slots:1 rac:0", room.Peers["p2"].State());
        Assert.Equal(true, room.Client("p2").CurrentRoom!.GetPlayer(room.Client("p2").LocalPlayer!.ActorNumber)!.CustomProperties["gld"]);
        Assert.NotNull(room.Client(LoadingRoom.Master).CurrentRoom!.CustomProperties["wpd"]);

        // The master's shared start ends the preparation on every peer.
        room.Run((int)(60 * (InGameDataCenter.PLAYER_PREPARATION_TIME + 1)));
        Assert.NotNull(room.Client("p1").CurrentRoom!.CustomProperties["Stime"]);
        Assert.All(room.Peers.Values, p => Has("prep:True enabled:True", p.State()));
        // The master's champions wait in the buildings of both teams, under the same keys everywhere.
        var champions = room.Peers.Values.Select(p => p.Champions()).ToArray();
        Assert.Matches(@"^7:\d+:-1 8:\d+:-1$", champions[0]);
        Assert.All(champions, c => Assert.Equal(champions[0], c));
        // p2 (faction 1, the second team's only player) buys its team's champion: every peer records the purchase.
        room.Peers["p2"].BuyChampion();
        room.Run(3);
        champions = room.Peers.Values.Select(p => p.Champions()).ToArray();
        Assert.Matches(@"^7:\d+:-1 8:\d+:1$", champions[0]);
        Assert.All(champions, c => Assert.Equal(champions[0], c));
    }

    [Fact]
    public void A_player_who_never_loads_is_played_by_the_computer_on_every_peer_once_the_wait_is_over()
    {
        using var room = new LoadingRoom(["p1", "p2"]);
        room.Load(LoadingRoom.Master, "p1");
        room.Run(30);
        room.Wait(TimeSpan.FromSeconds(InGameDataCenter.WAIT_ALL_PLAYER_LOADING_TIME_OUT - 1));
        room.Run(5);
        Assert.All(new[] { LoadingRoom.Master, "p1" }, u => Has("loaded:False", room.Peers[u].State()));

        room.Wait(TimeSpan.FromSeconds(2));
        room.Run(5);
        foreach (var user in new[] { LoadingRoom.Master, "p1" })
        {
            string state = room.Peers[user].State();
            Has("loaded:True", state);
            Has("enabled:True", state);
            // p2 holds the second seat, faction 1.
            Has("computer:1 ", state);
        }
    }

    [Theory]
    [InlineData(0)]     // the relay forgets him at once: his player is missing
    [InlineData(60000)] // the relay keeps his seat: his player is inactive
    public void A_player_who_leaves_during_the_preparation_is_played_by_the_computer_from_the_start(int playerTtl)
    {
        using var room = new LoadingRoom(["p1", "p2"], null, null, null, null, null, playerTtl);
        room.Load(LoadingRoom.Master, "p1", "p2");
        room.Run(30);
        Assert.All(room.Peers.Values, p => Has("loaded:True setup:True prep:False", p.State()));
        room.Kill("p2");
        room.Run((int)(60 * (InGameDataCenter.PLAYER_PREPARATION_TIME + 1)));
        // p2 held the second seat, faction 1; the computer there plays on the master only, as every computer does.
        foreach (var user in new[] { LoadingRoom.Master, "p1" })
        {
            string state = room.Peers[user].State();
            Has("prep:True enabled:True", state);
            Has("computer:1 ", state);
        }
    }

    [Fact]
    public void A_missing_player_without_a_seat_makes_the_others_give_the_match_up()
    {
        using var room = new LoadingRoom(["p1", "p2"], unseatedUsers: ["p3"]);
        room.Load(LoadingRoom.Master, "p1", "p2");
        room.Run(30);
        room.Wait(TimeSpan.FromSeconds(InGameDataCenter.WAIT_ALL_PLAYER_LOADING_TIME_OUT + 1));
        room.Run(3);
        Assert.All(new[] { "p1", "p2" }, u => Has("setup:True prep:True enabled:False", room.Peers[u].State()));
    }

    [Fact]
    public void A_silent_master_makes_a_player_give_its_loading_up()
    {
        using var room = new LoadingRoom(["p1", "p2"]);
        room.Load("p1");
        room.Run(30);
        Has("prep:False enabled:True", room.Peers["p1"].State());
        room.Wait(TimeSpan.FromSeconds(InGameUtility.PersonalLoadingExtra + InGameDataCenter.WAIT_ALL_PLAYER_LOADING_TIME_OUT + InGameUtility.MasterSilentExtra));
        room.Run(2);
        Has("prep:True enabled:False", room.Peers["p1"].State());
    }

    [Fact]
    public void Every_peer_raises_the_turrets_under_the_same_keys()
    {
        using var room = new LoadingRoom(["p1", "p2"]);
        room.Load(LoadingRoom.Master, "p1", "p2");
        room.Run(3);
        var keys = room.Peers.Values.Select(p => p.TurretKeys()).ToArray();
        Assert.Equal("1,2,3,4,5,6", keys[0]);
        Assert.All(keys, k => Assert.Equal(keys[0], k));
    }

    [Theory]
    [InlineData(85f, false)]
    [InlineData(9999999f, false)]
    [InlineData(12345678f, true)]
    public void A_deadline_in_exponent_form_is_recognised(float deadline, bool exponent) =>
        Assert.Equal(exponent, InGameUtility.IsExponentText(deadline));

    [Fact]
    public void An_exponent_deadline_sets_the_battle_up_afresh_once_per_match_and_is_kept_after_that()
    {
        var match = new ClockRoom();
        Assert.False(InGameUtility.ReloadForExponentDeadline(match, 85f));
        Assert.True(InGameUtility.ReloadForExponentDeadline(match, 12345678f));
        // After the reload the master's new "wpd" is as large again: reloading once more would never end.
        Assert.False(InGameUtility.ReloadForExponentDeadline(match, 12346000f));
        Assert.True(InGameUtility.ReloadForExponentDeadline(new ClockRoom(), 12345678f));
    }
}
