using System.Numerics;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Animation;

/// <summary>
/// Keeps its object at the weighted mean position of its sources plus an offset, after every
/// other object has moved for the frame (late update), so it never trails its sources by a frame.
/// The constraint's own weight blends between where the object's own motion put it this frame (0)
/// and the followed position (1), so a part weight eases the object onto its sources over frames.
/// Sources that are gone or weigh nothing are skipped; with none left the object stays put.
/// </summary>
public sealed class PositionConstraint : Behaviour
{
    [SerializeField]
    private List<ConstraintSource> sources = new();

    /// <summary>Whether the constraint moves its object at all.</summary>
    public bool constraintActive;

    /// <summary>0 leaves the object where it is, 1 puts it fully on the followed position.</summary>
    public float weight = 1f;

    /// <summary>Added to the followed position.</summary>
    public Vector3 translationOffset;

    public int sourceCount => sources.Count;

    /// <summary>Adds a source and answers its index.</summary>
    public int AddSource(ConstraintSource source)
    {
        sources.Add(source);
        return sources.Count - 1;
    }

    public ConstraintSource GetSource(int index) => sources[CheckIndex(index)];

    public void SetSource(int index, ConstraintSource source) => sources[CheckIndex(index)] = source;

    public void RemoveSource(int index) => sources.RemoveAt(CheckIndex(index));

    public void GetSources(List<ConstraintSource> into)
    {
        into.Clear();
        into.AddRange(sources);
    }

    /// <summary>Moves the object now, as the late update would.</summary>
    public void Apply()
    {
        if (!constraintActive || !TryFollowedPosition(out var followed))
        {
            return;
        }
        float w = Math.Clamp(weight, 0f, 1f);
        transform.position = Vector3.Lerp(transform.position, followed + translationOffset, w);
    }

    protected override void LateUpdate() => Apply();

    private bool TryFollowedPosition(out Vector3 followed)
    {
        followed = Vector3.Zero;
        float total = 0f;
        foreach (var source in sources)
        {
            if (source.weight <= 0f || !EngineObject.IsAlive(source.sourceTransform))
            {
                continue;
            }
            followed += source.sourceTransform!.position * source.weight;
            total += source.weight;
        }
        if (total <= 0f)
        {
            return false;
        }
        followed /= total;
        return true;
    }

    private int CheckIndex(int index)
    {
        if ((uint)index >= (uint)sources.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The constraint has {sources.Count} source(s).");
        }
        return index;
    }
}
