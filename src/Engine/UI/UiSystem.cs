using System.Numerics;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Inputs;
using Fivefold.Engine.Scenes;

using Fivefold.Engine.Rendering;

namespace Fivefold.Engine.UI;

/// <summary>
/// The UI of one engine loop: its canvases and raycasters, the layout pass and the draw list
/// (rebuilt before pointer events are routed and again before drawing), and the routing itself.
/// </summary>
public sealed class UiSystem : IEngineSystem
{
    private readonly List<Canvas> canvases = new();
    private readonly List<BaseRaycaster> raycasters = new();
    private readonly List<UiDrawItem> drawList = new();
    private readonly List<WorldRaycastHit> worldHits = new();
    private GameObject? mouseOver;
    private GameObject? mouseDownOn;
    private EventSystem? eventSystem;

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

    public static UiSystem? Current => EngineLoop.Current is { } loop ? For(loop) : null;

    /// <summary>World point to screen (x, y in pixels from the bottom left, z the distance); null when behind the view.</summary>
    public Func<Vector3, Vector3?>? WorldProjector { get; set; }

    /// <summary>What the physics raycasters and the world mouse messages cast into.</summary>
    public IWorldRaycaster? WorldRaycaster { get; set; } = new CameraPhysicsRaycaster();

    public EventSystem? EventSystem
    {
        get => eventSystem is { } e && e.isActiveAndEnabled ? e : null;
        internal set => eventSystem = value;
    }

    public IReadOnlyList<UiDrawItem> DrawList => drawList;

    public IReadOnlyList<BaseRaycaster> Raycasters => raycasters;

    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    internal void Register(BaseRaycaster raycaster)
    {
        if (!raycasters.Contains(raycaster))
        {
            raycasters.Add(raycaster);
        }
    }

    internal void Unregister(BaseRaycaster raycaster) => raycasters.Remove(raycaster);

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
        Refresh();
        EventSystem?.Process(InputSystem.For(EngineLoop.Current!));
        SendWorldMouseMessages();
    }

    public void OnRender() => Refresh();

    /// <summary>Scales canvases, lays them out and rebuilds the draw list.</summary>
    public void Refresh()
    {
        canvases.RemoveAll(c => c.IsDestroyed);
        foreach (var canvas in canvases)
        {
            if (canvas.isRootCanvas && canvas.isActiveAndEnabled)
            {
                canvas.GetComponent<CanvasScaler>()?.Apply();
                LayoutRebuilder.Rebuild(canvas.gameObject);
            }
        }
        BuildDrawList();
    }

    private void BuildDrawList()
    {
        drawList.Clear();
        var entries = canvases
            .Where(c => c.isActiveAndEnabled && (c.isRootCanvas || c.overrideSorting))
            .Select((c, i) => (canvas: c, order: i))
            .OrderBy(e => Category(e.canvas))
            .ThenBy(e => e.canvas.sortingOrder)
            .ThenByDescending(e => e.canvas.ViewDistance())
            .ThenBy(e => e.order)
            .ToList();
        foreach (var (canvas, _) in entries)
        {
            var (alpha, blocks) = InheritedGroups(canvas.gameObject);
            Walk(canvas.gameObject, canvas, canvas.rootCanvas, canvas, alpha, blocks, InheritedClip(canvas.gameObject));
        }
        for (int i = 0; i < drawList.Count; i++)
        {
            drawList[i].Graphic.depth = i;
        }
    }

    private static int Category(Canvas c) => c.rootCanvas.renderMode switch
    {
        RenderMode.WorldSpace => 0,
        RenderMode.ScreenSpaceCamera => 1,
        _ => 2,
    };

    private void Walk(GameObject go, Canvas entry, Canvas root, Canvas owner, float alpha, bool blocks, Rect? clip)
    {
        if (!go.activeSelf)
        {
            return;
        }
        var nested = go.GetComponent<Canvas>();
        if (nested is not null && !ReferenceEquals(nested, entry))
        {
            if (!nested.enabled || nested.overrideSorting)
            {
                return;
            }
            owner = nested;
        }
        var group = go.GetComponent<CanvasGroup>();
        if (group is not null && group.enabled)
        {
            alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
            blocks = group.ignoreParentGroups ? group.blocksRaycasts : blocks && group.blocksRaycasts;
        }
        var rect = go.GetComponent<RectTransform>();
        if (rect is not null)
        {
            var mask = go.GetComponent<Mask>();
            bool masking = mask is not null && mask.enabled;
            var screenRect = root.CanvasToScreen(rect.GetCanvasRect());
            float width = rect.rect.width;
            float scale = width > 0f ? screenRect.width / width : root.scaleFactor;
            foreach (var graphic in go.GetComponents<Graphic>())
            {
                if (graphic.enabled)
                {
                    bool visible = !masking || mask!.showMaskGraphic;
                    drawList.Add(new UiDrawItem(graphic, screenRect, clip, alpha, blocks, scale, root, owner, visible, drawList.Count));
                }
            }
            if (masking)
            {
                clip = clip is { } c ? RectMath.Intersect(c, screenRect) : screenRect;
            }
        }
        foreach (var child in go.transform)
        {
            Walk(child.gameObject, entry, root, owner, alpha, blocks, clip);
        }
    }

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
