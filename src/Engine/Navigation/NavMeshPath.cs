/*
 * Stores corners in a growing buffer that can be refilled without allocating again. Code in the
 * engine clears it, adds corners in order and sets the status separately; callers read copies or
 * single corners.
 */
using System.Numerics;

namespace Fivefold.Engine.Navigation;

/// <summary>A computed path: its corners from start to end and how far it gets.</summary>
public sealed class NavMeshPath
{
    /// <summary>
    /// Only the first CornerCount entries are valid; later ones may be left over from an earlier
    /// path.
    /// </summary>
    private Vector3[] _corners = new Vector3[16];

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    public int CornerCount { get; private set; }

    /// <summary>A copy of the corners (allocates; use GetCornersNonAlloc in per-frame code).</summary>
    public Vector3[] corners => _corners.AsSpan(0, CornerCount).ToArray();

    public Vector3 GetCorner(int index)
    {
        // The unsigned cast turns a negative index into a huge one, so one comparison covers both
        // ends.
        if ((uint)index >= (uint)CornerCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The path has {CornerCount} corners.");
        }
        return _corners[index];
    }

    public int GetCornersNonAlloc(Vector3[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        // A short array gets only the first corners: 7 corners into 4 slots copies and returns 4.
        var count = Math.Min(results.Length, CornerCount);
        Array.Copy(_corners, results, count);
        return count;
    }

    public void ClearCorners()
    {
        CornerCount = 0;
        status = NavMeshPathStatus.PathInvalid;
    }

    internal void AddCorner(Vector3 corner)
    {
        if (CornerCount == _corners.Length)
        {
            Array.Resize(ref _corners, _corners.Length * 2);
        }
        _corners[CornerCount++] = corner;
    }

    internal void CopyFrom(NavMeshPath other)
    {
        CornerCount = 0;
        for (var i = 0; i < other.CornerCount; i++)
        {
            AddCorner(other._corners[i]);
        }
        status = other.status;
    }

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            var total = 0f;
            // Starts at 1 to pair each corner with the one before, so fewer than two corners give
            // 0.
            for (var i = 1; i < CornerCount; i++)
            {
                total += Vector3.Distance(_corners[i - 1], _corners[i]);
            }
            return total;
        }
    }
}
