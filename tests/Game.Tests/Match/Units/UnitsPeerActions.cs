using System.Globalization;

namespace Fivefold.Game.Tests.Match.Units;

/// <summary>The unit-behaviour steps of a multi-peer script, run inside one peer's load context.</summary>
public static class UnitsPeerActions
{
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
            case "field":
                // A unit of faction a made on the field at (b, 0, c), off the placement grid.
                var spot = new Vector3(b, 0, c);
                InputManager.Instance!.GameMgr!.UnitMgr!.CreateUnit(GameplaySceneBuilder.SoldierTemplate(), a, null, false, true, -1, 1, spot, Quaternion.Identity, spot);
                return true;
            case "terrain":
                // Unit a may attack the ground: it needs no target entity.
                ((Unit)At(a)).AttackComp!.requireTarget = false;
                return true;
            case "attack-ground":
                // Units a and b attack their way to the point (c, 0, c), with no target entity.
                var group = InputManager.StringToUnitList(a.ToString(CultureInfo.InvariantCulture) + "," + b.ToString(CultureInfo.InvariantCulture));
                InputManager.Instance!.GameMgr!.MvtMgr!.LaunchAttack(group, null, new Vector3(c, 0, c), MovementManager.AttackModes.full, true);
                return true;
            case "lock":
                var target = (FactionEntity)At(b);
                ((Unit)At(a)).AttackComp!.SetTargetLocal(target, target.transform.position);
                return true;
            default:
                return false;
        }
    }

    public static string Query(string what, int key) => what switch
    {
        "performed" => performed.GetValueOrDefault(key).ToString(CultureInfo.InvariantCulture),
        "target" => ((Unit)At(key)).AttackComp!.Target?.MultiplayerKey.ToString(CultureInfo.InvariantCulture) ?? "none",
        "going" => ((Unit)At(key)).MovementComp is { } movement && (movement.pendingMovementTask is not null || movement.IsMoving()) ? "yes" : "no",
        "health" => ((FactionEntity)At(key)).EntityHealthComp.CurrHealth.ToString(CultureInfo.InvariantCulture),
        _ => throw new ArgumentException("unknown query " + what),
    };
}
