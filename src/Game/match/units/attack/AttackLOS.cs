using System.Numerics;
using Fivefold.Engine.Scenes;

namespace Varrow;

/// <summary>
/// The aim test of an attack. Once the target has been seen within the angle the attack does
/// not check its aim again until the next lock.
/// </summary>
[Serializable]
public sealed class AttackLOS
{
    public bool enable = true;
    public bool IsActive;
    public bool useWeaponObject;
    public float LOSAngle = 40f;
    public bool ignoreRotationX;
    public bool ignoreRotationY;
    public bool ignoreRotationZ;

    public bool IsInSight(Vector3 targetPosition, Transform? weaponObject, Transform attacker)
    {
        if (!enable || IsActive)
        {
            return true;
        }
        var from = useWeaponObject && weaponObject is not null ? weaponObject : attacker;
        var direction = AttackMath.WithoutAxes(targetPosition - from.position, ignoreRotationX, ignoreRotationY, ignoreRotationZ);
        IsActive = AttackMath.Angle(from.forward, direction) <= LOSAngle;
        return IsActive;
    }
}
