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

    [Scenes.SerializeField] private Gradient? gradient;

    /// <summary>The colours along the trail, start (0) to end (1); from the start and end colours until one is set.</summary>
    public Gradient colorGradient
    {
        get => gradient ?? Gradient.Between(startColor, endColor);
        set => gradient = value;
    }

    /// <summary>The colour at a fraction of the way along, from the gradient set or else the start and end colours.</summary>
    public Color ColorAt(float t) => gradient?.Evaluate(t) ?? Color.Lerp(startColor, endColor, t);

    /// <summary>The width at a fraction of the way along.</summary>
    public float WidthAt(float t) => (startWidth + (endWidth - startWidth) * Math.Clamp(t, 0f, 1f)) * widthMultiplier;

    /// <summary>Times the trail was cleared, so a backend can drop its points.</summary>
    public int clearCount { get; private set; }

    public void Clear() => clearCount++;
}
