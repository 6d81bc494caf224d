namespace Fivefold;

/// <summary>A chest's idle animation: it breathes while the chest can be claimed and stands still, at its own size, otherwise.</summary>
public sealed class ChestIdle : Behaviour
{
    /// <summary>How far the chest swells, as a share of its size.</summary>
    public const float Swell = 0.06f;

    private float time;

    protected override void Update()
    {
        time += Time.deltaTime;
        float scale = 1f + Swell * (0.5f + 0.5f * MathF.Sin(time * 4f));
        transform.localScale = new Vector3(scale, scale, 1f);
    }

    protected override void OnDisable()
    {
        time = 0f;
        transform.localScale = Vector3.One;
    }
}
