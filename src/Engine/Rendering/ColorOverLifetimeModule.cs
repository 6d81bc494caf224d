namespace Fivefold.Engine.Rendering;

/// <summary>Tints each particle by a gradient from its birth (0) to its death (1), opacity included.</summary>
[Serializable]
public sealed class ColorOverLifetimeModule
{
    public bool enabled;
    public Gradient color = new();
}
