namespace Fivefold;

/// <summary>
/// What only the player's own device knows of its record: its gold (a purchase, sale, refund or
/// income changes it on that device alone), the gold it gathered, and the spells in its slots. The
/// device publishes them as a player property whenever they change, and every other peer takes
/// them into its copy of the record, so the master answers a returning player and scores the match
/// with the figures the player's device holds.
/// </summary>
public partial class VxFactionData
{
    /// <summary>
    /// Player property: [gold, gold gathered, spell in slot 0, spell in slot 1, the last income tick
    /// in that gold (ms after the match clock's start, -1 for none known)].
    /// </summary>
    public const string PublishedRecordKey = "mrd";

    /// <summary>How many of this peer's own income ticks of another player's gold are kept to set against that player's figure.</summary>
    public const int MaxHeldIncome = 64;

    // The latest income tick paid into this record on this device (ms on the match clock).
    private int incomeThroughMs = -1;

    // Another player's record: the ticks its published gold already holds, and this peer's own
    // ticks since, which that figure may not hold yet.
    private int publishedThroughMs = -1;
    private readonly List<(int DueMs, int Amount)> incomeSincePublished = new();

    /// <summary>
    /// Every device pays a building's income itself, at the same moment of the match clock (due
    /// <paramref name="dueMs"/>), but each at its own frame and clock reading: another player's
    /// published gold can arrive holding a tick this peer has not paid yet, or lack one it has.
    /// Whether this peer adds the tick: not when that player's figure already holds it.
    /// </summary>
    public bool TakeIncome(int dueMs, int amount)
    {
        incomeThroughMs = Math.Max(incomeThroughMs, dueMs);
        // A computer's gold is reckoned on every device alike; only a device that came back has
        // taken a figure of the master's (TakeMastersGold), whose ticks it must not pay again.
        if (isLocal || (!IsAI && lastPublished is null))
        {
            return true;
        }
        if (dueMs <= publishedThroughMs)
        {
            return false;
        }
        if (incomeSincePublished.Count >= MaxHeldIncome)
        {
            incomeSincePublished.RemoveAt(0);
        }
        incomeSincePublished.Add((dueMs, amount));
        return true;
    }

    /// <summary>The latest income tick paid into this record on this device (ms on the match clock, -1 for none).</summary>
    public int IncomeThroughMs => incomeThroughMs;

    /// <summary>
    /// A computer player's gold as the master holds it, through its income tick
    /// <paramref name="throughMs"/>, taken by a device that comes back: this device's own ticks
    /// after it are added, and the ones it holds are not paid again.
    /// </summary>
    public void TakeMastersGold(int gold, int throughMs)
    {
        if (!IsAI || Match?.ResourceMgr is not { } resources)
        {
            return;
        }
        publishedThroughMs = Math.Max(publishedThroughMs, throughMs);
        incomeSincePublished.RemoveAll(t => t.DueMs <= publishedThroughMs);
        int total = Math.Clamp(gold, 0, MaxPublishedGold) + incomeSincePublished.Sum(t => t.Amount);
        int held = resources.GetResourceAmount(factionID, InGameDataCenter.defaultCurrencyName);
        if (total != held)
        {
            resources.UpdateResource(factionID, InGameDataCenter.defaultCurrencyName, total - held);
        }
    }

    /// <summary>The most gold a published record may say; more is no figure a match reaches.</summary>
    public const int MaxPublishedGold = 100_000_000;

    private int[]? lastPublished;

    /// <summary>Whether this record's player has published its spells; until then the master answers with the room's loadout.</summary>
    public bool hasPublishedSpells { get; private set; }

    /// <summary>
    /// The local player's figures go out when they changed. Not while a restore runs: the figures
    /// of a device coming back are the master's until the restore has put them in place.
    /// </summary>
    public void PublishOwnRecord(int[] spellSlots)
    {
        if (!isLocal || ServerManager.IsServerClient || GameplayReconnectManager.isReconnecting || Match?.Network is not { } room)
        {
            return;
        }
        int gold = Match?.ResourceMgr?.GetResourceAmount(factionID, InGameDataCenter.defaultCurrencyName) ?? 0;
        int[] figures = [gold, matchResultTotalGold, SlotOrEmpty(spellSlots, 0), SlotOrEmpty(spellSlots, 1), incomeThroughMs];
        if (lastPublished is not null && figures.AsSpan().SequenceEqual(lastPublished))
        {
            return;
        }
        lastPublished = figures;
        room.SetLocalPlayerProperty(PublishedRecordKey, figures);
    }

    private static int SlotOrEmpty(int[] slots, int slot) => slot < slots.Length && slots[slot] >= 0 ? slots[slot] : -1;

    /// <summary>
    /// Another player's record follows what that player published: its gold stock on this peer,
    /// the gold it gathered and its spells. A value of the wrong shape is left alone.
    /// </summary>
    public void FollowPublishedRecord()
    {
        if (isLocal || IsAI || Match?.Network is not { } room || LobbySeat is not { OwnerActorNumber: > 0, isComputerSeat: false } seat)
        {
            return;
        }
        if (room.GetPlayerProperty(seat.OwnerActorNumber, PublishedRecordKey) is not int[] { Length: >= 4 } figures
            || lastPublished is not null && figures.AsSpan().SequenceEqual(lastPublished))
        {
            return;
        }
        lastPublished = (int[])figures.Clone();
        // This peer's own ticks the figure does not hold yet are added to it, and those it holds are not paid again.
        int since = 0;
        if (figures.Length >= 5 && figures[4] >= 0)
        {
            publishedThroughMs = Math.Max(publishedThroughMs, figures[4]);
            incomeSincePublished.RemoveAll(t => t.DueMs <= publishedThroughMs);
            since = incomeSincePublished.Sum(t => t.Amount);
        }
        if (Match?.ResourceMgr is { } resources)
        {
            int gold = Math.Clamp(figures[0], 0, MaxPublishedGold) + since;
            int held = resources.GetResourceAmount(factionID, InGameDataCenter.defaultCurrencyName);
            if (gold != held)
            {
                resources.UpdateResource(factionID, InGameDataCenter.defaultCurrencyName, gold - held);
            }
        }
        // After the stock: its change counts as gathered gold on this peer, the player's own count replaces it.
        matchResultTotalGold = Math.Clamp(figures[1], 0, MaxPublishedGold) + since;
        int spellCount = GoogleBackend.Ins?.skillTreeScriptableObject.Count is > 0 and var known ? known : int.MaxValue;
        for (int slot = 0; slot < selectedSpell.Length && slot < 2; slot++)
        {
            int spell = figures[2 + slot];
            selectedSpell[slot] = spell >= 0 && spell < spellCount ? spell : -1;
        }
        hasPublishedSpells = true;
    }
}
