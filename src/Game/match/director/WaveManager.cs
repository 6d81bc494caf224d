namespace Fivefold;

/// <summary>
/// The wave clock of one device. Within a team the player with in-team index k goes to war
/// k + 1 wave durations after the start and then every players-per-team durations, so each wave
/// duration one player of each team sends its army; the wave number counts every duration.
/// </summary>
public sealed class WaveManager : IBatchUpdate
{
    public const float decreaseInSec = 1.0f;
    public const string shopTimerStrFormat = "{0:F0}";
    public const string defaultTimerStrFormat = "{0:F0}";

    public string waveTimerTxt = "";
    public string waveTimerShopTxt = "";
    public string curWaveTxt = "";
    public bool isAtMaxWave;
    public float waveTimeOut;
    public int playerWaveTimeoutPassedCount;
    public bool isSpawnTime;
    public int wavePhase;
    public int curWaveCount;

    /// <summary>Whether resources handed over by generators are credited at the moment.</summary>
    public bool allowTakeGold = true;
    public bool countTimer;
    public bool hasStarted;
    public bool isSpawning;
    public int lastWaveSFXPlayed;
    public int lastWaveHeroCached = -1;
    public int waveDurationDecimal = -1;
    public int[] playerIdsToCache = new int[2];

    /// <summary>The clock is switched off at the end of the match.</summary>
    public bool enabled = true;
    public bool isShown = true;

    /// <summary>How many local slots have passed; one per march of the local army.</summary>
    public int localSlotsPassed;

    /// <summary>
    /// Offline the clock also keeps every other in-team index's slots: the next wave boundary on the
    /// shared schedule (NaN until the match start arms it) and how many boundaries have come.
    /// </summary>
    public float nextTeamSlotAt = float.NaN;
    public int teamSlotsPassed;

    /// <summary>The relay's network time when the relay is connected, else the engine's time since start-up.</summary>
    public static float GetTime() => MatchNetwork.Client is { } relay ? (float)relay.Time : Time.realtimeSinceStartup;

    public float GetTimeRemaining() => waveTimeOut - GetTime();

    private static int PerTeam => Math.Max(InGameDataCenter.maxPlayerPerTeam, 1);

    private static int LocalInTeamIndex => Math.Max(GameManager.PlayerFactionID, 0) % PerTeam;

    public void BatchUpdate(float deltaTime) => RealUpdate();

    public void UpdateX() => RealUpdate();

    public void RealUpdate()
    {
        if (!enabled)
        {
            return;
        }
        float now = GetTime();
        FollowClockJump(now);
        if (HoldWhilePaused(now))
        {
            return;
        }
        MarchOtherSlots(now);
        if (countTimer)
        {
            float rem = waveTimeOut - now;
            if (rem <= 0f)
            {
                InGameUtility.Ins?.PlayGoToWarSFX(InGameUtility.Ins.VxFactionData);
                OnTimerPassed();
                return;
            }
            if (rem <= InGameDataCenter.TIME_OF_WAVE_TO_CACHE_HERO && lastWaveHeroCached != playerWaveTimeoutPassedCount)
            {
                PrecacheWaveModels();
            }
            waveTimerTxt = string.Format(defaultTimerStrFormat, rem);
            waveTimerShopTxt = string.Format(shopTimerStrFormat, rem);
            float window = waveDurationDecimal > 0 ? rem % waveDurationDecimal : rem;
            if (window >= 1f)
            {
                isSpawnTime = false;
            }
            else if (!isSpawnTime)
            {
                isSpawnTime = true;
                playerWaveTimeoutPassedCount++;
                if (rem <= 1f)
                {
                    PlayBoundaryGoToWar();
                }
                curWaveCount = matchStartTime is { } start ? WaveAt(now, start) : curWaveCount + 1;
                curWaveTxt = "Wave: " + curWaveCount;
                lastWaveSFXPlayed = playerWaveTimeoutPassedCount;
            }
            else if (matchStartTime is { } start && WaveAt(now, start) is var wave && wave != curWaveCount)
            {
                // A window missed (a long frame, a device that came late) costs no wave on this screen.
                curWaveCount = wave;
                curWaveTxt = "Wave: " + curWaveCount;
            }
        }
        else if (wavePhase >= 2 && waveTimeOut - now < -1f)
        {
            // The gold drain of phase 2; no match flow starts the clock in that phase.
            waveTimeOut = now;
            var mgr = InGameUtility.Ins?.gameManager?.ResourceMgr;
            if (mgr is not null && mgr.GetResourceAmount(GameManager.PlayerFactionID, InGameDataCenter.defaultCurrencyName) >= 10)
            {
                mgr.UpdateResource(GameManager.PlayerFactionID, InGameDataCenter.defaultCurrencyName, -10);
            }
            else
            {
                Log.Error("Kick player!");
            }
        }
    }

    private readonly RelayClockJump clockJump = new();

    private static bool OnRelay => MatchNetwork.Client is not null;

    /// <summary>
    /// The relay's clock counts from its host's start, so a restarted Server's relay starts it
    /// again from zero: the deadline moves with such a jump, so the countdown goes on from where
    /// it stood instead of showing the old clock's lead.
    /// </summary>
    private void FollowClockJump(float now)
    {
        float jump = (float)clockJump.Follow(now, OnRelay);
        if (jump != 0f)
        {
            waveTimeOut += jump;
            nextTeamSlotAt += jump;
            if (matchStartTime is { } start)
            {
                matchStartTime = start + jump;
            }
            if (pausedAt is { } at)
            {
                pausedAt = at + jump;
            }
        }
    }

    /// <summary>A deadline just set from the clock agrees with it.</summary>
    private void MarkClock(float now) => clockJump.Mark(now, OnRelay);

    /// <summary>The clock's reading at the last frame the battle stood in its pause menu; none while it runs.</summary>
    private float? pausedAt;

    /// <summary>
    /// A battle on this device alone stands still in its pause menu, and its waves wait with its
    /// units: the deadline moves on by the time the pause lasts, so the same time is left after it.
    /// </summary>
    private bool HoldWhilePaused(float now)
    {
        if (!countTimer || GameManager.GameState != GameState.pause || GameManager.MultiplayerGame)
        {
            pausedAt = null;
            return false;
        }
        if (pausedAt is { } at)
        {
            waveTimeOut += now - at;
            nextTeamSlotAt += now - at;
            // The wave number waits with the slots, or it would run ahead of them after a pause.
            if (matchStartTime is { } start)
            {
                matchStartTime = start + (now - at);
            }
        }
        pausedAt = now;
        return true;
    }

    public void StartTimer(int phase)
    {
        if (isAtMaxWave)
        {
            return;
        }
        float now = GetTime();
        MarkClock(now);
        wavePhase = phase;
        waveDurationDecimal = (int)InGameDataCenter.waveDuration;
        float duration = InGameDataCenter.waveDuration;
        float start = hasStarted ? now + duration * PerTeam : now + duration + duration * LocalInTeamIndex;
        float carry = waveTimeOut > 0f ? waveTimeOut - now : 0f;
        // From the previous deadline, so a slot handled late does not shift the following ones.
        waveTimeOut = start + carry;
        countTimer = true;
        if (phase == 2)
        {
            allowTakeGold = false;
            waveTimeOut = now;
        }
        else if (phase == 1)
        {
            allowTakeGold = false;
        }
        hasStarted = true;
    }

    public void SetWaveTimeout(float timeRemaining)
    {
        if (!countTimer)
        {
            StartTimer(0);
        }
        float now = GetTime();
        MarkClock(now);
        waveTimeOut = now + timeRemaining;
        if (float.IsNaN(nextTeamSlotAt))
        {
            // The first slot of the match belongs to in-team index 0, one duration after the start.
            nextTeamSlotAt = waveTimeOut - InGameDataCenter.waveDuration * LocalInTeamIndex;
            teamSlotsPassed = 0;
        }
    }

    /// <summary>
    /// Without a room server nobody else sends the armies: at each wave boundary of the schedule the
    /// players of that in-team index march, one of each team, so every player's own purchases fight
    /// at its own slot. The local index's boundary is the local slot, which <see cref="OnTimerPassed"/>
    /// handles (the charge control may bring it early). A boundary that is the last wave ends the waves.
    /// </summary>
    private void MarchOtherSlots(float now)
    {
        if (GameManager.MultiplayerGame || isAtMaxWave || float.IsNaN(nextTeamSlotAt) || now < nextTeamSlotAt
            || teamSlotsPassed >= InGameDataCenter.waveCount)
        {
            return;
        }
        int index = teamSlotsPassed % PerTeam;
        teamSlotsPassed++;
        // From the schedule, not from now: a boundary handled late does not shift the next one.
        nextTeamSlotAt += InGameDataCenter.waveDuration;
        if (index == LocalInTeamIndex)
        {
            return;
        }
        InGameUtility.Ins?.StartSpawnAllUnitsOnGrid(-1, index);
        if (teamSlotsPassed >= InGameDataCenter.waveCount)
        {
            OnMaxWaveReached();
            curWaveTxt = "Wave: " + InGameDataCenter.waveCount;
        }
    }

    /// <summary>
    /// The clock's time at which the match started (the shared preparation's end), when the clock
    /// was started from it; the wave number is then read off the shared clock, so every device
    /// shows the same wave whenever it reached the battle.
    /// </summary>
    public float? matchStartTime;

    /// <summary>
    /// The wave number at a time: one more at each wave boundary, counted from its one-second
    /// window on, none before the first; at most the wave count.
    /// </summary>
    public static int WaveAt(float now, float matchStart)
    {
        float duration = InGameDataCenter.waveDuration;
        if (duration <= 0f || now < matchStart)
        {
            return 0;
        }
        long wave = (long)MathF.Floor((now - matchStart + 1f) / duration);
        return (int)Math.Clamp(wave, 0, Math.Max(InGameDataCenter.waveCount, 0));
    }

    /// <summary>
    /// Arms the clock on the local player's schedule from the match start: the first slot k + 1
    /// durations after it, then one every team cycle. A device that reaches the battle late, or
    /// comes back into it, takes the first slot of that schedule still ahead and the wave every
    /// other device shows; when the slot of the last wave has passed, the clock stays at the last wave.
    /// </summary>
    public void StartFromMatchStart(float matchStart)
    {
        float now = GetTime();
        float duration = InGameDataCenter.waveDuration;
        float cycle = duration * PerTeam;
        float firstSlot = matchStart + duration * (1 + LocalInTeamIndex);
        matchStartTime = matchStart;
        curWaveCount = WaveAt(now, matchStart);
        curWaveTxt = "Wave: " + curWaveCount;
        float next = firstSlot;
        if (now >= firstSlot && cycle > 0f)
        {
            next = firstSlot + (MathF.Floor((now - firstSlot) / cycle) + 1f) * cycle;
            // The slot passed last: the match's last wave marched at it when it held the wave count.
            float passed = next - cycle;
            if (duration > 0f && MathF.Round((passed - matchStart) / duration) >= InGameDataCenter.waveCount)
            {
                hasStarted = true;
                countTimer = false;
                isAtMaxWave = true;
                waveTimerTxt = "0";
                waveTimerShopTxt = "0";
                return;
            }
        }
        SetWaveTimeout(next - now);
        hasStarted = true;
    }

    /// <summary>After a rejoin, from the room's preparation start: the match started a preparation later.</summary>
    public void RefreshTimer(float startTimer) => StartFromMatchStart(startTimer + InGameDataCenter.PLAYER_PREPARATION_TIME);

    /// <summary>
    /// A second before the local slot the horn of the enemy player who marches at the same
    /// boundary sounds (the same in-team index on the other side); the own army's follows at the slot.
    /// </summary>
    private static void PlayBoundaryGoToWar()
    {
        if (InGameUtility.Ins is not { } director)
        {
            return;
        }
        int otherTeam = (Math.Max(GameManager.PlayerFactionTeamID, 0) + 1) % 2;
        var army = director.gameManager?.GetFaction(otherTeam * PerTeam + LocalInTeamIndex)?.VxFactionData?.purchasedUnit;
        if (army is { Count: > 0 })
        {
            // Picked without the match's random numbers, which every peer must draw alike.
            director.PlayGoToWarSFX(army[director.waveManager.playerWaveTimeoutPassedCount % army.Count]);
        }
    }

    /// <summary>
    /// A few seconds before a slot the model cache is topped up for the armies that march in it, the
    /// grids of the players of the local in-team index, so the wave does not build its models in the
    /// frame it sets off.
    /// </summary>
    private void PrecacheWaveModels()
    {
        lastWaveHeroCached = playerWaveTimeoutPassedCount;
        playerIdsToCache[0] = LocalInTeamIndex;
        playerIdsToCache[1] = InGameDataCenter.maxPlayerPerTeam + LocalInTeamIndex;
        InGameUtility.Ins?.CacheUnitsByPurchased(playerIdsToCache);
    }

    public void OnTimerPassed()
    {
        countTimer = false;
        waveTimerTxt = "0";
        waveTimerShopTxt = "0";
        allowTakeGold = true;
        localSlotsPassed++;
        var director = InGameUtility.Ins;
        director?.gameplayUIManager?.ShowChargeBtn(false);
        if (!GameManager.MultiplayerGame)
        {
            director?.StartSpawnAllUnitsOnGrid(-1);
        }
        if (matchStartTime is { } start)
        {
            // A slot that comes before its window was seen (the charge control) still counts its wave.
            curWaveCount = Math.Max(curWaveCount, WaveAt(GetTime(), start));
        }
        if (wavePhase == 0)
        {
            if (curWaveCount < InGameDataCenter.waveCount)
            {
                curWaveTxt = "Wave: " + curWaveCount;
            }
            else
            {
                OnMaxWaveReached();
                curWaveTxt = "Wave: " + InGameDataCenter.waveCount;
            }
        }
        if (!isAtMaxWave)
        {
            StartTimer(0);
        }
    }

    public void OnMaxWaveReached()
    {
        countTimer = false;
        isAtMaxWave = true;
        waveTimerTxt = "0";
        var director = InGameUtility.Ins;
        if (director is null)
        {
            return;
        }
        if (director.GetCurrentWinnerTeamID() >= 0)
        {
            // Settled when the battlefield empties.
            return;
        }
        if (director.TeamHasPurchasedUnits(0) || director.TeamHasPurchasedUnits(1))
        {
            return;
        }
        director.OnAbandon();
    }

    /// <summary>The charge control: the slot comes at once when a unit still stands on the local grid.</summary>
    public void Charge()
    {
        if (countTimer && InGameUtility.Ins?.VxFactionData?.LivePurchasedUnitCount() > 0)
        {
            OnTimerPassed();
        }
    }

    public void DirectSpawn()
    {
        float now = GetTime();
        MarkClock(now);
        waveTimeOut = now;
    }

    public void HideTimerText()
    {
        waveTimerTxt = "";
        waveTimerShopTxt = "";
    }
}
