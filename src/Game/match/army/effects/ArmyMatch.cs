using Fivefold.Engine.Diagnostics;

namespace Fivefold;

/// <summary>
/// Which faction a relay actor plays, for the sender checks of the army's remote calls: the
/// faction whose lobby seat the actor owns, or -1 (actor 0, the master's computer seats, nobody).
/// </summary>
public static class ArmyMatch
{
    static ArmyMatch() => ClassWide.Forgets(typeof(ArmyMatch), ForgetClassWide);

    /// <summary>The faction a relay actor plays, or -1; remote calls check their sender with it.</summary>
    public static Func<int, int> FactionOfActor { get; set; } = SeatOwnedBy;

    public static int SeatOwnedBy(int actor)
    {
        if (actor == 0 || (InGameUtility.Ins?.gameManager ?? InputManager.Instance?.GameMgr) is not { } battle)
        {
            return -1;
        }
        // The master holds the computer seats' views too, but plays none of them as a player.
        var slot = battle.GetFactions().FirstOrDefault(s => s.LobbyFaction_Photon is { isComputerSeat: false } seat && seat.OwnerActorNumber == actor);
        return slot?.ID ?? -1;
    }

    public static void Reset()
    {
        FactionOfActor = SeatOwnedBy;
        Log.Info("[ArmyMatch] reset to an offline match");
    }

    private static void ForgetClassWide()
    {
        FactionOfActor = SeatOwnedBy;
    }
}
