using System.Numerics;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Inputs;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.UI;

/// <summary>
/// The UI of one engine loop: its canvases and raycasters, the layout pass and the draw list
/// (rebuilt before pointer events are routed and again before drawing), and the routing itself.
/// </summary>
public sealed class UiSystem : IEngineSystem
{
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> roots = new();
    private readonly List<BaseRaycaster> raycasters = new();
    private readonly List<UiDrawItem> drawList = new();
    private readonly List<WorldRaycastHit> worldHits = new();
    private GameObject? mouseOver;
    private GameObject? mouseDownOn;
    private EventSystem? eventSystem;
    private readonly List<LayoutGroup> layoutGroups = new();
    private readonly List<ContentSizeFitter> fitters = new();
    private readonly List<(Canvas canvas, int category, int order, float distance, int index)> entries = new();
    private bool dirty = true;
    private int laidOut = -1;

    /// <summary>After input has been read, before behaviours run.</summary>
    public int Order => -50;

    public static UiSystem For(EngineLoop loop)
    {
        var system = loop.GetSystem<UiSystem>();
        if (system is null)
        {
            system = new UiSystem();
            loop.AddSystem(system);
        }
        return system;
    }

    public static UiSystem? Current => Physics.LoopSystem<UiSystem>.Current(static _ => new UiSystem());

    /// <summary>World point to screen (x, y in pixels from the bottom left, z the distance); null when behind the view.</summary>
    public Func<Vector3, Vector3?>? WorldProjector { get; set; }

    /// <summary>What the physics raycasters and the world mouse messages cast into.</summary>
    public IWorldRaycaster? WorldRaycaster { get; set; } = new CameraPhysicsRaycaster();

    public EventSystem? EventSystem
    {
        get => eventSystem is { } e && e.isActiveAndEnabled ? e : null;
        internal set => eventSystem = value;
    }

    public IReadOnlyList<UiDrawItem> DrawList
    {
        get
        {
            EndRefresh();
            return drawList;
        }
    }

    /// <summary>
    /// Set by a renderer that refreshes the UI itself, with <see cref="BeginRefresh"/> before it
    /// draws the world and <see cref="EndRefresh"/> after, so the walks of many canvases run on
    /// other cores while the world is drawn. The render pass then leaves the refresh to it.
    /// </summary>
    public bool RefreshedByRenderer { get; set; }

    /// <summary>A label asked for this frame through <see cref="GUI.Label"/>.</summary>
    public readonly record struct ImmediateLabel(Rect Position, string Text, Color Color, int FontSize);

    private readonly List<ImmediateLabel> immediateLabels = new();

    /// <summary>This frame's immediate-mode labels; the window draws them last, and they are gone by the next frame.</summary>
    public IReadOnlyList<ImmediateLabel> ImmediateLabels => immediateLabels;

    internal void AddImmediateLabel(ImmediateLabel label) => immediateLabels.Add(label);

    public void OnEndOfFrame() => immediateLabels.Clear();

    public IReadOnlyList<BaseRaycaster> Raycasters => raycasters;

    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void Register(Canvas canvas)
    {
        dirty = true;
        AddOnce(canvases, canvas);
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    internal void Register(BaseRaycaster raycaster)
    {
        AddOnce(raycasters, raycaster);
    }

    internal void Unregister(BaseRaycaster raycaster) => raycasters.Remove(raycaster);

    private static void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }

    public Vector3? ProjectWorld(Vector3 world) => WorldProjector?.Invoke(world);

    /// <summary>The screen the pointer lives on, in pixels, as the input device reports it.</summary>
    public static Vector2 ScreenSize
    {
        get
        {
            var device = InputSystem.Current?.Device;
            return device is null ? new Vector2(1280, 720) : new Vector2(device.ScreenWidth, device.ScreenHeight);
        }
    }

    public void OnInput()
    {
        // Pointer events are routed against what was drawn last; a canvas that has not been drawn yet is laid out now.
        if (dirty)
        {
            Refresh();
        }
        EventSystem?.Process(InputSystem.For(EngineLoop.Current!));
        SendWorldMouseMessages();
    }

    public void OnRender()
    {
        if (!RefreshedByRenderer)
        {
            Refresh();
        }
    }

    internal void Register(LayoutGroup group)
    {
        AddOnce(layoutGroups, group);
    }

    internal void Unregister(LayoutGroup group) => layoutGroups.Remove(group);

    internal void Register(ContentSizeFitter fitter)
    {
        AddOnce(fitters, fitter);
    }

    internal void Unregister(ContentSizeFitter fitter) => fitters.Remove(fitter);

    internal void RebuildUnder(Transform root) => LayoutRebuilder.Run(layoutGroups, fitters, root);

    /// <summary>Scales canvases, lays them out and rebuilds the draw list.</summary>
    public void Refresh()
    {
        BeginRefresh();
        EndRefresh();
    }

    /// <summary>
    /// Scales and lays out the canvases and starts rebuilding the draw list; with many canvases
    /// the walks go on in the background until <see cref="EndRefresh"/> (or the next read of the
    /// draw list). The scene must not change in between.
    /// </summary>
    public void BeginRefresh()
    {
        EndRefresh();
        dirty = false;
        canvases.RemoveAll(c => c.IsDestroyed);
        // Each canvas's root is looked up once a refresh: the walk up the parents was repeated for every question asked of it.
        roots.Clear();
        foreach (var canvas in canvases)
        {
            roots.Add(canvas.rootCanvas);
        }
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (ReferenceEquals(roots[i], canvas) && canvas.isActiveAndEnabled)
            {
                // A scaler leaves world canvases alone: those are not asked for one.
                if (canvas.renderMode == RenderMode.WorldSpace)
                {
                    canvas.UpdateWorldBasis();
                }
                else
                {
                    canvas.GetComponent<CanvasScaler>()?.Apply();
                }
            }
        }
        if (LayoutRebuilder.Owed(layoutGroups, fitters, laidOut))
        {
            LayoutRebuilder.Run(layoutGroups, fitters, null);
            laidOut = LayoutRebuilder.Version;
        }
        BeginDrawList();
    }

    /// <summary>Waits for the draw list begun by <see cref="BeginRefresh"/>, if any, and finishes it.</summary>
    public void EndRefresh()
    {
        if (walking is not { } task)
        {
            return;
        }
        walking = null;
        try
        {
            task.GetAwaiter().GetResult();
        }
        finally
        {
            foreach (var part in parts)
            {
                int offset = drawList.Count;
                foreach (var item in part.Items)
                {
                    drawList.Add(offset == 0 ? item : item with { Depth = item.Depth + offset });
                }
            }
            NumberDepths();
        }
    }

    private Task? walking;

    private void NumberDepths()
    {
        for (int i = 0; i < drawList.Count; i++)
        {
            drawList[i].Graphic.depth = i;
        }
    }

    private void BeginDrawList()
    {
        drawList.Clear();
        entries.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            var root = roots[i];
            bool isRoot = ReferenceEquals(root, c);
            if (c.isActiveAndEnabled && (c.overrideSorting || isRoot))
            {
                entries.Add((c, Category(root), isRoot || c.overrideSorting ? c.sortingOrder : root.sortingOrder, c.ViewDistance(), i));
            }
        }
        // World canvases first (far to near), then screen-space ones by order; ties keep creation order.
        entries.Sort((a, b) =>
            a.category != b.category ? a.category.CompareTo(b.category)
            : a.order != b.order ? a.order.CompareTo(b.order)
            : a.distance != b.distance ? b.distance.CompareTo(a.distance)
            : a.index.CompareTo(b.index));
        // What the walks start from is read here: it may ask for the screen, which only this thread knows.
        starts.Clear();
        bool threadSafe = true;
        foreach (var (canvas, _, _, _, index) in entries)
        {
            var (alpha, blocks) = InheritedGroups(canvas.gameObject);
            var rect = canvas.rectTransform;
            var root = roots[index];
            bool isRoot = ReferenceEquals(root, canvas);
            var frame = isRoot ? rect.RootFrame() : FrameOf(rect);
            starts.Add((canvas, root, frame, alpha, blocks, isRoot ? null : InheritedClip(canvas.gameObject)));
            threadSafe &= root.ScreenMappingReady;
        }
        if (!threadSafe || starts.Count < ParallelFrom || parts.Length == 1)
        {
            WalkStarts(0, starts.Count, parts[0]);
            drawList.AddRange(parts[0].Items);
            NumberDepths();
            return;
        }
        // Many canvases (a bar over every unit): the walks only read the scene, so they share the cores, each into its own list.
        foreach (var part in parts)
        {
            part.Items.Clear();
        }
        int chunk = (starts.Count + parts.Length - 1) / parts.Length;
        walking = Task.Run(() => Parallel.For(0, parts.Length, part => WalkStarts(part * chunk, Math.Min(starts.Count, (part + 1) * chunk), parts[part])));
    }

    /// <summary>Fewer canvases than this are walked on the calling thread alone.</summary>
    private const int ParallelFrom = 128;

    private readonly List<(Canvas canvas, Canvas root, RectTransform.Frame frame, float alpha, bool blocks, Rect? clip)> starts = new();
    private readonly WalkPart[] parts = Enumerable.Range(0, Math.Clamp(Environment.ProcessorCount / 2, 1, 8)).Select(_ => new WalkPart()).ToArray();

    /// <summary>One walker's draw items and scratch list.</summary>
    private sealed class WalkPart
    {
        public readonly List<UiDrawItem> Items = new();
        public readonly List<Graphic> Graphics = new();
    }

    private void WalkStarts(int from, int to, WalkPart part)
    {
        part.Items.Clear();
        for (int i = from; i < to; i++)
        {
            var (canvas, root, frame, alpha, blocks, clip) = starts[i];
            Walk(part, canvas.gameObject, frame, true, false, canvas, root, canvas, alpha, blocks, clip);
        }
    }

    private static RectTransform.Frame FrameOf(RectTransform rect)
    {
        var (pivotPosition, scale) = rect.CanvasFrame();
        return new RectTransform.Frame(pivotPosition, scale, rect.rect);
    }

    private static int Category(Canvas root) => root.renderMode switch
    {
        RenderMode.WorldSpace => 0,
        RenderMode.ScreenSpaceCamera => 1,
        _ => 2,
    };

    /// <summary>
    /// Walks an object and its children. A child is given its parent's frame and finds its own
    /// rectangle among its components. Under a mask, a layout group's cell that lies wholly outside
    /// the clip is passed over with everything in it, so a long list costs what its visible rows cost.
    /// </summary>
    private static void Walk(WalkPart part, GameObject go, RectTransform.Frame frame, bool ownFrame, bool cell, Canvas entry, Canvas root, Canvas owner, float alpha, bool blocks, Rect? clip)
    {
        if (!go.activeSelf)
        {
            return;
        }
        // One pass over the object's components instead of a lookup per kind: this runs for every UI object each frame.
        Canvas? nested = null;
        CanvasGroup? group = null;
        Mask? mask = null;
        RectTransform? rect = null;
        bool cells = false;
        LayoutGroup? cellGroup = null;
        var graphics = part.Graphics;
        graphics.Clear();
        foreach (var component in go.components)
        {
            if (component.IsDestroyed)
            {
                continue;
            }
            switch (component)
            {
                case Graphic g:
                    graphics.Add(g);
                    break;
                case RectTransform r:
                    rect ??= r;
                    break;
                case Canvas c:
                    nested ??= c;
                    break;
                case CanvasGroup cg:
                    group ??= cg;
                    break;
                case Mask m:
                    mask ??= m;
                    break;
                case LayoutGroup layout:
                    cells |= layout.enabled;
                    cellGroup = layout.enabled ? layout : cellGroup;
                    break;
            }
        }
        if (nested is not null && !ReferenceEquals(nested, entry))
        {
            if (!nested.enabled || nested.overrideSorting)
            {
                return;
            }
            owner = nested;
        }
        if (group is not null && group.enabled)
        {
            alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
            blocks = group.ignoreParentGroups ? group.blocksRaycasts : blocks && group.blocksRaycasts;
        }
        if (rect is not null && !ownFrame)
        {
            frame = rect.ChildFrame(frame);
        }
        if (rect is not null)
        {
            bool masking = mask is not null && mask.enabled;
            bool cull = cell && clip is not null;
            if (graphics.Count > 0 || masking || cull)
            {
                var screenRect = root.CanvasToScreen(frame.CanvasRect());
                if (cull && !Overlaps(screenRect, clip!.Value))
                {
                    return;
                }
                float width = frame.Local.width;
                float scale = width > 0f ? screenRect.width / width : root.scaleFactor;
                foreach (var graphic in graphics)
                {
                    if (graphic.enabled && (clip is not { } shown || Overlaps(screenRect, shown) || MayOverflow(graphic)))
                    {
                        bool visible = !masking || mask!.showMaskGraphic;
                        part.Items.Add(new UiDrawItem(graphic, screenRect, clip, alpha, blocks, scale, root, owner, visible, part.Items.Count));
                    }
                }
                if (masking)
                {
                    clip = clip is { } c ? RectMath.Intersect(c, screenRect) : screenRect;
                }
            }
        }
        if (clip is { } shownArea && cellGroup?.PlacedInOrder is { Count: > 16 } rows && rect is not null)
        {
            WalkRowsInSight(part, rows, cellGroup.PlacedAxis, shownArea, frame, entry, root, owner, alpha, blocks);
            return;
        }
        var transform = go.transform;
        for (int i = 0; i < transform.childCount; i++)
        {
            Walk(part, transform.GetChild(i).gameObject, frame, false, cells, entry, root, owner, alpha, blocks, clip);
        }
    }

    /// <summary>
    /// A masked row or column of many cells, laid out one after another: the first cell in sight
    /// is found by halving, and the walk stops at the first one past the clip.
    /// </summary>
    private static void WalkRowsInSight(WalkPart part, List<RectTransform> rows, int axis, Rect clip, RectTransform.Frame frame, Canvas entry, Canvas root, Canvas owner, float alpha, bool blocks)
    {
        Rect ScreenRectOf(RectTransform row) => root.CanvasToScreen(row.ChildFrame(frame).CanvasRect());
        // Columns run top to bottom, rows left to right.
        bool Before(Rect r) => axis == 1 ? r.yMin >= clip.yMax : r.xMax <= clip.xMin;
        bool After(Rect r) => axis == 1 ? r.yMax <= clip.yMin : r.xMin >= clip.xMax;
        int low = 0, high = rows.Count;
        while (low < high)
        {
            int middle = (low + high) / 2;
            if (Before(ScreenRectOf(rows[middle])))
            {
                low = middle + 1;
            }
            else
            {
                high = middle;
            }
        }
        for (int i = low; i < rows.Count; i++)
        {
            var row = rows[i];
            if (row.IsDestroyed)
            {
                continue;
            }
            if (After(ScreenRectOf(row)))
            {
                break;
            }
            Walk(part, row.gameObject, frame, false, true, entry, root, owner, alpha, blocks, clip);
        }
    }

    private static bool Overlaps(Rect a, Rect b) => a.xMin < b.xMax && a.xMax > b.xMin && a.yMin < b.yMax && a.yMax > b.yMin;

    /// <summary>A text may draw beyond its rectangle (overflowing lines, or words too long to wrap); it is not culled by its rectangle.</summary>
    private static bool MayOverflow(Graphic graphic) =>
        graphic is Text text && (text.verticalOverflow == Text.VerticalWrapMode.Overflow || text.horizontalOverflow == Text.WrapMode.Overflow);

    private static (float alpha, bool blocks) InheritedGroups(GameObject go)
    {
        float alpha = 1f;
        bool blocks = true;
        for (var t = go.transform.parent; t is not null; t = t.parent)
        {
            var group = t.gameObject.GetComponent<CanvasGroup>();
            if (group is null || !group.enabled)
            {
                continue;
            }
            alpha *= group.alpha;
            blocks &= group.blocksRaycasts;
            if (group.ignoreParentGroups)
            {
                break;
            }
        }
        return (alpha, blocks);
    }

    private static Rect? InheritedClip(GameObject go)
    {
        Rect? clip = null;
        for (var t = go.transform.parent; t is not null; t = t.parent)
        {
            var mask = t.gameObject.GetComponent<Mask>();
            if (mask is not null && mask.enabled)
            {
                var r = mask.rectTransform.GetScreenRect();
                clip = clip is { } c ? RectMath.Intersect(c, r) : r;
            }
        }
        return clip;
    }

    /// <summary>The mouse messages world objects get directly: enter, exit, down, up and up-as-button.</summary>
    private void SendWorldMouseMessages()
    {
        if (WorldRaycaster is null)
        {
            return;
        }
        var input = InputSystem.For(EngineLoop.Current!);
        worldHits.Clear();
        // Layer 2 ignores pointer rays.
        WorldRaycaster.RaycastAll(input.PointerPosition, ~(1 << 2), worldHits);
        GameObject? hit = null;
        float nearest = float.PositiveInfinity;
        foreach (var h in worldHits)
        {
            if (h.GameObject is not null && h.GameObject.activeInHierarchy && h.Distance < nearest)
            {
                nearest = h.Distance;
                hit = h.GameObject;
            }
        }
        if (!ReferenceEquals(hit, mouseOver))
        {
            Broadcast(mouseOver, static b => b.OnMouseExit());
            mouseOver = hit;
            Broadcast(mouseOver, static b => b.OnMouseEnter());
        }
        if (input.GetMouseButtonDown(0))
        {
            mouseDownOn = hit;
            Broadcast(hit, static b => b.OnMouseDown());
        }
        if (input.GetMouseButtonUp(0) && mouseDownOn is not null)
        {
            var down = mouseDownOn;
            mouseDownOn = null;
            Broadcast(down, static b => b.OnMouseUp());
            if (ReferenceEquals(down, hit))
            {
                Broadcast(down, static b => b.OnMouseUpAsButton());
            }
        }
    }

    private static void Broadcast(GameObject? go, Action<Behaviour> message)
    {
        if (go is null || !go.activeInHierarchy)
        {
            return;
        }
        foreach (var behaviour in go.GetComponents<Behaviour>())
        {
            if (!behaviour.isActiveAndEnabled)
            {
                continue;
            }
            try
            {
                message(behaviour);
            }
            catch (Exception e)
            {
                Diagnostics.Log.Exception(e);
            }
        }
    }
}
