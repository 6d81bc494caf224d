/*
 * Turns the visibility events of a one-sphere culling group into playing or pausing the target and
 * switching its renderers. The group and renderer list are made on the first enable with a target
 * and reused until destruction.
 */
using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>Pauses a particle system and hides its renderers while a sphere around it is out of view.</summary>
public sealed class CustomParticleCulling : Behaviour
{
    public float cullingRadius = 10f;
    public ParticleSystem? target;

    private Renderer[]? m_ParticleRenderers;
    private CullingGroup? m_CullingGroup;

    public bool IsCulled { get; private set; }

    protected override void OnEnable()
    {
        if (target is null)
        {
            return;
        }
        m_ParticleRenderers ??= target.GetComponentsInChildren<Renderer>(includeInactive: true);
        if (m_CullingGroup is null)
        {
            m_CullingGroup = new CullingGroup { targetCamera = Camera.main };
            // Position and radius are read only here, so later changes to either do not move or
            // resize the sphere.
            m_CullingGroup.SetBoundingSpheres(new[] { new BoundingSphere(transform.position, cullingRadius) });
            m_CullingGroup.SetBoundingSphereCount(1);
            m_CullingGroup.onStateChanged = OnStateChanged;
        }
        // Starts from visible before the group is switched on, so the group's own events have the
        // last word.
        SetVisible(true);
        m_CullingGroup.enabled = true;
    }

    protected override void OnDisable()
    {
        if (m_CullingGroup is not null)
        {
            m_CullingGroup.enabled = false;
        }
        // No events arrive while disabled, so a culled effect is shown again rather than left
        // hidden.
        SetVisible(true);
    }

    protected override void OnDestroy()
    {
        // The group holds engine resources that are released only by Dispose.
        m_CullingGroup?.Dispose();
        m_CullingGroup = null;
    }

    private void OnStateChanged(CullingGroupEvent sphere) => SetVisible(sphere.isVisible);

    private void SetVisible(bool visible)
    {
        if (target is null)
        {
            return;
        }
        IsCulled = !visible;
        if (visible)
        {
            target.Play(true);
        }
        else
        {
            target.Pause(true);
        }
        foreach (var r in m_ParticleRenderers ?? Array.Empty<Renderer>())
        {
            r.enabled = visible;
        }
    }
}
