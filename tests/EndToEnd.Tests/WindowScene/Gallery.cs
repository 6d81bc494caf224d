/*
 * Builds a scene for checking rendered pixels: lit shapes seen by two cameras, and a canvas of
 * widgets, one of which shows a third camera's picture. While building, it stores probes, each a
 * name, a function giving a screen point and the colour expected there. Report evaluates those
 * functions only when called, so it sees positions as they are after layout. Build must run before
 * ButtonCentre, which gives the spot to click, and a click changes both the counter and the
 * button's look.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.UI;

namespace Fivefold.WindowScene;

/// <summary>
/// World shapes under a main camera and a minimap camera, and an overlay canvas with every widget
/// kind. It records where each thing is drawn and what colour it should show there.
/// </summary>
internal sealed class Gallery
{
    public static readonly Color ButtonColor = new(0.2f, 0.4f, 0.9f);
    /// <summary>
    /// The button's probe expects orange, which is this colour and not ButtonColor, so it matches
    /// only once the click listener has run.
    /// </summary>
    public static readonly Color PressedColor = new(1f, 0.55f, 0f);

    /// <summary>
    /// Points are functions because layout groups may move a widget after it is built. They count y
    /// from the bottom, and null means there is no place to report.
    /// </summary>
    private readonly List<(string name, Func<Vector2?> at, string expect)> probes = new();

    /// <summary>
    /// Null until BuildCanvas assigns it.
    /// </summary>
    public Button Button { get; private set; } = null!;

    public int Clicks { get; private set; }

    public void Build()
    {
        BuildWorld();
        BuildCanvas();
        new GameObject("EventSystem", typeof(EventSystem));
    }

    private void BuildWorld()
    {
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.AddComponent<Camera>().backgroundColor = new Color(0.09f, 0.1f, 0.13f, 1f);
        cameraObject.AddComponent<PhysicsRaycaster>();
        cameraObject.transform.position = new Vector3(3, 9, -11);
        cameraObject.transform.LookAt(new Vector3(3, 0, 2));

        var minimap = new GameObject("Minimap Camera");
        var mapCamera = minimap.AddComponent<Camera>();
        mapCamera.orthographic = true;
        // The map reaches 9 units either side of z 2, so up to z 11. The far red rock begins at 14
        // - 2.5 = 11.5 and stays outside it.
        mapCamera.orthographicSize = 9f;
        mapCamera.rect = new Rect(0.76f, 0.68f, 0.22f, 0.29f);
        mapCamera.depth = 1;
        mapCamera.backgroundColor = new Color(0.05f, 0.08f, 0.2f, 1f);
        minimap.transform.position = new Vector3(3, 30, 2);
        minimap.transform.rotation = Geometry.Euler(90, 0, 0);

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().type = LightType.Directional;
        sun.transform.rotation = Geometry.Euler(50, -30, 0);

        UiKit.Shape<BoxCollider>("Ground", new Vector3(3, -0.1f, 2), new Vector3(24, 0.2f, 16), new Color(0.45f, 0.45f, 0.45f));
        var red = UiKit.Shape<BoxCollider>("Red Barracks", new Vector3(0, 1, 1), new Vector3(2, 2, 2), new Color(0.85f, 0.15f, 0.12f));
        var blue = UiKit.Shape<SphereCollider>("Blue Hero", new Vector3(4, 1, 0), new Vector3(2, 2, 2), new Color(0.15f, 0.35f, 0.9f));
        var green = UiKit.Shape<CapsuleCollider>("Green Tower", new Vector3(7.5f, 1, 3), new Vector3(1.2f, 1, 1.2f), new Color(0.15f, 0.75f, 0.25f));
        // Far off, where the main camera sees it behind the minimap's corner and the minimap does not: the corner shows the map.
        UiKit.Shape<BoxCollider>("Red Rock Behind The Map", new Vector3(18.5f, 1.5f, 14f), new Vector3(5, 5, 5), new Color(0.85f, 0.15f, 0.12f));

        UiKit.WorldBar(new Vector3(4, 2.6f, 0), 0.6f);
        var label = new GameObject("Name").AddComponent<TextMesh>();
        label.text = "Barracks";
        label.fontSize = 12;
        label.transform.position = new Vector3(0, 2.8f, 1);

        // The probe points lie on or just inside the side facing the main camera. The barracks is
        // 2 deep around z 1, so an offset of -1 reaches its front face at z 0. For the hero of
        // radius 1, the offset is about 0.92 long, just under its surface.
        probes.Add(("red-box", () => Project(red.transform.position + new Vector3(0, 0.4f, -1f)), "red"));
        probes.Add(("blue-sphere", () => Project(blue.transform.position + new Vector3(0, 0.2f, -0.9f)), "blue"));
        probes.Add(("green-capsule", () => Project(green.transform.position + new Vector3(0, 0.3f, -0.5f)), "green"));
        // A fill of 0.6 ends a little right of the bar's middle at x 4, so 3.5 falls in the filled
        // part and 4.8 in the empty part.
        probes.Add(("world-bar-fill", () => Project(new Vector3(4 - 0.5f, 2.6f, 0)), "green"));
        probes.Add(("world-bar-empty", () => Project(new Vector3(4 + 0.8f, 2.6f, 0)), "darkred"));
        // This point is set in window fractions, inside the minimap's rect of 0.76 to 0.98 across
        // and 0.68 to 0.97 up. Grey is the ground seen from above; red would mean the main
        // camera's rock shows through.
        probes.Add(("minimap", () => new Vector2(Width * 0.80f, Height * 0.78f), "grey"));
    }

    private static int Width => Screen.width;

    private static int Height => Screen.height;

    /// <summary>
    /// Gives null when there is no current UI system or the point can't be projected, and Report
    /// then leaves the probe out.
    /// </summary>
    private static Vector2? Project(Vector3 world) => UiSystem.Current?.ProjectWorld(world) is { } p ? new Vector2(p.X, p.Y) : null;

    /// <summary>
    /// Takes u and v as fractions of the rect from its lower left corner, and reads the rect anew
    /// on each call. For a rect at x 20, 200 wide, a u of 0.08 gives 20 + 16 = 36.
    /// </summary>
    private void Probe(string name, RectTransform rect, float u, float v, string expect) =>
        probes.Add((name, () =>
        {
            var r = rect.GetScreenRect();
            return new Vector2(r.x + r.width * u, r.y + r.height * v);
        }, expect));

    private void BuildCanvas()
    {
        var canvas = UiKit.Canvas("HUD", 0).transform;
        UiKit.Image("Panel", canvas, 10, 10, 330, 700, new Color(0.13f, 0.15f, 0.2f, 0.95f));

        var title = UiKit.Box("Title", canvas, 20, 650, 310, 50);
        var titleText = UiKit.Label(title.transform, "<b>Fivefold</b> <color=#FFCC00>widgets</color>", 32, Color.white, TextAnchor.MiddleLeft);
        titleText.gameObject.AddComponent<Outline>();
        probes.Add(("title-text", () => (Vector2?)title.GetComponent<RectTransform>()!.GetScreenRect().center, "text"));

        var buttonImage = UiKit.Image("Button", canvas, 20, 580, 200, 50, ButtonColor);
        Button = buttonImage.gameObject.AddComponent<Button>();
        var buttonLabel = UiKit.Label(buttonImage.transform, "Press", 22, Color.white);
        // The click leaves three traces: a count for Report, and a new colour and text to be seen
        // in the picture.
        Button.onClick.AddListener(() =>
        {
            Clicks++;
            buttonImage.color = PressedColor;
            buttonLabel.text = "Pressed";
        });
        Probe("button", buttonImage.rectTransform, 0.08f, 0.2f, "orange");

        var toggleBox = UiKit.Image("Toggle", canvas, 20, 530, 30, 30, new Color(0.9f, 0.9f, 0.9f));
        var toggle = toggleBox.gameObject.AddComponent<Toggle>();
        // A margin of 6 on each side centres the 18-pixel check in its 30-pixel box.
        var check = UiKit.Image("Checkmark", toggleBox.transform, 6, 6, 18, 18, new Color(0.1f, 0.7f, 0.2f));
        toggle.graphic = check;
        toggle.isOn = true;
        var toggleLabel = UiKit.Box("Toggle Label", canvas, 60, 530, 200, 30);
        UiKit.Label(toggleLabel.transform, "Sound", 20, Color.white, TextAnchor.MiddleLeft);
        Probe("toggle-check", check.rectTransform, 0.5f, 0.5f, "green");

        var sliderBack = UiKit.Image("Slider", canvas, 20, 485, 280, 20, new Color(0.35f, 0.35f, 0.35f));
        var slider = sliderBack.gameObject.AddComponent<Slider>();
        var fill = UiKit.Fill("Fill", sliderBack.transform).AddComponent<Image>();
        fill.color = new Color(0.95f, 0.8f, 0.1f);
        slider.fillRect = fill.rectTransform;
        // The fill should end at 20 + 280 * 0.6 = 188 in canvas pixels. The two probes, at 104 and
        // 258, stand on either side of that edge, so a wrong value or an undrawn fill shows up.
        slider.value = 0.6f;
        Probe("slider-fill", sliderBack.rectTransform, 0.3f, 0.5f, "yellow");
        Probe("slider-rest", sliderBack.rectTransform, 0.85f, 0.5f, "midgrey");

        MakeField(canvas, "Name Field", 430, "Commander", InputField.ContentType.Standard);
        var password = MakeField(canvas, "Password Field", 380, "secret", InputField.ContentType.Password);
        // The field is 280 wide, so 120 left of its centre is 20 pixels in from its left edge,
        // where the white background is expected.
        probes.Add(("password-field", () => (Vector2?)(RectTransform.Of(password.gameObject).GetScreenRect().center + new Vector2(-120, 0)), "white"));

        var dropdownImage = UiKit.Image("Dropdown", canvas, 20, 320, 280, 40, new Color(0.85f, 0.85f, 0.9f));
        var dropdown = dropdownImage.gameObject.AddComponent<Dropdown>();
        var caption = UiKit.Box("Caption", dropdownImage.transform, 10, 0, 260, 40);
        dropdown.captionText = UiKit.Label(caption.transform, "", 20, new Color(0.1f, 0.1f, 0.1f), TextAnchor.MiddleLeft);
        dropdown.AddOptions(new List<string> { "Five against five", "One against one", "Training" });

        var view = UiKit.Image("Scroll View", canvas, 20, 100, 280, 200, new Color(0.08f, 0.08f, 0.1f));
        view.gameObject.AddComponent<Mask>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var content = UiKit.Box("Content", view.transform, 0, 0, 280, 10);
        var contentRect = content.GetComponent<RectTransform>()!;
        // Anchors and pivot share the top left corner, so the content grows downwards from the top
        // of the view as its height changes.
        contentRect.anchorMin = contentRect.anchorMax = contentRect.pivot = new Vector2(0, 1);
        var rows = content.AddComponent<VerticalLayoutGroup>();
        rows.spacing = 4;
        rows.padding = new RectOffset(6, 6, 6, 6);
        rows.childForceExpandHeight = false;
        // The fitter replaces the starting height of 10 with what the rows need: 12 * 36 + 11 * 4
        // + 12 of padding = 488. That is more than the view's 200, so there is something to scroll
        // and to mask.
        content.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.content = contentRect;
        for (int i = 0; i < 12; i++)
        {
            // Rows start with no size because the layout group places them, using the preferred
            // height set below.
            var row = UiKit.Image($"Row {i}", content.transform, 0, 0, 0, 0, i % 2 == 0 ? new Color(0.55f, 0.25f, 0.7f) : new Color(0.3f, 0.3f, 0.4f));
            row.gameObject.AddComponent<LayoutElement>().preferredHeight = 36;
            UiKit.Label(row.transform, $"Match {i + 1}", 18, Color.white);
            if (i == 0)
            {
                Probe("scroll-first-row", row.rectTransform, 0.05f, 0.5f, "purple");
            }
        }
        // The rect's position is its lower left corner, so this point is 6 pixels below the view.
        // The content is long enough to reach it, and only the mask keeps rows from covering the
        // panel there.
        probes.Add(("scroll-masked", () => (Vector2?)(view.rectTransform.GetScreenRect().position + new Vector2(140, -6)), "panel"));

        var barBack = UiKit.Image("Health", canvas, 20, 60, 280, 24, new Color(0.35f, 0.05f, 0.05f));
        var bar = UiKit.Fill("Health Fill", barBack.transform).AddComponent<Image>();
        bar.color = new Color(0.1f, 0.85f, 0.2f);
        bar.type = Image.Type.Filled;
        // The filled part should end at 0.7 of the width, between the probes at 0.3 and 0.9.
        bar.fillAmount = 0.7f;
        Probe("bar-fill", barBack.rectTransform, 0.3f, 0.5f, "green");
        Probe("bar-empty", barBack.rectTransform, 0.9f, 0.5f, "darkred");

        var grid = UiKit.Box("Grid", canvas, 960, 20, 300, 190);
        var layout = grid.AddComponent<GridLayoutGroup>();
        // Four cells fit in a row: 4 * 66 + 3 * 8 + 8 of padding = 296 of the 300 available. The
        // eight cells make two rows, 126 high, within the 190.
        layout.cellSize = new Vector2(66, 55);
        layout.spacing = new Vector2(8, 8);
        layout.padding = new RectOffset(4, 4, 4, 4);
        var factions = new[] { new Color(0.27f, 0.51f, 0.86f), new Color(0.86f, 0.24f, 0.24f), new Color(0.92f, 0.76f, 0.24f), new Color(0.63f, 0.35f, 0.82f), new Color(0.31f, 0.75f, 0.47f) };
        for (int i = 0; i < 8; i++)
        {
            // The size of 1 by 1 is only a start, as the grid sets the cell size. Colours repeat
            // after five, and cell 1 has the red one that its probe expects.
            var cell = UiKit.Image($"Cell {i}", grid.transform, 0, 0, 1, 1, factions[i % factions.Length]);
            if (i == 1)
            {
                Probe("grid-second-cell", cell.rectTransform, 0.5f, 0.5f, "red");
            }
        }

        var faded = UiKit.Image("Faded", canvas, 960, 230, 300, 50, Color.white);
        // The group's alpha halves the white image, letting the world behind show through. Over
        // the main camera's background of about 0.1 this gives 0.5 + 0.05 = 0.55, a middle grey.
        faded.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        Probe("faded-panel", faded.rectTransform, 0.5f, 0.5f, "midgrey");

        var raw = UiKit.Box("Portrait", canvas, 960, 300, 60, 60).AddComponent<RawImage>();
        raw.color = new Color(0.1f, 0.85f, 0.85f);
        Probe("raw-image", raw.rectTransform, 0.5f, 0.5f, "cyan");

        // A hero preview: a camera drawing into a texture that a raw image shows.
        var previewTexture = new RenderTexture(128, 128);
        var previewCamera = new GameObject("Preview Camera").AddComponent<Camera>();
        // With a target texture this camera draws off the window, and the raw image below brings
        // its picture onto the canvas. It sees the same world shapes and needs none of its own.
        previewCamera.targetTexture = previewTexture;
        previewCamera.backgroundColor = new Color(0f, 0f, 0f, 1f);
        // Stands 3.5 in front of the blue hero at the hero's own height, so the sphere fills the
        // middle of the picture, where the first of the two probes looks.
        previewCamera.transform.position = new Vector3(4, 1, -3.5f);
        previewCamera.transform.LookAt(new Vector3(4, 1, 0));
        var preview = UiKit.Box("Preview", canvas, 1040, 300, 100, 100).AddComponent<RawImage>();
        preview.texture = previewTexture;
        Probe("preview-sphere", preview.rectTransform, 0.5f, 0.5f, "blue");
        Probe("preview-background", preview.rectTransform, 0.05f, 0.95f, "panel");
    }

    /// <summary>
    /// The label starts empty and the text goes to the field instead, after its content type is
    /// set, so the field decides how to show it. That is what sets the password field apart from
    /// the plain one.
    /// </summary>
    private static InputField MakeField(Transform canvas, string name, float y, string text, InputField.ContentType type)
    {
        var background = UiKit.Image(name, canvas, 20, y, 280, 40, Color.white);
        var field = background.gameObject.AddComponent<InputField>();
        var area = UiKit.Box("Text", background.transform, 8, 0, 264, 40);
        field.textComponent = UiKit.Label(area.transform, "", 20, new Color(0.1f, 0.1f, 0.1f), TextAnchor.MiddleLeft);
        field.contentType = type;
        field.text = text;
        return field;
    }

    /// <summary>Where each probe lies in window pixels (origin top left) and the colour expected there.</summary>
    public string Report(bool systemFont, string clickPath)
    {
        var text = new StringBuilder();
        text.AppendLine($"clicks {Clicks}");
        text.AppendLine($"font {(systemFont ? "system" : "builtin")}");
        text.AppendLine($"click-path {clickPath}");
        foreach (var (name, at, expect) in probes)
        {
            if (at() is { } p)
            {
                // Subtracting from the height turns the bottom-based y into a top-based one: 590
                // in a window 720 high becomes 130. The invariant culture keeps the numbers the
                // same on every machine.
                text.AppendLine(string.Format(CultureInfo.InvariantCulture, "probe {0} {1:F0} {2:F0} {3}", name, p.X, Height - p.Y, expect));
            }
        }
        return text.ToString();
    }

    /// <summary>The button's centre in window pixels (origin top left).</summary>
    public Vector2 ButtonCentre()
    {
        // The rect is read at the time of the call, so ask again after a resize. With an unscaled
        // canvas in a window 720 high, the centre is x 120 and y 720 - 605 = 115.
        var r = RectTransform.Of(Button.gameObject).GetScreenRect();
        return new Vector2(r.center.X, Height - r.center.Y);
    }
}
