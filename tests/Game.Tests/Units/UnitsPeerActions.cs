/*
 * Lets a multi-peer test script set up and inspect units by their multiplayer key, with plain text
 * and numbers as the only exchange. Act changes a unit on this peer and says whether it knew the
 * action; Query reads back hits, target or health. The hits come from a handler that the melee
 * action attaches, so they are counted from that action on.
 */
using System.Globalization;

namespace Fivefold.Game.Tests.Units;

/// <summary>The unit-behaviour steps of a multi-peer script, run inside one peer's load context.</summary>
public static class UnitsPeerActions
{
    /// <summary>
    /// Hits performed by unit key. Statics belong to a load context, so each peer keeps its own
    /// count.
    /// </summary>
    private static readonly Dictionary<int, int> performed = new();

    private static Entity At(int key) => InputManager.SpawnedObjects[key];

    public static bool Act(string action, int a, int b, int c)
    {
        switch (action)
        {
            case "melee":
                // Unit a becomes a melee fighter dealing b per hit; its hit moments come from a stand-in relay.
                var unit = (Unit)At(a);
                var attack = unit.AttackComp!;
                attack.direct = true;
                attack.useDefaultRandom = false;
                attack.lineOfSight.enable = false;
                attack.damage.unitDamage = b;
                unit.gameObject.AddComponent<MeleeHitRelay>();
                // The event reports attacks of other units too, so the handler compares the
                // source. Give a unit this action once: a second handler would count each hit
                // twice.
                CustomEvents.AttackPerformed += (source, _, _) =>
                {
                    if (ReferenceEquals(source, attack))
                    {
                        performed[a] = performed.GetValueOrDefault(a) + 1;
                    }
                };
                return true;
            case "passive":
                ((Unit)At(a)).AttackComp!.isActive = false;
                return true;
            case "lock":
                var target = (FactionEntity)At(b);
                ((Unit)At(a)).AttackComp!.SetTargetLocal(target, target.transform.position);
                return true;
            default:
                // An unknown action is reported to the caller, while an unknown query throws.
                return false;
        }
    }

    /// <summary>
    /// A unit without hits reads 0 and one without a target reads none. Numbers are written in the
    /// invariant culture, so answers of different peers compare as text.
    /// </summary>
    public static string Query(string what, int key) => what switch
    {
        "performed" => performed.GetValueOrDefault(key).ToString(CultureInfo.InvariantCulture),
        "target" => ((Unit)At(key)).AttackComp!.Target?.MultiplayerKey.ToString(CultureInfo.InvariantCulture) ?? "none",
        "health" => ((FactionEntity)At(key)).EntityHealthComp.CurrHealth.ToString(CultureInfo.InvariantCulture),
        _ => throw new ArgumentException("unknown query " + what),
    };
}
