namespace Fivefold.Engine.Rendering;

/// <summary>A ribbon left behind a moving object; the state the window draws it from.</summary>
public sealed class TrailRenderer : Renderer
{
    public float time = 5f;
    public float startWidth = 1f;
    public float endWidth = 1f;
    public float widthMultiplier = 1f;
    public bool emitting = true;
    public Color startColor = Color.white;
    public Color endColor = Color.white;

    /// <summary>Times the trail was cleared, so a backend can drop its points.</summary>
    public int clearCount { get; private set; }

    public void Clear() => clearCount++;
}
