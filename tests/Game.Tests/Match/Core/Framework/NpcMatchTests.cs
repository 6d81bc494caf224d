/*
 * Plays matches with computer players, started from the lobby scene and stepped headless. One test
 * runs a whole match and collects, from static events and from polling, which factions built,
 * delivered, trained, attacked and defended; the other applies health changes by hand to see whose
 * defence starts. Both add a faction to the lobby, start the game and step three frames before
 * they look up the battle and its computer managers.
 */
using Fivefold.Game.Tests.Match.Core;

namespace Fivefold.Game.Tests.Match.Core.Framework;

public class NpcMatchTests
{
    [Fact]
    public void Computer_players_of_the_lobby_build_collect_train_defend_and_attack_until_a_centre_falls()
    {
        using var scenes = new FrameworkScenes(FrameworkLobbySceneBuilder.SceneName);
        var lobby = LobbyManager.Ins!;
        lobby.AddFaction();
        lobby.m_UIMgr!.StartGame();
        scenes.Run(3);
        var battle = BattleFixture.UnityLikeFind<GameManager>();
        var npcs = battle.GetFactions().Where(s => s.IsNPCFaction()).Select(s => s.GetNPCMgrIns()!).ToList();
        Assert.Equal(2, npcs.Count);
        // Sets of faction ids, so repeats collapse: the asserts at the end ask whether a faction
        // did something, not how often. Buildings also keep their code, to tell barracks from
        // houses.
        var built = new HashSet<(int, string)>();
        var trained = new HashSet<int>();
        var delivered = new HashSet<int>();
        var attacked = new HashSet<int>();
        var defended = new HashSet<int>();
        CustomEvents.BuildingEventHandler onBuilt = b => built.Add((b.FactionID, b.GetCode()));
        CustomEvents.UnitEventHandler onUnit = u =>
        {
            if (u.GetCode() == FrameworkTemplates.SoldierCode)
            {
                trained.Add(u.FactionID);
            }
        };
        CustomEvents.UnitResourceEventHandler onDrop = (u, r) => delivered.Add(u.FactionID);
        CustomEvents.BuildingBuilt += onBuilt;
        CustomEvents.UnitCreated += onUnit;
        CustomEvents.UnitDropOffComplete += onDrop;
        int seconds = 0;
        try
        {
            // Each pass runs 60 frames and counts as one second, for at most 1500 passes; the loop
            // ends early once the game state is no longer running.
            for (; seconds < 1500 && GameManager.GameState == GameState.running; seconds++)
            {
                // The four soldiers are placed at 0.7 of the target's position, one unit apart
                // along x, so they start close to the base and need not cross the map. For a
                // capital at x = 30 they would stand at x = 21, 22, 23 and 24.
                if (seconds == 90)
                {
                    // The player strikes the first computer player's base with a squad.
                    var target = battle.GetFaction(npcs[0].FactionMgr!.FactionID)!.GetCapitalBuilding()!;
                    var squad = Enumerable.Range(0, 4).Select(i => battle.UnitMgr!.CreateUnitLocal(FrameworkTemplates.Soldier(), 0, null, false, false, -1, 1,
                        target.transform.position * 0.7f + new Vector3(i, 0f, 0f), Quaternion.Identity, target.transform.position * 0.7f)!).ToList();
                    battle.MvtMgr!.LaunchAttack(squad, target, target.transform.position, MovementManager.AttackModes.full, true);
                }
                scenes.Run(60);
                // Attack and defence are sampled once per pass, so one that starts and ends within
                // the same 60 frames is missed. An attack counts only while it has units.
                foreach (var npc in npcs)
                {
                    if (npc.GetNPCComp<NPCAttackManager>() is { IsAttacking: true, currentAttackUnits.Count: > 0 })
                    {
                        attacked.Add(npc.FactionMgr!.FactionID);
                    }
                    if (npc.GetNPCComp<NPCDefenseManager>() is { IsActive: true })
                    {
                        defended.Add(npc.FactionMgr!.FactionID);
                    }
                }
            }
        }
        finally
        {
            CustomEvents.BuildingBuilt -= onBuilt;
            CustomEvents.UnitCreated -= onUnit;
            CustomEvents.UnitDropOffComplete -= onDrop;
        }
        // Tells a finished match from one that ran out of passes: after 1500 passes without a
        // result the state is still running and this fails.
        Assert.NotEqual(GameState.running, GameManager.GameState);
        Assert.Contains(battle.GetFactions(), s => s.Lost);
        foreach (int id in npcs.Select(n => n.FactionMgr!.FactionID))
        {
            Assert.Contains((id, FrameworkTemplates.BarracksCode), built);
            Assert.Contains((id, FrameworkTemplates.HouseCode), built);
            Assert.Contains(id, delivered);
            Assert.Contains(id, trained);
        }
        // Building, delivering and training are required of both computer players, but an attack
        // only of one of them, and defence of the one the squad struck.
        Assert.NotEmpty(attacked);
        Assert.Contains(npcs[0].FactionMgr!.FactionID, defended);
    }

    [Fact]
    public void A_computer_players_defence_starts_only_when_its_own_units_or_buildings_are_hit_by_another_faction()
    {
        using var scenes = new FrameworkScenes(FrameworkLobbySceneBuilder.SceneName);
        var lobby = LobbyManager.Ins!;
        lobby.AddFaction();
        lobby.m_UIMgr!.StartGame();
        scenes.Run(3);
        var battle = BattleFixture.UnityLikeFind<GameManager>();
        var npcs = battle.GetFactions().Where(s => s.IsNPCFaction()).Select(s => s.GetNPCMgrIns()!).ToList();
        var (first, second) = (npcs[0], npcs[1]);
        bool Defending(NPCManager npc) => npc.GetNPCComp<NPCDefenseManager>()!.IsActive;
        var firstCapital = battle.GetFaction(first.FactionMgr!.FactionID)!.GetCapitalBuilding()!;
        var secondCapital = battle.GetFaction(second.FactionMgr!.FactionID)!.GetCapitalBuilding()!;
        var player = battle.UnitMgr!.CreateUnitLocal(FrameworkTemplates.Soldier(), GameManager.PlayerFactionID, null, false, false, -1, 1,
            Vector3.Zero, Quaternion.Identity, Vector3.Zero)!;
        // The enemy soldier exists for two frames before anything is hit, which shows that its
        // presence alone starts no defence.
        scenes.Run(2);
        Assert.False(Defending(first));
        Assert.False(Defending(second));

        // Another computer player's base is hit: only that one defends.
        secondCapital.EntityHealthComp.AddHealth(-5, player, false);
        scenes.Run(1);
        Assert.True(Defending(second));
        Assert.False(Defending(first));

        // A heal, a hit from its own side and a hit with no source start nothing.
        firstCapital.EntityHealthComp.AddHealth(5, player, false);
        firstCapital.EntityHealthComp.AddHealth(-5, firstCapital, false);
        firstCapital.EntityHealthComp.AddHealth(-5, null, false);
        scenes.Run(1);
        Assert.False(Defending(first));

        // The same capital and the same amount as the ignored hits, now with a foreign source. It
        // shows that those were ignored for their source and not because this capital cannot raise
        // a defence.
        firstCapital.EntityHealthComp.AddHealth(-5, player, false);
        scenes.Run(1);
        Assert.True(Defending(first));
    }
}
