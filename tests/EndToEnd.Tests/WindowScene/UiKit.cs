/*
 * Builds the canvases, boxes, images, labels and simple world objects that the test scenes are
 * made of. Box places an object at a fixed spot and size, and Fill stretches one over its parent;
 * Image and Label add a visible component on top of these. Callers usually start with Canvas and
 * pass each result's transform on as the next parent. Nothing is kept between calls.
 */
using System.Numerics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.UI;

namespace Fivefold.WindowScene;

/// <summary>Builds UI objects placed by their bottom-left corner in canvas pixels.</summary>
internal static class UiKit
{
    public static GameObject Box(string name, Transform parent, float x, float y, float width, float height)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var rect = go.GetComponent<RectTransform>()!;
        // With anchors and pivot all at the parent's bottom-left corner, x and y are plain offsets
        // from it. A box at (16, 100) in a panel at (80, 540) starts at (96, 640) on the canvas.
        rect.anchorMin = rect.anchorMax = rect.pivot = Vector2.Zero;
        rect.anchoredPosition = new Vector2(x, y);
        rect.sizeDelta = new Vector2(width, height);
        return go;
    }

    public static GameObject Fill(string name, Transform parent)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var rect = go.GetComponent<RectTransform>()!;
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        // The size is added to the span between the anchors, so zero makes the object exactly as
        // large as its parent and keeps it so when the parent is resized.
        rect.sizeDelta = Vector2.Zero;
        return go;
    }

    public static Image Image(string name, Transform parent, float x, float y, float width, float height, Color color)
    {
        var image = Box(name, parent, x, y, width, height).AddComponent<Image>();
        image.color = color;
        return image;
    }

    public static Text Label(Transform parent, string text, int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        // The text sits on a child filling the parent, so the parent's rectangle decides where it
        // is aligned; callers make a Box to place it.
        var label = Fill("Label", parent).AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = alignment;
        return label;
    }

    public static Canvas Canvas(string name, int order)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = order;
        go.AddComponent<CanvasScaler>();
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A health bar floating in the world above a point.</summary>
    public static Image WorldBar(Vector3 position, float fill)
    {
        var go = new GameObject("Bar", typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        var rect = go.GetComponent<RectTransform>()!;
        // Scaled by 0.02 below, 100 by 14 becomes 2 by 0.28 world units.
        rect.sizeDelta = new Vector2(100, 14);
        go.transform.position = position;
        go.transform.localScale = new Vector3(0.02f, 0.02f, 0.02f);
        // Added before the green bar so that it is drawn underneath and shows where the bar is not
        // filled.
        var back = Fill("Back", go.transform).AddComponent<Image>();
        back.color = new Color(0.35f, 0.05f, 0.05f);
        var bar = Fill("Fill", go.transform).AddComponent<Image>();
        bar.color = new Color(0.1f, 0.85f, 0.2f);
        // The full name is needed because Image alone means the method of this class here. A fill
        // of 0.25 shows a quarter of the width, and the bar is returned so that the caller can
        // change it later.
        bar.type = Fivefold.Engine.UI.Image.Type.Filled;
        bar.fillMethod = Fivefold.Engine.UI.Image.FillMethod.Horizontal;
        bar.fillAmount = fill;
        return bar;
    }

    public static MeshRenderer Shape<TCollider>(string name, Vector3 position, Vector3 scale, Color color) where TCollider : Fivefold.Engine.Physics.Collider, new()
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.localScale = scale;
        // The collider type is the only thing here that tells one shape from another; no mesh is
        // assigned.
        go.AddComponent<TCollider>();
        var renderer = go.AddComponent<MeshRenderer>();
        // Each shape gets a material of its own, so changing one colour leaves the others alone.
        renderer.sharedMaterial = new Material(Shader.Find("Standard")) { color = color };
        return renderer;
    }

    /// <summary>
    /// A dark wall behind a menu, as the game's menus stand over a scene: with nothing in the
    /// world the window would draw its overview of every object instead.
    /// </summary>
    public static MeshRenderer Backdrop() =>
        Shape<Fivefold.Engine.Physics.BoxCollider>("Backdrop", new System.Numerics.Vector3(0, 0, 40), new System.Numerics.Vector3(200, 120, 1), new Color(0.09f, 0.1f, 0.13f));
}
