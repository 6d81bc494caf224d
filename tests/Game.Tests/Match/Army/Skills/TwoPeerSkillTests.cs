/*
 * Plays skills on a RelayBattle and compares what each peer reports, with the master at index 0 as
 * the reference. Armed buys the units and arms them on every peer; a test then usually casts on
 * the master through SkillPeerDriver, pumps the relay so the messages arrive, and runs frames
 * until the skill has played out. Results come back as strings, because each peer lives in its own
 * load context, and Everywhere gathers them in peer order. Most checks pin the master's answer
 * first and then require the same text from the others.
 */
using Fivefold.Game.Tests.Match.Core;

namespace Fivefold.Game.Tests.Match.Army.Skills;

/// <summary>Skills whose outcome the master decides, on three peers (each in its own load context) through one relay host.</summary>
[Trait(TestProcess.Trait, TestProcess.Unoptimised)]
public sealed class TwoPeerSkillTests
{
    /// <summary>
    /// Unit keys follow the order of purchase in Armed: the caster is bought first and gets 39, the
    /// four targets get 40 to 43 in the order of the targets array. Another purchase placed before
    /// these would shift them all.
    /// </summary>
    private const int Caster = 39, FirstTarget = 40, LastTarget = 43;

    /// <summary>A caster of faction 0 and four units of faction 1 (the other team) round a point, armed alike on every peer.</summary>
    private static RelayBattle Armed(string family, int maxTarget, float aoe, float range, float speed, float duration, string status = "Active",
        (int x, int z)[]? targets = null)
    {
        var battle = new RelayBattle();
        battle.Peers[1].Act("buy", 0, 0, -10);
        battle.Pump();
        // Seen from the caster at (0, -10), the default places lie 5, 5, about 6.1 and about 7.1
        // away, so all four are within the range of 12 that several tests use. The last one, key
        // 43, is the farthest.
        foreach (var (x, z) in targets ?? [(3, -6), (-3, -6), (1, -4), (-1, -3)])
        {
            // Each purchase is pumped before the next one is sent, which keeps the keys in list
            // order.
            battle.Peers[2].Act("buy", 1, x, z);
            battle.Pump();
        }
        battle.Run(3);
        foreach (var peer in battle.Peers)
        {
            SkillPeerDriver.InPeer(peer, nameof(SkillPeerDriver.Arm), family, maxTarget, aoe, range, speed, duration, status, Caster, LastTarget);
        }

        battle.Run(2);
        return battle;
    }

    /// <summary>
    /// The answers keep the order of battle.Peers, so element 0 is the master's and can serve as
    /// the expected value for the rest.
    /// </summary>
    private static string[] Everywhere(RelayBattle battle, string op, params object[] args) =>
        battle.Peers.Select(p => (string)SkillPeerDriver.InPeer(p, op, args)!).ToArray();

    [Theory]
    [InlineData("LyraeSkill")]
    [InlineData("DefaultBurstProjectileSkill")]
    public void A_volley_hits_the_masters_targets_on_every_peer_even_where_that_peer_would_choose_others(string family)
    {
        using var battle = Armed(family, maxTarget: 2, aoe: 0f, range: 12f, speed: 30f, duration: 0f);
        // The other peers see the master's first pick as invisible: on their own they would skip it.
        foreach (var peer in battle.Peers.Skip(1))
        {
            SkillPeerDriver.InPeer(peer, nameof(SkillPeerDriver.HideHere), LastTarget);
        }

        SkillPeerDriver.InPeer(battle.Master, nameof(SkillPeerDriver.Cast), Caster, FirstTarget);
        battle.Pump();
        battle.Run(90);
        var marked = Everywhere(battle, nameof(SkillPeerDriver.Marked), FirstTarget, LastTarget);
        // Marked answers with unit keys joined by commas, so two parts mean two units hit, as many
        // as maxTarget allows.
        Assert.Equal(2, marked[0].Split(',').Length);
        // The hidden unit has to be among the master's targets; otherwise hiding it on the other
        // peers would prove nothing.
        Assert.Contains(LastTarget.ToString(), marked[0]);
        Assert.All(marked, m => Assert.Equal(marked[0], m));
    }

    [Fact]
    public void A_peer_whose_volley_targets_never_come_stops_waiting_after_the_pause_and_a_second_and_ends_the_volley()
    {
        // Duration 1 s over 2 bullets: a half-second pause, so the wait gives up after 1.5 s.
        using var battle = Armed("LyraeSkill", maxTarget: 2, aoe: 0f, range: 12f, speed: 30f, duration: 1f);
        var player = battle.Peers[1];
        // The cast is started on this one peer only, so the master never runs the volley and never
        // sends targets for it.
        SkillPeerDriver.InPeer(player, nameof(SkillPeerDriver.CastHere), Caster, FirstTarget);
        // At 60 frames a second this is 1 s, still inside the 1.5 s wait; the 40 frames that
        // follow bring it to about 1.67 s, just past it.
        battle.Run(60);
        Assert.Equal("firing", (string)SkillPeerDriver.InPeer(player, nameof(SkillPeerDriver.Volley))!);
        battle.Run(40);
        Assert.Equal("ended 1", (string)SkillPeerDriver.InPeer(player, nameof(SkillPeerDriver.Volley))!);
        Assert.Equal("", (string)SkillPeerDriver.InPeer(player, nameof(SkillPeerDriver.Marked), FirstTarget, LastTarget)!);
    }

    [Fact]
    public void Anti_air_guns_hold_their_fire_on_every_peer_while_the_master_sees_no_flyer_and_fire_at_its_flyer_once_one_comes()
    {
        using var battle = Armed("ChampionAntiAirTurret", maxTarget: 1, aoe: 0f, range: 12f, speed: 30f, duration: 0f, status: "Passive");
        // Recording has to start before the long run, or warnings raised during it would be missed
        // by the later check.
        foreach (var peer in battle.Peers)
        {
            SkillPeerDriver.InPeer(peer, nameof(SkillPeerDriver.KeepWarnings));
        }
        // Only ground units about: the master's guns wait, and so do the other peers', without a word.
        battle.Run(240);
        Assert.All(Everywhere(battle, nameof(SkillPeerDriver.Warnings), "[ChampionAntiAirTurret]"), w => Assert.Equal("", w));
        Assert.All(Everywhere(battle, nameof(SkillPeerDriver.Marked), FirstTarget, LastTarget), m => Assert.Equal("", m));

        foreach (var peer in battle.Peers)
        {
            // The unit is made a flyer on every peer alike, so a difference in the result can only
            // come from how the target was chosen.
            SkillPeerDriver.InPeer(peer, nameof(SkillPeerDriver.Fly), FirstTarget + 1);
        }

        battle.Run(120);
        var marked = Everywhere(battle, nameof(SkillPeerDriver.Marked), FirstTarget, LastTarget);
        // Equality with the single key 41 also shows that the ground units around it were left
        // alone.
        Assert.Equal((FirstTarget + 1).ToString(), marked[0]);
        Assert.All(marked, m => Assert.Equal(marked[0], m));
        Assert.All(Everywhere(battle, nameof(SkillPeerDriver.Warnings), "[ChampionAntiAirTurret]"), w => Assert.Equal("", w));
    }

    [Fact]
    public void A_lightning_jumps_to_the_masters_targets_on_every_peer()
    {
        using var battle = Armed("ForkLightningSpell", maxTarget: 3, aoe: 8f, range: 30f, speed: 40f, duration: 6f);
        SkillPeerDriver.InPeer(battle.Master, nameof(SkillPeerDriver.Cast), Caster, FirstTarget);
        battle.Pump();
        // The spell goes soon after its last jump: each peer's path is read while it runs.
        var struck = new string[battle.Peers.Length];
        // Only answers starting with "struck" are stored, each replacing the one before, so the
        // longest path a peer reported survives the end of the spell. A peer that never reports
        // one keeps null, and for the master that fails the check below.
        for (int frame = 0; frame < 120; frame++)
        {
            battle.Run(1);
            var now = Everywhere(battle, nameof(SkillPeerDriver.Outcome));
            for (int i = 0; i < now.Length; i++)
            {
                if (now[i].StartsWith("struck", StringComparison.Ordinal))
                {
                    struck[i] = now[i];
                }
            }
        }
        Assert.True(struck[0]?.StartsWith("struck " + FirstTarget + ",", StringComparison.Ordinal), string.Join(" | ", struck));
        // Three comma-separated keys, the first target included, match maxTarget 3.
        Assert.Equal(3, struck[0].Split(',').Length);
        Assert.All(struck, s => Assert.Equal(struck[0], s));
        battle.Run(60);
        var marked = Everywhere(battle, nameof(SkillPeerDriver.Marked), FirstTarget, LastTarget);
        Assert.All(marked, m => Assert.Equal(marked[0], m));
    }

    [Fact]
    public void A_hook_catches_the_same_unit_on_every_peer()
    {
        // Keys 40 and 41 stand in one line before the caster, 6 and 8 away, while 42 and 43 stand
        // 4 to the side, beyond the aoe of 1. The cast is aimed at 41, so the hook must catch 40
        // on its way.
        using var battle = Armed("HookSkill", maxTarget: 1, aoe: 1f, range: 12f, speed: 8f, duration: 4f, targets: [(0, -4), (0, -2), (4, -4), (-4, -4)]);
        SkillPeerDriver.InPeer(battle.Master, nameof(SkillPeerDriver.Cast), Caster, FirstTarget + 1);
        battle.Pump();
        string[] caught = [];
        // The loop stops once every peer reports a catch and gives up after 60 frames. The length
        // test is needed because All is true for an empty array, which would end the loop before
        // its first pass.
        for (int i = 0; i < 60 && (caught.Length == 0 || !caught.All(c => c.StartsWith("caught", StringComparison.Ordinal))); i++)
        {
            battle.Run(1);
            caught = Everywhere(battle, nameof(SkillPeerDriver.Outcome));
        }
        Assert.Equal("caught " + FirstTarget, caught[0]);
        Assert.All(caught, c => Assert.Equal(caught[0], c));
    }

    [Fact]
    public void An_attack_trigger_is_decided_by_the_master_alone_and_casts_once_on_every_peer()
    {
        using var battle = Armed("SkillCastHelperByAttack", maxTarget: 0, aoe: 0f, range: 30f, speed: 0f, duration: 0f, status: "Passive");
        // Every peer reports each of the three attacks, nine calls in all, so a peer that decided
        // for itself would push its count above the single cast expected.
        for (int i = 0; i < 3; i++)
        {
            foreach (var peer in battle.Peers)
            {
                SkillPeerDriver.InPeer(peer, nameof(SkillPeerDriver.Attack), Caster, FirstTarget);
            }

            battle.Pump();
            battle.Run(2);
        }
        battle.Run(10);
        Assert.All(battle.Peers, p => Assert.Equal(1, (int)SkillPeerDriver.InPeer(p, nameof(SkillPeerDriver.Casts))!));
        var marked = Everywhere(battle, nameof(SkillPeerDriver.Marked), FirstTarget, LastTarget);
        Assert.All(marked, m => Assert.Equal(FirstTarget.ToString(), m));

        // A player's own "Cast_RPC" is refused by every peer.
        SkillPeerDriver.InPeer(battle.Peers[2], nameof(SkillPeerDriver.SendTriggerCast), Caster, FirstTarget + 1);
        battle.Pump();
        battle.Run(10);
        // The count must still be 1 on the sender too, not just on the peers that received its
        // message.
        Assert.All(battle.Peers, p => Assert.Equal(1, (int)SkillPeerDriver.InPeer(p, nameof(SkillPeerDriver.Casts))!));
    }

    [Fact]
    public void A_summon_lands_at_the_masters_random_point_and_joins_the_casters_pack_on_every_peer()
    {
        using var battle = Armed("TurahSkill", maxTarget: 2, aoe: 0f, range: 3f, speed: 0f, duration: 0f);
        SkillPeerDriver.InPeer(battle.Master, nameof(SkillPeerDriver.Cast), Caster, FirstTarget);
        battle.Pump();
        battle.Run(30);
        var summons = Everywhere(battle, nameof(SkillPeerDriver.Summons), Caster);
        // One unit, at the same point everywhere (each peer draws its own point, only the master's counts), in every peer's pack.
        Assert.Matches(@"^\d+@[-0-9.]+,[-0-9.]+ roster 1$", summons[0]);
        // The whole text is compared, so unit key, landing point and roster size must all agree.
        Assert.All(summons, s => Assert.Equal(summons[0], s));
    }

    [Fact]
    public void A_projectile_trigger_casts_its_real_skill_where_the_master_says_it_landed_on_every_peer()
    {
        using var battle = Armed("SkillCastHelperProjectile", maxTarget: 1, aoe: 0f, range: 30f, speed: 20f, duration: 0f);
        SkillPeerDriver.InPeer(battle.Master, nameof(SkillPeerDriver.Cast), Caster, FirstTarget);
        battle.Pump();
        // The projectile needs time to cover the 5 units to its target and the real skill time to
        // follow, so the marks are read only after 90 frames.
        battle.Run(90);
        var marked = Everywhere(battle, nameof(SkillPeerDriver.Marked), FirstTarget, LastTarget);
        Assert.Equal(FirstTarget.ToString(), marked[0]);
        Assert.All(marked, m => Assert.Equal(marked[0], m));
    }
}
