using Fivefold.Engine.Scenes;

namespace Fivefold;

/// <summary>
/// A fog-of-war revealer: while its object is on it stands in the fog's list of centres (the
/// base list for a base's view). The battle's fog is switched off, so that is all it changes.
/// </summary>
public class FOWObject : Behaviour, IFogOfWar
{
    public float radius;
    public bool isBaseView;

    public float Radius => radius;

    public virtual float GetRadius(out Transform center)
    {
        center = transform;
        return radius;
    }

    /// <summary>Reveal skills call it with their area's radius once the effect has settled.</summary>
    public void Setup(float m_radius)
    {
        radius = m_radius;
        gameObject.SetActive(true);
    }

    protected override void OnEnable()
    {
        if (List() is { } list && !list.Contains(this))
        {
            list.Add(this);
        }
    }

    protected override void OnDisable() => List()?.Remove(this);

    private List<IFogOfWar?>? List() => InGameUtility.Ins?.m_fog is { } fog ? (isBaseView ? fog.baseCenters : fog.centers) : null;
}
