/*
 * Turns a weapon part toward a world position or back to its rest pose, which is kept in local
 * space. Init must run before the idle methods, as it turns idleAngles into idleRotation.
 * SetIdleRotation snaps and UpdateIdleRotation eases; smoothRotation lets only one of them act, so
 * a caller can use both.
 */
using System.Numerics;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;

namespace Varrow;

/// <summary>A weapon part (turret head, gun) turned toward the target or back to rest.</summary>
[Serializable]
public sealed class AttackWeapon
{
    public Transform? weaponObject;
    public bool freezeRotationX;
    public bool freezeRotationY;
    public bool freezeRotationZ;
    public bool smoothRotation = true;
    public float rotationDamping = 2f;
    public bool forceIdleRotation = true;
    public Vector3 idleAngles;
    public Quaternion idleRotation = Quaternion.Identity;

    public Transform? GetWeaponObject() => weaponObject;

    public void Init()
    {
        if (weaponObject is not null)
        {
            idleRotation = Geometry.Euler(idleAngles);
        }
    }

    public void Toggle(bool show) => weaponObject?.gameObject.SetActive(show);

    public void SetIdleRotation()
    {
        if (weaponObject is not null && forceIdleRotation && !smoothRotation)
        {
            weaponObject.localRotation = idleRotation;
        }
    }

    public void UpdateIdleRotation()
    {
        if (weaponObject is not null && forceIdleRotation && smoothRotation)
        {
            // The clamp keeps a long frame from overshooting: with damping 2, a 0.1 s frame covers
            // 0.2 of the remaining turn, and one of 0.5 s or more lands on the rest pose.
            weaponObject.localRotation = Quaternion.Slerp(weaponObject.localRotation, idleRotation, Math.Clamp(Time.deltaTime * rotationDamping, 0f, 1f));
        }
    }

    public void UpdateActiveRotation(Vector3 targetPosition)
    {
        if (weaponObject is null)
        {
            return;
        }
        var direction = AttackMath.WithoutAxes(targetPosition - weaponObject.position, freezeRotationX, freezeRotationY, freezeRotationZ);
        // A direction shorter than about 1e-6 units gives nothing to look along, so the weapon
        // keeps its present rotation.
        if (direction.LengthSquared() < 1e-12f)
        {
            return;
        }
        var look = Geometry.LookRotation(direction, Geometry.Up);
        weaponObject.rotation = smoothRotation
            ? Quaternion.Slerp(weaponObject.rotation, look, Math.Clamp(Time.deltaTime * rotationDamping, 0f, 1f))
            : look;
    }
}
