using System.Numerics;

namespace Fivefold.Engine.Rendering;

/// <summary>A polyline through set points.</summary>
public sealed class LineRenderer : Renderer
{
    [Scenes.SerializeField] private Vector3[] points = new Vector3[2];

    public float startWidth = 1f;
    public float endWidth = 1f;
    public float widthMultiplier = 1f;
    public bool useWorldSpace = true;
    public bool loop;
    public Color startColor = Color.white;
    public Color endColor = Color.white;

    [Scenes.SerializeField] private Gradient? gradient;

    /// <summary>The colours along the line, start (0) to end (1); from the start and end colours until one is set.</summary>
    public Gradient colorGradient
    {
        get => gradient ?? Gradient.Between(startColor, endColor);
        set => gradient = value;
    }

    /// <summary>The colour at a fraction of the way along, from the gradient set or else the start and end colours.</summary>
    public Color ColorAt(float t) => gradient?.Evaluate(t) ?? Color.Lerp(startColor, endColor, t);

    /// <summary>The width at a fraction of the way along.</summary>
    public float WidthAt(float t) => (startWidth + (endWidth - startWidth) * Math.Clamp(t, 0f, 1f)) * widthMultiplier;

    public int positionCount
    {
        get => points.Length;
        set
        {
            if (value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A line cannot have a negative number of points.");
            }
            Array.Resize(ref points, value);
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)points.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {points.Length} points.");
        }
        points[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)points.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {points.Length} points.");
        }
        return points[index];
    }

    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        points = (Vector3[])positions.Clone();
    }

    public int GetPositions(Vector3[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var count = Math.Min(results.Length, points.Length);
        Array.Copy(points, results, count);
        return count;
    }
}
