using System.Collections;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Timing;

namespace Fivefold;

/// <summary>
/// The skill events the master sent to this peer, waiting for the skill object they name. A skill
/// that waits for the master's choice looks here once a frame and takes its own record out.
/// </summary>
public static class SkillEventInbox
{
    static SkillEventInbox() => ClassWide.Forgets(typeof(SkillEventInbox), ForgetStandalone);

    /// <summary>Records a peer keeps at most; a flood from the relay drops the oldest.</summary>
    public const int Capacity = 100;

    // Without the match optimiser (a battle scene on its own) the inbox is kept here, one per match.
    private static readonly List<SkillEventFromServerData> standalone = new(Capacity);
    private static object? standaloneMatch;

    /// <summary>The battle's inbox.</summary>
    public static List<SkillEventFromServerData>? Records => InGameUtility.Ins?.Vx_Optimization?.skillEventsFromServer ?? Standalone();

    private static List<SkillEventFromServerData> Standalone()
    {
        var match = (object?)InputManager.Instance;
        if (!ReferenceEquals(match, standaloneMatch))
        {
            standalone.Clear();
            standaloneMatch = match;
        }
        return standalone;
    }

    /// <summary>A skill event from the master reaches this peer's inbox.</summary>
    public static void Deliver(SkillEventFromServerData record)
    {
        var records = Records!;
        if (records.Count >= Capacity)
        {
            Log.Warning($"[SkillEventInbox] full: the oldest record (skill object {records[0].skillViewId}) is dropped");
            records.RemoveAt(0);
        }
        records.Add(record);
    }

    /// <summary>The master's choice for a skill object goes to every other peer (relay event 1).</summary>
    public static void Send(int skillViewId, int eventCode, object[] param)
    {
        if (InGameUtility.Ins?.Vx_Optimization is { Relay: not null } optimiser)
        {
            optimiser.AddSkillEvent(skillViewId, eventCode, param);
        }
        else
        {
            (InGameUtility.Ins?.gameManager ?? InputManager.Instance?.GameMgr)?.Network?.RaiseEvent(VxOptimization.SkillEventCode, new object[] { skillViewId, eventCode, param }, MatchEventReceivers.Others, true);
        }
    }

    /// <summary>A new match starts with an empty inbox.</summary>
    public static void Clear() => Records?.Clear();

    /// <summary>Takes the first record for the skill object out of the inbox; none when it has not come yet.</summary>
    public static SkillEventFromServerData? Take(int skillViewId)
    {
        var records = Records;
        if (records is null)
        {
            return null;
        }

        int at = records.FindIndex(r => r.skillViewId == skillViewId);
        if (at < 0)
        {
            return null;
        }

        var record = records[at];
        records.RemoveAt(at);
        return record;
    }

    /// <summary>
    /// Once a frame, at its end, looks for the skill object's record and hands it over. With a budget
    /// of zero or more seconds the wait gives up once the budget runs out and hands over none; so it
    /// does, whatever the budget, once <paramref name="giveUp"/> answers true.
    /// </summary>
    public static IEnumerator WaitFor(int skillViewId, float budget, Action<SkillEventFromServerData?> onDone, Func<bool>? giveUp = null)
    {
        while (true)
        {
            yield return new WaitForEndOfFrame();
            if (Take(skillViewId) is { } record)
            {
                onDone(record);
                yield break;
            }
            if (giveUp?.Invoke() == true)
            {
                onDone(null);
                yield break;
            }
            if (budget >= 0f)
            {
                if (budget < Time.deltaTime)
                {
                    onDone(null);
                    yield break;
                }
                budget -= Time.deltaTime;
            }
        }
    }

    /// <summary>The record's first parameter as entity keys: an int array, or numbers in a list; anything else is no keys.</summary>
    public static int[] ReadKeys(SkillEventFromServerData record)
    {
        object? first = record.param.Length > 0 ? record.param[0] : null;
        switch (first)
        {
            case int[] keys:
                return keys;
            case IEnumerable list and not string:
                var found = new List<int>();
                foreach (var item in list)
                {
                    if (item is not (int or long or short or byte))
                    {
                        return [];
                    }

                    long value = Convert.ToInt64(item, System.Globalization.CultureInfo.InvariantCulture);
                    if (value is < int.MinValue or > int.MaxValue)
                    {
                        return [];
                    }

                    found.Add((int)value);
                }
                return found.ToArray();
            default:
                return [];
        }
    }

    /// <summary>The record's first parameter as one entity key; -1 (no target) when it is not a whole number.</summary>
    public static int ReadKey(SkillEventFromServerData record) =>
        record.param.Length > 0 && record.param[0] is int key ? key : -1;

    /// <summary>The entities the keys name that this peer knows and that still stand, in the keys' order.</summary>
    public static List<FactionEntity> Entities(IEnumerable<int> keys)
    {
        var found = new List<FactionEntity>();
        foreach (int key in keys)
        {
            if (key >= 0 && InputManager.SpawnedObjects.TryGetValue(key, out var entity) && entity is FactionEntity fe && EngineObject.IsAlive(fe))
            {
                found.Add(fe);
            }
        }
        return found;
    }

    /// <summary>The end of a loop forgets the inbox kept without the match optimiser.</summary>
    internal static void ForgetStandalone()
    {
        standalone.Clear();
        standaloneMatch = null;
    }
}
