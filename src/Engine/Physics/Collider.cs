using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Physics;

/// <summary>Base of the physics shapes; the physics world fills in the geometry.</summary>
public abstract class Collider : Component
{
    [SerializeField]
    private bool enabledValue = true;

    public bool isTrigger;

    public virtual bool enabled
    {
        get => enabledValue;
        set => enabledValue = value;
    }
}
