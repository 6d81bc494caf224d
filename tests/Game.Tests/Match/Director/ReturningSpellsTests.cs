using Fivefold.Engine.Storage;
using Fivefold.Game.Tests.Match.Core;

namespace Fivefold.Game.Tests.Match.Director;

/// <summary>The spells of a player who comes back into a running online battle.</summary>
public sealed class ReturningSpellsTests
{
    [Fact]
    public void A_battle_scene_made_inside_a_running_match_leaves_its_empty_spell_slots_to_the_masters_record()
    {
        var room = new EchoRoom { MasterActorNumber = 9, LocalActorNumber = 2, Time = 100 };
        room.RoomProperties[GameplayReconnectManager.StartTimeKey] = 1f;
        room.RoomProperties["Stime"] = 1f;
        using var f = new BattleFixture(room);
        f.Run(2);
        room.Inject((byte)PhotonEventCode.ReconPlayerNLFComing, EngineJson.ToJson(new PlayerNLFDataList { data = [] }), 9);
        room.Pump();
        f.RunSeconds(2f);
        var director = InGameUtility.Ins!;
        var hud = director.gameplayUIManager!;
        Assert.True(director.reconnectManager.JoinedRunningMatch);
        // The HUD as the battle's set-up makes it: one entry per spell, every slot empty.
        hud.Init();
        Assert.NotEmpty(hud.spellItems);
        Assert.All(hud.spellSlots, s => Assert.Equal(-1, s));

        // The returning device's own preparation, which may come after the restore has written the master's slots.
        director.StartCoroutine(director.CountDownPreparation());
        f.Run(5);
        Assert.All(hud.spellSlots, s => Assert.Equal(-1, s));
        Assert.DoesNotContain(hud.spellItems, i => i.isUsed);
    }
}
