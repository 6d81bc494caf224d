using Fivefold.Engine.Scenes;

namespace Fivefold;

/// <summary>
/// A fog-of-war revealer: it lifts the fog around itself for the local player while its object
/// is on. The battle's fog is switched off, so the revealer only keeps its radius.
/// </summary>
public class FOWObject : Behaviour
{
    public float radius;

    public void Setup(float radius)
    {
        this.radius = radius;
        gameObject.SetActive(true);
    }
}
