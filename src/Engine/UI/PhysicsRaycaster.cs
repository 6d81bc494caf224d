namespace Fivefold.Engine.UI;

/// <summary>
/// Sends pointer events to world objects with colliders: the ray from its object's camera (else
/// the main camera) through the pointer, cast into the physics world, unless a world ray caster
/// is given; hits sort by distance, below screen-space UI.
/// </summary>
public class PhysicsRaycaster : BaseRaycaster
{
    private readonly List<WorldRaycastHit> hits = new();

    /// <summary>Layers the ray may hit.</summary>
    public int eventMask = -1;

    /// <summary>How many hits are kept, nearest first; 0 keeps all.</summary>
    public int maxRayIntersections;

    /// <summary>This raycaster's world; null uses the host's.</summary>
    public IWorldRaycaster? world;

    private readonly CameraPhysicsRaycaster own = new();

    public override object? eventCamera => GetComponent<Rendering.Camera>() ?? Rendering.Camera.main;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        own.camera = GetComponent<Rendering.Camera>();
        var source = world ?? (own.camera is not null ? own : UiSystem.Current?.WorldRaycaster);
        if (source is null)
        {
            return;
        }
        hits.Clear();
        source.RaycastAll(eventData.position, eventMask, hits);
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        int count = maxRayIntersections > 0 ? Math.Min(maxRayIntersections, hits.Count) : hits.Count;
        for (int i = 0; i < count; i++)
        {
            var hit = hits[i];
            if (hit.GameObject is null || !hit.GameObject.activeInHierarchy)
            {
                continue;
            }
            resultAppendList.Add(new RaycastResult
            {
                gameObject = hit.GameObject,
                module = this,
                distance = hit.Distance,
                index = resultAppendList.Count,
                worldPosition = hit.Point,
                worldNormal = hit.Normal,
                screenPosition = eventData.position,
            });
        }
    }
}
