/*
 * Checks pointer handling on a live canvas: which element lies under a point, a control that gets
 * its press by force, and the effect shown at a touch. The constructor sets an 800 by 600 screen,
 * builds the canvas with its raycaster and event system, and points InputHooks at the pressed and
 * pointer fields. A test therefore moves or presses by setting those fields and then stepping a
 * frame. The hooks are static, so Dispose resets them.
 */
using System.Numerics;
using Fivefold.Engine.Inputs;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.UI;

namespace Fivefold.Game.Tests.Foundation;

public sealed class UiHitTests : FoundationTest
{
    private readonly Canvas canvas;
    private bool pressed;
    private Vector2 pointer;

    public UiHitTests()
    {
        var device = InputSystem.For(loop).Device;
        device.ScreenWidth = 800;
        device.ScreenHeight = 600;
        canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        new GameObject("EventSystem", typeof(EventSystem));
        // The lambdas read the fields at the time of the call, so a test can change pressed or
        // pointer later without installing the hooks again.
        InputHooks.PrimaryPressed = () => pressed;
        InputHooks.PointerPosition = () => pointer;
        Frames(1);
    }

    public override void Dispose()
    {
        InputHooks.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Anchors and pivot at zero make the position the lower left corner. The box "sell" at 100,
    /// 100 with size 100 by 50 covers x from 100 to 200 and y from 100 to 150, so the point 150,
    /// 120 is inside it.
    /// </summary>
    private GameObject Box(string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        var rect = go.GetComponent<RectTransform>()!;
        rect.anchorMin = rect.anchorMax = rect.pivot = Vector2.Zero;
        rect.anchoredPosition = new Vector2(x, y);
        rect.sizeDelta = new Vector2(w, h);
        go.AddComponent<Image>();
        return go;
    }

    [Fact]
    public void Hit_tests_tell_over_which_element_the_pointer_is()
    {
        var sell = Box("sell", 100, 100, 100, 50);
        var other = Box("other", 400, 100, 100, 50);
        Frames(1);
        Assert.True(OstraHelper.IsPointerOverGameobject(new Vector2(150, 120)));
        Assert.False(OstraHelper.IsPointerOverGameobject(new Vector2(300, 300)));
        Assert.True(OstraHelper.IsPointerOverGameobject(new Vector2(150, 120), sell));
        Assert.True(Logged("[Sell fix] success!"));
        Assert.False(OstraHelper.IsPointerOverGameobject(new Vector2(450, 120), sell));

        // The result and the out flag together tell three cases apart: over the excluded box gives
        // false with touched true, over another box gives true with touched false, and over empty
        // space gives false twice.
        Assert.False(OstraHelper.IsPointerOverGameobjectExceptObject(new Vector2(150, 120), sell, out bool touched));
        Assert.True(touched);
        Assert.True(OstraHelper.IsPointerOverGameobjectExceptObject(new Vector2(450, 120), sell, out touched));
        Assert.False(touched);
        Assert.False(OstraHelper.IsPointerOverGameobjectExceptObject(new Vector2(700, 500), sell, out touched));
        Assert.False(touched);
        _ = other;
    }

    /// <summary>
    /// Overrides both handlers without calling the base, so the Selectable's own reaction is left
    /// out and only the order of the events is recorded.
    /// </summary>
    private sealed class PressRecorder : Selectable, IPointerDownHandler, IPointerUpHandler
    {
        public readonly List<string> Events = new();

        public override void OnPointerDown(PointerEventData eventData) => Events.Add("down");

        public override void OnPointerUp(PointerEventData eventData) => Events.Add("up");
    }

    [Fact]
    public void A_forced_control_gets_down_then_up_in_the_frame_the_press_lands_on_it()
    {
        UpdateManagerLite.Create();
        var control = Box("card", 100, 100, 200, 100);
        var recorder = control.AddComponent<PressRecorder>();
        control.AddComponent<ForceAbleClick>();
        Frames(2);
        pointer = new Vector2(150, 150);
        pressed = true;
        Frames(1);
        pressed = false;
        Assert.Contains("down", recorder.Events);
        // The last "down" is the one examined, so earlier events do not matter. If no "up"
        // followed it, the index would run past the end of the list and the test would fail.
        int down = recorder.Events.LastIndexOf("down");
        Assert.Equal("up", recorder.Events[down + 1]);
        recorder.Events.Clear();
        pointer = new Vector2(700, 500);
        pressed = true;
        Frames(1);
        Assert.Empty(recorder.Events);
    }

    [Fact]
    public void A_touch_effect_appears_where_the_screen_is_touched_and_goes_after_three_seconds()
    {
        var cameraObject = new GameObject("cam");
        var camera = cameraObject.AddComponent<Camera>();
        var manager = new GameObject("touch").AddComponent<TouchEffectManager>();
        manager.effect1 = new GameObject("sparkle");
        manager.effectCam = camera;
        pointer = new Vector2(400, 300);
        pressed = true;
        Frames(1);
        pressed = false;
        var copies = Component.FindObjectsOfType<Transform>().Where(t => t.name.StartsWith("sparkle", StringComparison.Ordinal)).ToList();
        // The template is called "sparkle" as well and matches the search, so 2 means the template
        // and one copy.
        Assert.Equal(2, copies.Count);
        // Dividing seconds by the frame step gives the number of frames. The cast cuts off a
        // fraction, and the 2 extra frames cover that and the removal itself, after which only the
        // template is left.
        Frames((int)(TouchEffectManager.EffectSeconds / Step) + 2);
        Assert.Single(Component.FindObjectsOfType<Transform>(), t => t.name.StartsWith("sparkle", StringComparison.Ordinal));
    }
}
