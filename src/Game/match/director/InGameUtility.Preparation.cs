using System.Collections;
namespace Fivefold;

public partial class InGameUtility
{
    public const float EditorPreparationTime = 3f;

    /// <summary>The preparation: counted from the master's shared start so every device ends it at the same network time.</summary>
    public IEnumerator CountDownPreparation()
    {
        var room = Network;
        if (room is not null && MatchNetwork.IsMasterClient)
        {
            RoomWriter?.Invoke("Stime", (float)MatchNetwork.Time);
        }
        ResetDataPlayer();
        if (room is not null)
        {
            while (room.GetRoomProperty("Stime") is null)
            {
                yield return null;
            }
            serverStartTime = RoomFloat(room, "Stime", 0f);
            localStartTimeOffset = (float)MatchNetwork.Time - serverStartTime;
        }
        gameplayUIManager?.OnPlayerPreparationStarted();
        // The developer's battle and the tutorial prepare briefly; a solo room from the menu as long as online.
        bool shortPreparation = GameplayOfflineHelper.isEditorMode || GameplayOfflineHelper.tutorialManager is not null;
        curPreparationTime = shortPreparation ? EditorPreparationTime : InGameDataCenter.PLAYER_PREPARATION_TIME - localStartTimeOffset;
        float deadline = curPreparationTime + (float)MatchNetwork.Time;
        var clockJump = new RelayClockJump();
        clockJump.Mark(MatchNetwork.Time, room is not null);
        yield return null;
        // A battle scene made inside a running match takes the player's spells from the master's
        // record; a random fill there would hand the returning player spells it never had.
        if (spellAvailableCount > 0 && gameplayUIManager is { } hud && !reconnectManager.JoinedRunningMatch)
        {
            FillEmptySpellSlots(hud.spellSlots, hud.spellItems, unlockedSpellBook, spellAvailableCount, hud.PurchaseSpell);
        }
        while (curPreparationTime > 0f)
        {
            double now = MatchNetwork.Time;
            deadline += (float)clockJump.Follow(now, room is not null);
            curPreparationTime = deadline - (float)now;
            if (gameplayUIManager is not null)
            {
                gameplayUIManager.spellBookTimerTxt = MathF.Max(curPreparationTime, 0f).ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " Sec";
            }
            if (curPreparationTime > 0f)
            {
                yield return null;
            }
        }
        gameplayUIManager?.OnPlayerPreparationEnded();
        if (GameplayOfflineHelper.tutorialManager is { } tutorial)
        {
            // The tutorial's script starts the match itself.
            tutorial.OnPlayerPreparationEnded();
        }
        else
        {
            StartMatch(deadline - (float)MatchNetwork.Time);
        }
        isPlayerPreparationDone = true;
    }

    private Action<string, object?>? roomWriter;

    /// <summary>Writes a room property: the relay room the match plays in unless a test sets its own (none offline).</summary>
    public Action<string, object?>? RoomWriter
    {
        get => roomWriter ?? (Network is { } room ? room.SetRoomProperty : null);
        set => roomWriter = value;
    }

    /// <summary>The player's backend id is written again, so the seats can be told apart by every peer.</summary>
    public void ResetDataPlayer()
    {
        if (PlayFabBackend.Ins is { } backend)
        {
            Network?.SetLocalPlayerProperty(NetworkLobbyFaction_Photon.PlayerIdKey, backend.playFabID);
        }
    }

    public void SkipPreparation() => curPreparationTime = 0f;

    public bool ContainsUnlockedSpellBook(int spellId) => Array.IndexOf(unlockedSpellBook, spellId) >= 0;

    public void OnWarBtnClicked() => gameplayUIManager?.ShowShop(false);

    /// <summary>
    /// Fills the empty spell slots up to the allowed count with random unlocked spells not used yet.
    /// Slots for which no such spell is left stay empty, so the fill always ends.
    /// </summary>
    public static void FillEmptySpellSlots(int[] slots, IReadOnlyList<SpellBookItem> items, int[] unlocked, int available, Func<SpellBookItem, bool> purchase)
    {
        int count = Math.Min(available, slots.Length);
        for (int i = 0; i < count; i++)
        {
            if (slots[i] != -1)
            {
                continue;
            }
            var candidates = items.Where(item => !item.isUsed && Array.IndexOf(unlocked, item.id) >= 0).ToList();
            if (candidates.Count == 0)
            {
                return;
            }
            purchase(candidates[GameRandom.Range(0, candidates.Count)]);
        }
    }

    /// <summary>
    /// Arms the wave clock on the local player's schedule from the preparation's end, which lies
    /// <paramref name="timerOffset"/> from now (zero or negative: already passed), and tells the
    /// computer players. A device that reached the battle late counts from the same end as the others.
    /// </summary>
    public void StartMatch(float timerOffset)
    {
        if (GameManager.MultiplayerGame)
        {
            PlayLeftSeats();
        }
        waveManager.StartFromMatchStart(WaveManager.GetTime() + timerOffset);
        StartCoroutine(CacheVFX());
        VxCustomEvent.OnWaveStarted();
    }

    /// <summary>
    /// A seat whose player left before the match started, or is away, is played by a computer
    /// opponent, as a player who never loaded is: otherwise its faction would idle all match.
    /// </summary>
    private void PlayLeftSeats()
    {
        var room = Network;
        if (room is null || gameManager is null)
        {
            return;
        }
        var now = room.Players();
        foreach (var slot in gameManager.GetFactions())
        {
            if (slot.VxFactionData is { AIGeneral: not null } || slot.LobbyFaction_Photon is not { } seat
                || seat.GetRealOwner(now) is { IsInactive: false })
            {
                continue;
            }
            if (slot.GetCapitalBuilding() is { } capital && capital.GetComponent<PlannedAI>() is null)
            {
                Log.Info("[InGameUtility] the player of faction " + slot.ID + " has left; a computer plays it");
                var ai = capital.gameObject.AddComponent<PlannedAI>();
                ai.Init(slot, slot.VxFactionData);
                slot.VxFactionData?.SetupAI(ai);
            }
        }
    }
}
