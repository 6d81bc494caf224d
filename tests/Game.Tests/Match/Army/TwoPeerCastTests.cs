using Fivefold.Game.Tests.Match.Core;

namespace Fivefold.Game.Tests.Match.Army;

[Trait(TestProcess.Trait, TestProcess.Unoptimised)]
public sealed class TwoPeerCastTests
{
    /// <summary>
    /// The master and one player a side; each side buys a unit (keys 39 for faction 0 and 40 for
    /// faction 1) and every peer arms both the same way.
    /// </summary>
    private static RelayBattle ArmedDuel(bool spellBook, ManualClock? clock = null)
    {
        var battle = new RelayBattle(clock);
        battle.Peers[1].Act("buy", 0, 2, -10);
        battle.Pump();
        battle.Peers[2].Act("buy", 1, 2, 10);
        battle.Pump();
        battle.Run(3);
        foreach (var peer in battle.Peers)
        {
            ArmyPeerDriver.InPeer(peer, nameof(ArmyPeerDriver.Arm), 39);
            ArmyPeerDriver.InPeer(peer, nameof(ArmyPeerDriver.Arm), 40);
            if (spellBook)
            {
                ArmyPeerDriver.InPeer(peer, nameof(ArmyPeerDriver.MakeSpellBook), 39);
            }
        }
        battle.Run(2);
        return battle;
    }

    [Fact]
    public void The_masters_cast_gives_the_same_stats_on_every_peer_and_other_senders_are_refused()
    {
        using var battle = ArmedDuel(spellBook: false, new ManualClock());
        var before = battle.Peers.Select(p => (string)ArmyPeerDriver.InPeer(p, nameof(ArmyPeerDriver.Stats), 40)!).ToArray();

        ArmyPeerDriver.InPeer(battle.Master, nameof(ArmyPeerDriver.Cast), 39, 40);
        battle.Pump();
        battle.Run(10);

        var target = battle.Peers.Select(p => (string)ArmyPeerDriver.InPeer(p, nameof(ArmyPeerDriver.Stats), 40)!).ToArray();
        var caster = battle.Peers.Select(p => (string)ArmyPeerDriver.InPeer(p, nameof(ArmyPeerDriver.Stats), 39)!).ToArray();
        Assert.NotEqual(before[0], target[0]);
        // 120 magical damage, a defence cut of 2 and a slow of 40 + 10 % of the speed 300.
        Assert.StartsWith("hp 1680;def -2;move -70;", target[0]);
        Assert.All(target, t => Assert.Equal(target[0], t));
        Assert.All(caster, c => Assert.Equal(caster[0], c));
        Assert.Contains("cooldown 3.", caster[0]);

        // A hero's cast sent by a player who is not the master is refused by every peer.
        ArmyPeerDriver.InPeer(battle.Peers[2], nameof(ArmyPeerDriver.Cast), 40, 39);
        battle.Pump();
        battle.Run(10);
        Assert.All(battle.Peers, p => Assert.StartsWith("hp 1800;def 0;", (string)ArmyPeerDriver.InPeer(p, nameof(ArmyPeerDriver.Stats), 39)!));

        // A level change counts from the owner of the unit's faction, not from another player.
        ArmyPeerDriver.InPeer(battle.Peers[1], nameof(ArmyPeerDriver.SendLevel), 39, 2);
        battle.Pump();
        ArmyPeerDriver.InPeer(battle.Peers[2], nameof(ArmyPeerDriver.SendLevel), 39, 3);
        battle.Pump();
        battle.Run(2);
        Assert.All(battle.Peers, p => Assert.Equal(2, (int)ArmyPeerDriver.InPeer(p, nameof(ArmyPeerDriver.Level), 39)!));
    }

    /// <summary>
    /// Whether a skill may go from where its caster stands is the master's question: a peer that
    /// steered the caster elsewhere runs the cast the master let go, so the hit, the cost and the
    /// cooldown are the same on every peer.
    /// </summary>
    [Fact]
    public void A_cast_the_master_let_go_runs_on_a_peer_where_the_caster_stands_out_of_its_reach()
    {
        using var battle = ArmedDuel(spellBook: false, new ManualClock());
        foreach (var peer in battle.Peers)
        {
            ArmyPeerDriver.InPeer(peer, nameof(ArmyPeerDriver.NeedReach), 39, 30f);
        }

        ArmyPeerDriver.InPeer(battle.Peers[2], nameof(ArmyPeerDriver.PlaceHere), 39, 2f, -90f);

        ArmyPeerDriver.InPeer(battle.Master, nameof(ArmyPeerDriver.Cast), 39, 40);
        battle.Pump();
        battle.Run(10);

        var target = battle.Peers.Select(p => (string)ArmyPeerDriver.InPeer(p, nameof(ArmyPeerDriver.Stats), 40)!).ToArray();
        var cooldown = battle.Peers.Select(p => ((string)ArmyPeerDriver.InPeer(p, nameof(ArmyPeerDriver.Stats), 39)!).Split(';')[4]).ToArray();
        Assert.StartsWith("hp 1680;def -2;", target[0]);
        Assert.All(target, t => Assert.Equal(target[0], t));
        Assert.All(cooldown, c => Assert.Equal(cooldown[0], c));
        Assert.StartsWith("cooldown 3.", cooldown[0]);
    }

    [Fact]
    public void Over_a_whole_fight_of_casts_and_melee_hits_every_peer_keeps_the_same_stats_until_the_same_unit_falls()
    {
        // Network time follows the frames, so effects run out at the same frame on every peer.
        using var battle = ArmedDuel(spellBook: false, new ManualClock());
        foreach (var peer in battle.Peers)
        {
            ArmyPeerDriver.InPeer(peer, nameof(ArmyPeerDriver.Engage), 39, 40);
        }

        battle.Pump();
        int checkpoints = 0, casts = 0;
        var seen = new HashSet<string>();
        for (int second = 0; second < 120 && AliveEverywhere(battle, 39) && AliveEverywhere(battle, 40); second++)
        {
            if ((bool)ArmyPeerDriver.InPeer(battle.Master, nameof(ArmyPeerDriver.CastWhenReady), 39, 40)!)
            {
                casts++;
            }

            battle.Pump();
            battle.Run(60);
            foreach (int key in new[] { 39, 40 })
            {
                var stats = battle.Peers.Select(p => (string)ArmyPeerDriver.InPeer(p, nameof(ArmyPeerDriver.Stats), key)!).ToArray();
                Assert.All(stats, s => Assert.Equal(stats[0], s));
                seen.Add(stats[0]);
            }
            checkpoints++;
        }
        battle.Run(30);
        // The fight went on through many different states and ended with one side down on every peer.
        Assert.True(casts >= 2 && seen.Count >= 6, casts + " casts, " + seen.Count + " states");
        var alive39 = battle.Peers.Select(p => (bool)ArmyPeerDriver.InPeer(p, nameof(ArmyPeerDriver.Alive), 39)!).ToArray();
        var alive40 = battle.Peers.Select(p => (bool)ArmyPeerDriver.InPeer(p, nameof(ArmyPeerDriver.Alive), 40)!).ToArray();
        Assert.All(alive39, a => Assert.Equal(alive39[0], a));
        Assert.All(alive40, a => Assert.Equal(alive40[0], a));
        Assert.False(alive39[0] && alive40[0], "the fight ended");
    }

    [Fact]
    public void A_units_view_left_without_an_owner_goes_to_the_master()
    {
        using var battle = ArmedDuel(spellBook: false);
        var player = battle.Peers[1];
        int playerActor = (int)ArmyPeerDriver.InPeer(player, nameof(ArmyPeerDriver.LocalActor))!;
        int masterActor = (int)ArmyPeerDriver.InPeer(battle.Master, nameof(ArmyPeerDriver.LocalActor))!;
        ArmyPeerDriver.InPeer(battle.Master, nameof(ArmyPeerDriver.GiveView), 39, playerActor);
        battle.Pump();
        battle.Run(1);
        Assert.All(battle.Peers, p => Assert.Equal(playerActor, (int)ArmyPeerDriver.InPeer(p, nameof(ArmyPeerDriver.ViewOwner), 39)!));

        // Its owner lets it go: the master takes it.
        ArmyPeerDriver.InPeer(player, nameof(ArmyPeerDriver.GiveView), 39, 0);
        for (int i = 0; i < 3; i++)
        {
            battle.Pump();
            battle.Run(1);
        }
        Assert.All(battle.Peers, p => Assert.Equal(masterActor, (int)ArmyPeerDriver.InPeer(p, nameof(ArmyPeerDriver.ViewOwner), 39)!));
    }

    private static bool AliveEverywhere(RelayBattle battle, int key) =>
        battle.Peers.All(p => (bool)ArmyPeerDriver.InPeer(p, nameof(ArmyPeerDriver.Alive), key)!);

    [Fact]
    public void A_spell_book_cast_by_its_player_works_on_a_peer_that_is_not_the_master()
    {
        using var battle = ArmedDuel(spellBook: true, new ManualClock());
        Assert.True((bool)ArmyPeerDriver.InPeer(battle.Peers[1], nameof(ArmyPeerDriver.CastSpell), 39, 40)!);
        battle.Pump();
        battle.Run(10);
        var target = battle.Peers.Select(p => (string)ArmyPeerDriver.InPeer(p, nameof(ArmyPeerDriver.Stats), 40)!).ToArray();
        Assert.StartsWith("hp 1680;def -2;", target[0]);
        Assert.All(target, t => Assert.Equal(target[0], t));

        // The other player cannot cast this player's book.
        Assert.True((bool)ArmyPeerDriver.InPeer(battle.Peers[2], nameof(ArmyPeerDriver.CastSpell), 39, 40)!);
        battle.Pump();
        battle.Run(10);
        Assert.All(battle.Peers, p => Assert.StartsWith("hp 1680;", (string)ArmyPeerDriver.InPeer(p, nameof(ArmyPeerDriver.Stats), 40)!));
    }

    [Fact]
    public void A_hero_upgrade_on_a_players_record_counts_from_the_master_only()
    {
        using var battle = new RelayBattle();
        foreach (var peer in battle.Peers)
        {
            ArmyPeerDriver.InPeer(peer, nameof(ArmyPeerDriver.AddRecord));
        }

        battle.Run(3);
        ArmyPeerDriver.InPeer(battle.Master, nameof(ArmyPeerDriver.SendUpgrade), 4);
        battle.Pump();
        ArmyPeerDriver.InPeer(battle.Peers[1], nameof(ArmyPeerDriver.SendUpgrade), 4);
        battle.Pump();
        battle.Run(2);
        Assert.All(battle.Peers, p => Assert.Equal(2, (int)ArmyPeerDriver.InPeer(p, nameof(ArmyPeerDriver.HeroLevel), 4)!));
    }
}
