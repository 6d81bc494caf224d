/*
 * Holds the distances an attacking unit works with and picks the stopping distance by the type of
 * target. SetRange overwrites the three stopping ranges together with the formation and both
 * movement distances, so values set earlier are lost.
 */
namespace Varrow;

/// <summary>The stopping distances of a unit's attack moves.</summary>
[Serializable]
public sealed class UnitAttackRange
{
    public FloatRange unitStoppingDistance = new(2f, 6f);
    public FloatRange buildingStoppingDistance = new(5f, 10f);
    public FloatRange noTargetStoppingDistance = new(5f, 10f);
    public bool includeTargetRadius = true;
    public float moveOnAttackOffset = 3f;
    public float updateMvtDistance = 2f;
    public MovementManager.Formations attackFormation = MovementManager.Formations.circular;
    public float extra;

    public FloatRange StoppingDistance => unitStoppingDistance;

    public float GetMoveOnAttackOffset() => moveOnAttackOffset;

    public MovementManager.Formations GetAttackFormation() => attackFormation;

    public float GetStoppingDistance(Entity? target)
    {
        var range = target?.Type switch
        {
            EntityTypes.building => buildingStoppingDistance,
            EntityTypes.unit => unitStoppingDistance,
            _ => noTargetStoppingDistance,
        };
        // The upper end of the range counts: under the defaults a unit target of radius 1 gives 6
        // + 1 = 7, no target gives 10.
        return range.max + (includeTargetRadius && target is not null ? target.GetRadius() : 0f);
    }

    /// <summary>
    /// A range of 8 gives stopping distances from 0.5 to 7.5, an offset of 18 and an update
    /// distance of 16.
    /// </summary>
    public void SetRange(float range)
    {
        extra = 0.1f * range;
        var stopping = new FloatRange(0.5f, range - 0.5f);
        unitStoppingDistance = stopping;
        buildingStoppingDistance = stopping;
        noTargetStoppingDistance = stopping;
        attackFormation = MovementManager.Formations.circular;
        moveOnAttackOffset = range + 10f;
        updateMvtDistance = range + 8f;
    }

    public bool CanUpdateMvt(System.Numerics.Vector3 a, System.Numerics.Vector3 b) =>
        System.Numerics.Vector3.Distance(a, b) >= updateMvtDistance;
}
