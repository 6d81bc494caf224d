namespace Fivefold;

/// <summary>
/// The server client's wave clock: in an online room no player's device sends the armies, so
/// the room's master does, on the shared clock. Each wave duration after the preparation one
/// player of each team has its slot, in in-team order, and that player's own grid army marches,
/// human or computer; the war units reach every peer as ordinary creation commands.
/// </summary>
public sealed class ServerWaveDriver : Behaviour
{
    private InGameUtility? director;
    private float nextSlot = float.NaN;

    /// <summary>Slots whose armies this driver has sent in the current battle.</summary>
    public int SlotsSent { get; private set; }

    /// <summary>The shared-clock time of slot <paramref name="slot"/> (0 first) of a battle whose preparation began at <paramref name="start"/>.</summary>
    public static float SlotTime(float start, int slot) =>
        start + InGameDataCenter.PLAYER_PREPARATION_TIME + InGameDataCenter.waveDuration * (slot + 1);

    protected override void Update()
    {
        var current = InGameUtility.Ins;
        if (current is null || !MatchNetwork.IsMasterClient)
        {
            return;
        }
        if (!ReferenceEquals(current, director))
        {
            director = current;
            nextSlot = float.NaN;
            SlotsSent = 0;
        }
        if (!current.isPlayerPreparationDone || current.isMatchEnded || current.waveManager.isSpawning || SlotsSent >= InGameDataCenter.waveCount)
        {
            return;
        }
        if (float.IsNaN(nextSlot))
        {
            nextSlot = SlotTime(current.serverStartTime, 0);
        }
        if ((float)MatchNetwork.Time < nextSlot)
        {
            return;
        }
        int inTeamIndex = SlotsSent % Math.Max(InGameDataCenter.maxPlayerPerTeam, 1);
        SlotsSent++;
        // From the schedule, not from now: a slot handled a frame late does not shift the next one.
        nextSlot = SlotTime(current.serverStartTime, SlotsSent);
        current.StartSpawnAllUnitsOnGrid(-1, inTeamIndex);
        if (SlotsSent >= InGameDataCenter.waveCount && !current.waveManager.isAtMaxWave)
        {
            // The last slot is the last wave, whichever player's it was; the battlefield settles the end.
            current.waveManager.OnMaxWaveReached();
        }
    }
}
