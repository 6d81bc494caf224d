namespace Fivefold.Engine.Rendering;

/// <summary>A post-processing volume; the game only switches it on and off.</summary>
public sealed class Volume : Scenes.Behaviour
{
    public bool isGlobal = true;
    public float weight = 1f;
    public float priority;
}
