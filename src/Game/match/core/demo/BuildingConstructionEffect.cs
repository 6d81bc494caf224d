/*
 * Moves a model part's local height from a sunken start to its full height. Toggle on prepares the
 * range, UpdateTargetHeight turns health into a target, FixedUpdate glides towards it, and Toggle
 * off snaps to the top.
 */
namespace VarrowDemo;

/// <summary>Raises a building's model part from the ground as its construction health grows.</summary>
public class BuildingConstructionEffect : Behaviour
{
    public bool destroyOnDisable = true;
    public Transform? constructionTransform;
    public float maxHeight = 2f;
    public float initialHeight = -1f;
    public float targetHeight;
    public float smoothTime = 0.5f;
    public float currentVelocity;
    private Building? building;

    public void Toggle(GameManager? gameMgr, bool enable)
    {
        enabled = enable;
        if (enable)
        {
            if (constructionTransform is null)
            {
                Toggle(null, false);
                return;
            }
            building = GetComponent<Building>();
            smoothTime /= gameMgr?.GetSpeedModifier() ?? 1f;
            SetHeight(initialHeight);
            targetHeight = initialHeight;
            // From here on maxHeight holds the distance to climb, 2 - (-1) = 3, and no longer the
            // top. It and smoothTime are rewritten in place, so switch the effect on only once per
            // component.
            maxHeight -= initialHeight;
            return;
        }
        if (constructionTransform is not null)
        {
            SetHeight(initialHeight + maxHeight);
        }
        if (destroyOnDisable)
        {
            Destroy(this);
        }
    }

    public void UpdateTargetHeight()
    {
        if (building?.HealthComp is { MaxHealth: > 0 } health)
        {
            // At 50 of 100 health this gives -1 + 3 * 0.5 = 0.5. Without the cast, integer
            // division would give 0 until health is full.
            targetHeight = initialHeight + maxHeight * (health.CurrHealth / (float)health.MaxHealth);
        }
    }

    protected override void FixedUpdate()
    {
        if (constructionTransform is null)
        {
            return;
        }
        var p = constructionTransform.localPosition;
        SetHeight(Fivefold.Engine.Timing.Smoothing.SmoothDamp(p.Y, targetHeight, ref currentVelocity, smoothTime, Time.fixedDeltaTime));
    }

    private void SetHeight(float y)
    {
        var p = constructionTransform!.localPosition;
        constructionTransform.localPosition = new Vector3(p.X, y, p.Z);
    }
}
