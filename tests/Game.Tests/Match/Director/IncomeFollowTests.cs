using Fivefold.Game.Tests.Match.Core;

namespace Fivefold.Game.Tests.Match.Director;

/// <summary>
/// A player's income as the other peers hold it, when their frames pay the ticks of the match
/// clock later or sooner than the player's own device: the master (the server client) and one
/// player a side over an in-process relay.
/// </summary>
[Trait(TestProcess.Trait, TestProcess.Unoptimised)]
public sealed class IncomeFollowTests
{
    private static object? In(IsolatedPeer peer, string operation, params object[] args) => RejoinPeerDriver.InPeer(peer, operation, args);

    /// <summary>Runs inside a peer.</summary>
    public static class Driver
    {
        /// <summary>A building's income of <paramref name="amount"/> every <paramref name="every"/> seconds for the unit's faction, on the match clock that starts now.</summary>
        public static void Earn(int key, int amount, float every)
        {
            var director = InGameUtility.Ins!;
            director.m_isAllPlayerLoaded = true;
            director.serverStartTime = (float)MatchNetwork.Time - InGameDataCenter.PLAYER_PREPARATION_TIME;
            var owner = ((FactionEntity)InputManager.SpawnedObjects[key]).ArmyBase!;
            var effect = new GeneralEffect
            {
                effectedTo = EffectedTo.PlayerGold, cooldown = every, percentage = 100f, maxTrigger = 100000, duration = -1f,
                damageData = new DamageData { amount = amount },
            };
            var skill = new SkillInfo
            {
                skillID = 91,
                skillName = "income",
                buffInfo = new BuffInfo { buffID = 91, effectUnit = EffectUnit.All, buffData = [new BuffData { duration = -1f, effect = [effect] }] },
                duration = [0f],
                effectorName = nameof(GoldRegenSkill),
                targetType = TargetType.Friendly,
                castRule = new CastRule { skillType = SkillStatus.Passive, castType = CastType.Self, effectUnit = EffectUnit.All },
            };
            var regen = (GoldRegenSkill)GameObject.Instantiate(Effector.TemplateOf(skill)!, owner.transform.position, System.Numerics.Quaternion.Identity);
            regen.Setup(skill, 0, skill.buffInfo, owner.skillUnit, owner, owner.transform.position);
        }

        public static string State() => $"{InGameUtility.Ins!.m_isAllPlayerLoaded} {InGameUtility.Ins.serverStartTime} {MatchNetwork.Time} {MatchNetwork.Client is not null} {GameManager.MultiplayerGame} {Component.FindObjectsOfType<GoldRegenSkill>().Length}";

        public static int Gold(int faction) => InputManager.Instance!.GameMgr!.ResourceMgr!.GetResourceAmount(faction, InGameDataCenter.defaultCurrencyName);
    }

    private static int GoldOf(IsolatedPeer peer) => (int)peer.CallStatic(typeof(Driver), nameof(Driver.Gold), 0)!;

    /// <summary>
    /// p1's unit earns 30 every 2 s. The master takes a frame only every <paramref name="masterEvery"/>
    /// frames of the players, so p1's published gold reaches it before (or after) its own frame pays
    /// the same tick; half a period after every tick, half-way to the next, every peer holds p1's gold as p1 does.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    [InlineData(40)]
    public void A_players_income_counts_once_on_every_peer_whichever_frame_pays_it_first(int masterEvery)
    {
        using var battle = new RelayBattle(beforeStart: p => In(p, nameof(RejoinPeerDriver.WithRecords)));
        battle.Peers[1].Act("buy", 0, 2, -10);
        battle.Pump();
        battle.Run(30);
        // The match clock starts after the preparation, counted from the room's start.
        battle.Wait(InGameDataCenter.PLAYER_PREPARATION_TIME);
        foreach (var peer in battle.Peers)
        {
            Army.ArmyPeerDriver.InPeer(peer, nameof(Army.ArmyPeerDriver.Arm), 39);
            peer.CallStatic(typeof(Driver), nameof(Driver.Earn), 39, 30, 2f);
        }
        var seen = new List<string>();
        int frame = 0;
        for (int tick = 1; tick <= 6; tick++)
        {
            // From here to half-way between this tick (at tick - 0.5 periods) and the next.
            float until = tick * 2f;
            for (; frame * PeerDriver.FrameTime < until; frame++)
            {
                battle.Wait(PeerDriver.FrameTime);
                battle.Peers[1].Step(1);
                battle.Peers[2].Step(1);
                if (frame % masterEvery == 0)
                {
                    battle.Master.Step(1);
                }

                battle.Pump();
            }
            // Every peer has taken its frame since the last traffic.
            battle.Run(2);
            frame += 2;
            seen.Add(string.Join(" ", battle.Peers.Select(GoldOf)));
        }
        Assert.True(seen.All(s => s.Split(' ').Distinct().Count() == 1), string.Join("\n", seen));
        Assert.NotEqual(seen[0], seen[^1]);
    }
}
