/*
 * Moves an object through positions its caller supplies. Setup stores the callbacks and drop area,
 * EnableDragMode opens and closes a drag, and CheckAreaAvailable tests a position and can pass it
 * on to SetPos. SetPos ignores positions near the object until isDragEnabled is set, then follows
 * each one until the mode is switched off.
 */
namespace Fivefold;

/// <summary>
/// Drags a battlefield object with the finger: it holds still until the finger has moved far
/// enough, lets its owner adjust each position, and can restrict the drop to a tagged area.
/// </summary>
public sealed class DragObjectHelper : Behaviour
{
    /// <summary>Threshold on the squared distance that starts the drag.</summary>
    public const float minDragMagToEnable = 3f;

    public Transform? theT;
    public string? areaTag;
    public int layerArea;
    public Action<Vector3>? onMovedStart;
    public Action<Vector3>? onMoved;
    public Action<Vector3>? onMovedDone;
    public Action<Vector3>? onOverrideOnMovedPos;
    public Vector3 overrideOnMovedPos;
    public bool isDragEnabled;
    public bool useCustomMove;

    public IDragObjectHelper? IdragObjectHelper { get; set; }

    public void Setup(string? m_areaTag, int m_layerArea, IDragObjectHelper? m_IdragObjectHelper, Action<Vector3>? m_onMovedStart,
        Action<Vector3>? m_overrideOnMovedPos, Action<Vector3>? m_onMoved, Action<Vector3>? m_onMovedDone)
    {
        areaTag = m_areaTag;
        layerArea = m_layerArea;
        IdragObjectHelper = m_IdragObjectHelper;
        onMovedStart = m_onMovedStart;
        onOverrideOnMovedPos = m_overrideOnMovedPos;
        onMoved = m_onMoved;
        onMovedDone = m_onMovedDone;
        theT = transform;
    }

    public void EnableDragMode(bool m_enable, bool m_useCustomMove)
    {
        enabled = m_enable;
        useCustomMove = m_enable && m_useCustomMove;
        var t = theT ?? transform;
        if (m_enable)
        {
            onMovedStart?.Invoke(t.position);
        }
        else
        {
            // Makes the next drag pass the threshold again.
            isDragEnabled = false;
            onMovedDone?.Invoke(t.position);
        }
    }

    public bool CheckAreaAvailable(Vector3 position, bool autoSetPos)
    {
        if (onOverrideOnMovedPos is not null)
        {
            // The callback answers through the overrideOnMovedPos field; if it does not write it,
            // the value from an earlier call is used.
            onOverrideOnMovedPos(position);
            position = overrideOnMovedPos;
        }
        if (!string.IsNullOrEmpty(areaTag))
        {
            var down = new Vector3(0, 0, -1);
            // Two rays of length 30 run along z towards the position, one from each side: for z =
            // 0, from 30 down and from -30 up. Both must hit something on layerArea, but only the
            // second hit's tag is compared.
            if (InputHooks.Raycast(position + new Vector3(0, 0, 30), down, 30f, layerArea) is null)
            {
                Log.Info("[DragObj] hit: NO RAY HITTING!");
                return false;
            }
            var hit = InputHooks.Raycast(position - new Vector3(0, 0, 30), -down, 30f, layerArea);
            if (hit is null)
            {
                Log.Info("[DragObj] hit: NO RAY HITTING!");
                return false;
            }
            Log.Info("[DragObj] hit: " + hit);
            if (hit.tag != areaTag)
            {
                return false;
            }
        }
        if (autoSetPos)
        {
            SetPos(position);
        }
        // Says that the area accepts the position, not that the object moved: SetPos may still
        // have held it below the threshold.
        return true;
    }

    public void SetPos(Vector3 position)
    {
        var t = theT ?? transform;
        if (!isDragEnabled)
        {
            if (Vector3.DistanceSquared(position, t.position) > minDragMagToEnable)
            {
                isDragEnabled = true;
            }
            else
            {
                return;
            }
        }
        t.position = position;
        onMoved?.Invoke(position);
    }
}
