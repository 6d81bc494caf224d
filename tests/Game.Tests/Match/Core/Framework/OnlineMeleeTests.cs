using Fivefold.Game.Tests.Match.Core;

namespace Fivefold.Game.Tests.Match.Core.Framework;

/// <summary>Melee between framework units in an online match, seen from a player who is not the master client.</summary>
public sealed class OnlineMeleeTests
{
    [Theory]
    // This peer's own worker: only its owner's health command counts, so the hit lands here.
    [InlineData(false, true)]
    // This peer's own centre: the master client decides a building's health, so the hit does not land here as well.
    [InlineData(true, false)]
    public void A_hit_lands_on_the_one_peer_that_decides_the_targets_health(bool building, bool landsHere)
    {
        var room = new EchoRoom { MasterActorNumber = 9, LocalActorNumber = 2 };
        using var w = new FrameworkWorld(room);
        GameManager.MultiplayerGame = true;
        var seat = new GameObject("Seat").AddComponent<NetworkLobbyFaction_Photon>();
        seat.View = new TestSeatView { OwnerActorNr = 2 };
        w.Battle.GetFaction(0)!.LobbyFaction_Photon = seat;
        FactionEntity target = building
            ? w.Built(FrameworkTemplates.Centre(), 0, new Vector3(4f, 0f, 0f))
            : w.Spawn(FrameworkTemplates.Worker(), 0, new Vector3(1.5f, 0f, 0f));
        int full = target.EntityHealthComp.CurrHealth;
        // The other player's footman, as this peer plays it from the commands it hears.
        var footman = w.Spawn(FrameworkTemplates.Soldier(), 5, Vector3.Zero);
        footman.AttackComp!.SetTargetLocal(target, target.transform.position);

        for (int second = 0; second < 6; second++)
        {
            w.RunSeconds(1f);
            room.Pump();
        }

        Assert.Equal(landsHere, target.EntityHealthComp.CurrHealth < full);
        Assert.Equal(landsHere, room.Sent.Any(e => e.Code == (byte)PhotonEventCode.VarrowCommand));
    }
}
