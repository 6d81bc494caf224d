/*
 * Drives a simulated pointer over test canvases and 3D objects and checks which handlers receive
 * which events, and in what order. Each test builds its scene, partly through UiFixture, moves,
 * presses and releases the pointer, then compares what the handlers recorded with an exact
 * expectation. EventRoutingTests covers overlapping controls, groups, drags, scrolling and world
 * hits supplied by FakeWorld, while WorldPointerTests uses colliders seen by a camera and a
 * world-space canvas. Boxes are placed from their parent's bottom-left corner with y growing
 * upwards, so nested coordinates can be added up by hand.
 */
using System.Numerics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.UI;

namespace Fivefold.Engine.Tests.UI;

public class EventRoutingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a case starts with its own
    /// fixture and Dispose tears it down afterwards.
    /// </summary>
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// One component takes the pointer and drag callbacks and writes them to a single list, which
    /// makes their relative order visible across the interfaces. Comparing the whole list also
    /// proves that none of these events came twice or uninvited.
    /// </summary>
    private sealed class Journal : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Events { get; } = new();

        public void OnPointerEnter(PointerEventData e) => Events.Add("enter");

        public void OnPointerExit(PointerEventData e) => Events.Add("exit");

        public void OnPointerDown(PointerEventData e) => Events.Add("down");

        public void OnPointerUp(PointerEventData e) => Events.Add("up");

        public void OnPointerClick(PointerEventData e) => Events.Add("click");

        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");

        public void OnDrag(PointerEventData e) => Events.Add("drag");

        public void OnEndDrag(PointerEventData e) => Events.Add("end");
    }

    /// <summary>
    /// Adds the button's name to the caller's list on each click, so several buttons can share one
    /// list and it shows both who was clicked and in which order. The size is fixed: a button at
    /// (10, 10) covers x 10 to 110 and y 10 to 50.
    /// </summary>
    private Button CountingButton(string name, float x, float y, List<string> clicks, Transform? parent = null)
    {
        var button = ui.Widget<Button>(name, x, y, 100, 40, parent);
        button.onClick.AddListener(() => clicks.Add(name));
        return button;
    }

    /// <summary>
    /// "under" covers (10..110, 10..50) and "over" covers (50..150, 20..60), so (60, 30) lies in
    /// both and (20, 15) in the first alone.
    /// </summary>
    [Fact]
    public void The_top_most_target_gets_the_click_across_siblings_and_canvases()
    {
        var clicks = new List<string>();
        CountingButton("under", 10, 10, clicks);
        CountingButton("over", 50, 20, clicks);
        var popupCanvas = ui.NewCanvas("Popup", 5);
        CountingButton("popup", 300, 300, clicks, popupCanvas.transform);
        // The low canvas is created last, so a router that went by creation order would report
        // "hidden" instead of "popup".
        var lowCanvas = ui.NewCanvas("Low", -5);
        CountingButton("hidden", 300, 300, clicks, lowCanvas.transform);

        ui.Click(60, 30);   // both siblings: the later one draws on top
        ui.Click(20, 15);   // only the first
        ui.Click(320, 310); // two canvases: the higher order wins
        Assert.Equal(new[] { "over", "under", "popup" }, clicks);
    }

    /// <summary>
    /// The three boxes are nested, and (30, 30) lies inside each of them: back spans 0 to 400,
    /// front 10 to 110 and label 20 to 70. The label is missing from the hits because its
    /// raycastTarget is off, and the child comes before its parent because it draws over it.
    /// </summary>
    [Fact]
    public void Ordered_hits_come_back_top_first_and_report_pointer_over_ui()
    {
        var back = ui.Box("back", 0, 0, 400, 400);
        back.AddComponent<Image>();
        var front = ui.Box("front", 10, 10, 100, 100, back.transform);
        front.AddComponent<Image>();
        var label = ui.Box("label", 10, 10, 50, 50, front.transform);
        label.AddComponent<Text>().raycastTarget = false; // a caption that lets the pointer through
        ui.MoveTo(30, 30);

        // RaycastAll works from the position in this data, while IsPointerOverGameObject takes no
        // argument and follows the pointer moved by MoveTo, so both have to be put at (30, 30).
        var data = new PointerEventData(EventSystem.current) { position = new Vector2(30, 30) };
        var hits = new List<RaycastResult>();
        EventSystem.current!.RaycastAll(data, hits);
        Assert.Equal(new[] { "front", "back" }, hits.Select(h => h.gameObject!.name).ToArray());
        Assert.True(EventSystem.current.IsPointerOverGameObject());
        ui.MoveTo(700, 500);
        Assert.False(EventSystem.current.IsPointerOverGameObject());
    }

    /// <summary>
    /// Each case switches the button off in a different way before the click at (20, 20), which
    /// lies inside it and would otherwise count.
    /// </summary>
    [Theory]
    [InlineData("disabled-component")]
    [InlineData("not-interactable")]
    [InlineData("group-not-interactable")]
    [InlineData("inactive-object")]
    public void A_disabled_or_non_interactable_control_gets_nothing(string how)
    {
        var clicks = new List<string>();
        var button = CountingButton("b", 10, 10, clicks);
        switch (how)
        {
            case "disabled-component": button.enabled = false; break;
            case "not-interactable": button.interactable = false; break;
            // The group sits on the canvas, not on the button, so this case also checks that the
            // setting reaches controls further down the hierarchy.
            case "group-not-interactable": ui.Canvas.gameObject.AddComponent<CanvasGroup>().interactable = false; break;
            case "inactive-object": button.gameObject.SetActive(false); break;
        }
        ui.Click(20, 20);
        Assert.Empty(clicks);
        if (how == "not-interactable")
        {
            // It shows the disabled tint.
            Assert.Equal(ColorBlock.defaultColorBlock.disabledColor, button.targetGraphic!.tint);
        }
    }

    /// <summary>
    /// The overlay has an Image but no click handler, and it still swallows the first click because
    /// it is the top-most hit. The final list holds one name, so the swallowed click is not
    /// delivered later either.
    /// </summary>
    [Fact]
    public void A_group_that_does_not_block_lets_the_pointer_through_to_what_lies_below()
    {
        var clicks = new List<string>();
        CountingButton("below", 10, 10, clicks);
        var overlay = ui.Box("overlay", 0, 0, 300, 300);
        overlay.AddComponent<Image>();
        var group = overlay.AddComponent<CanvasGroup>();
        ui.Click(20, 20);
        Assert.Empty(clicks);
        group.blocksRaycasts = false;
        ui.Click(20, 20);
        Assert.Equal(new[] { "below" }, clicks);
    }

    /// <summary>
    /// The click is raised on release, after "up", and the exit waits until the pointer leaves the
    /// box, which covers 100 to 200 on both axes.
    /// </summary>
    [Fact]
    public void Enter_exit_down_up_click_arrive_in_order()
    {
        var target = ui.Box("target", 100, 100, 100, 100);
        target.AddComponent<Image>();
        var journal = target.AddComponent<Journal>();
        ui.MoveTo(150, 150);
        ui.Press();
        ui.Release();
        ui.MoveTo(500, 500);
        Assert.Equal(new[] { "enter", "down", "up", "click", "exit" }, journal.Events);
    }

    /// <summary>
    /// The press at (20, 20) is on the button and the release at (400, 400) is not; a click needs
    /// both on the same control.
    /// </summary>
    [Fact]
    public void Releasing_off_the_control_is_no_click()
    {
        var clicks = new List<string>();
        CountingButton("b", 10, 10, clicks);
        ui.MoveTo(20, 20);
        ui.Press();
        ui.MoveTo(400, 400);
        ui.Release();
        Assert.Empty(clicks);
    }

    /// <summary>
    /// The press binds the drag to the source, which keeps receiving drag events after the pointer
    /// has left its box (0 to 100) and even over the other box (300 to 400).
    /// </summary>
    [Fact]
    public void A_drag_that_starts_on_a_control_stays_with_it()
    {
        var source = ui.Box("source", 0, 0, 100, 100);
        source.AddComponent<Image>();
        var dragged = source.AddComponent<Journal>();
        var other = ui.Box("other", 300, 0, 100, 100);
        other.AddComponent<Image>();
        var passer = other.AddComponent<Journal>();

        ui.MoveTo(50, 50);
        ui.Press();
        ui.MoveTo(52, 52);   // under the threshold: no drag yet
        ui.MoveTo(200, 50);
        ui.MoveTo(350, 50);  // over the other control, which only sees the pointer pass
        ui.Release();

        // The move to (200, 50) yields exit, begin and the first drag in that order, the move to
        // (350, 50) yields the second drag, and the release gives up before end. There is no
        // click, although the press began here.
        Assert.Equal(new[] { "enter", "down", "exit", "begin", "drag", "drag", "up", "end" }, dragged.Events);
        Assert.Equal(new[] { "enter" }, passer.Events);
    }

    /// <summary>
    /// The content is 600 high in a view of 200, which leaves 400 hidden, and a normalized position
    /// of 1 means the top is showing. Dragging from y 110 to 210 lifts the content's bottom from
    /// -400 to -300, so the position becomes 300 / 400 = 0.75. The whole 100 pixels count,
    /// including those travelled before the drag threshold was passed.
    /// </summary>
    [Fact]
    public void A_scroll_view_drag_does_not_click_the_row_it_started_on()
    {
        var clicks = new List<string>();
        var view = ui.Box("view", 0, 0, 200, 200);
        view.AddComponent<Image>();
        view.AddComponent<Mask>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = ui.Box("content", 0, -400, 200, 600, view.transform);
        scroll.content = content.GetComponent<RectTransform>();
        scroll.horizontal = false;
        // The drag's own distance is checked here; what inertia adds after it is checked apart.
        scroll.inertia = false;
        CountingButton("row", 0, 500, clicks, content.transform);
        ui.Step();
        // Content top at the view's top.
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        ui.MoveTo(50, 110); // over the row (content bottom at -400, row at +500: 100..140)
        ui.Press();
        ui.MoveTo(50, 160);
        ui.MoveTo(50, 210);
        ui.Release();
        Assert.Empty(clicks);
        // Dragged up by 100 px of 400 hidden.
        Assert.Equal(0.75f, scroll.verticalNormalizedPosition, 3);
        // The row now lies above the view: the mask keeps the pointer from it.
        ui.Click(50, 210);
        Assert.Empty(clicks);

        scroll.verticalNormalizedPosition = 0f;
        Assert.Equal(0f, scroll.content!.GetCanvasRect().yMin, 2);
        // The wheel acts on what lies under the pointer, so the pointer goes back inside the view
        // first.
        ui.MoveTo(50, 50);
        ui.Device.Wheel = 1f; // one notch up shows what lies above
        ui.Step();
        Assert.Equal(ScrollRect.PixelsPerNotch / 400f, scroll.verticalNormalizedPosition, 3);
    }

    /// <summary>
    /// Stands in for the physics query with flat screen rectangles, so a test can choose distance
    /// and overlap freely.
    /// </summary>
    private sealed class FakeWorld : IWorldRaycaster
    {
        public List<(Rect area, GameObject go, float distance)> Objects { get; } = new();

        public void RaycastAll(Vector2 screenPosition, int layerMask, List<WorldRaycastHit> hits)
        {
            // Hits are appended in list order, without sorting by distance; choosing the nearest
            // is left to the caller.
            foreach (var (area, go, distance) in Objects)
            {
                // The mask holds one bit per layer, so an object on layer 3 is reported when bit 1
                // << 3 is set.
                if (area.Contains(screenPosition) && (layerMask & (1 << go.layer)) != 0)
                {
                    hits.Add(new WorldRaycastHit(go, distance, Vector3.Zero, Vector3.UnitY));
                }
            }
        }
    }

    /// <summary>
    /// Records the OnMouse messages separately from the pointer interfaces in Journal, because the
    /// two follow different rules when UI covers the object.
    /// </summary>
    private sealed class MouseJournal : Behaviour
    {
        public List<string> Events { get; } = new();

        protected override void OnMouseEnter() => Events.Add("enter");

        protected override void OnMouseExit() => Events.Add("exit");

        protected override void OnMouseDown() => Events.Add("down");

        protected override void OnMouseUp() => Events.Add("up");

        protected override void OnMouseUpAsButton() => Events.Add("asButton");
    }

    /// <summary>
    /// Both world objects fill the 800 by 600 area, so the distance alone decides between them, and
    /// the far one must stay silent.
    /// </summary>
    [Fact]
    public void World_objects_get_pointer_events_below_the_ui_nearest_first()
    {
        var world = new FakeWorld();
        UiSystem.For(ui.Loop).WorldRaycaster = world;
        EventSystem.current!.gameObject.AddComponent<PhysicsRaycaster>();
        var near = new GameObject("near");
        var nearJournal = near.AddComponent<Journal>();
        var mouse = near.AddComponent<MouseJournal>();
        var far = new GameObject("far");
        var farJournal = far.AddComponent<Journal>();
        // The far object is added first on purpose for the check: taking the first hit instead of
        // the nearest would send the events to it.
        world.Objects.Add((new Rect(0, 0, 800, 600), far, 20f));
        world.Objects.Add((new Rect(0, 0, 800, 600), near, 5f));
        var button = ui.Widget<Button>("hud", 0, 0, 100, 100);

        ui.Click(400, 300);
        ui.Click(50, 50); // on the HUD button: the world objects get no press
        // The exit comes from the second click, whose move to (50, 50) puts the pointer on the HUD
        // button.
        Assert.Equal(new[] { "enter", "down", "up", "click", "exit" }, nearJournal.Events);
        Assert.Empty(farJournal.Events);
        // The direct mouse messages ignore the UI, like the ray they come from.
        Assert.Equal(new[] { "enter", "down", "up", "asButton", "down", "up", "asButton" }, mouse.Events);
    }
}

public class WorldPointerTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    private sealed class Clicked : Behaviour, IPointerClickHandler
    {
        public int Count { get; private set; }

        public void OnPointerClick(PointerEventData e) => Count++;
    }

    /// <summary>
    /// The camera at z -10 has the ignored box at z -5 in front of the target at the origin, so the
    /// target gets the click just because the event mask leaves out layer 3.
    /// </summary>
    [Fact]
    public void A_collider_under_the_main_camera_gets_clicks_through_the_physics_raycaster()
    {
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<PhysicsRaycaster>();
        cameraObject.transform.position = new System.Numerics.Vector3(0, 0, -10);
        var target = new GameObject("Target");
        target.AddComponent<Fivefold.Engine.Physics.BoxCollider>();
        var clicked = target.AddComponent<Clicked>();
        var ignored = new GameObject("Ignored") { layer = 3 };
        ignored.transform.position = new System.Numerics.Vector3(0, 0, -5);
        ignored.AddComponent<Fivefold.Engine.Physics.BoxCollider>();
        cameraObject.GetComponent<PhysicsRaycaster>()!.eventMask = ~(1 << 3);
        ui.Step();

        var centre = new System.Numerics.Vector2(Screen.width / 2f, Screen.height / 2f);
        ui.Click(centre.X, centre.Y);
        // The corner of the screen misses the target, so the count stays at 1.
        ui.Click(5, 5);
        Assert.Equal(1, clicked.Count);
    }

    [Fact]
    public void A_world_space_canvas_is_drawn_and_clicked_where_the_view_projects_it()
    {
        // A flat view: ten pixels per world unit, the world origin at the screen's (400, 300).
        UiSystem.For(ui.Loop).WorldProjector = p => new System.Numerics.Vector3(400 + p.X * 10, 300 + p.Y * 10, 5 - p.Z);
        var barObject = new GameObject("Bar", typeof(RectTransform));
        var canvas = barObject.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        barObject.AddComponent<GraphicRaycaster>();
        // At scale 0.1 the 100 by 20 rectangle is 10 by 2 world units centred on (1, 1), so it
        // spans x -4 to 6 and y 0 to 2. The projector turns that into 360..460 by 300..320 on the
        // screen, which is the rectangle expected below.
        barObject.GetComponent<RectTransform>()!.sizeDelta = new System.Numerics.Vector2(100, 20);
        barObject.transform.position = new System.Numerics.Vector3(1, 1, 0);
        barObject.transform.localScale = new System.Numerics.Vector3(0.1f, 0.1f, 0.1f);
        var button = ui.Widget<Button>("Heal", 0, 0, 100, 20, barObject.transform);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.Step();

        var item = UiSystem.For(ui.Loop).DrawList.Single(d => d.Graphic.gameObject == button.gameObject);
        Assert.Equal(new[] { 360f, 300f, 100f, 20f }, new[] { item.ScreenRect.x, item.ScreenRect.y, item.ScreenRect.width, item.ScreenRect.height });
        ui.Click(365, 305);
        // This point is left of the projected edge at 360, so it must not count.
        ui.Click(300, 300);
        Assert.Equal(1, clicks);
    }
}
