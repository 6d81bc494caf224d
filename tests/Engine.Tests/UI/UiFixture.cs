/*
 * Gives UI tests a running engine without a real window or mouse. The constructor sets up the
 * loop, screen, canvas and event system; Box and Widget then place objects at known pixels.
 * Pointer, button and key helpers write to the loop's input device and run a frame, so input has
 * been handled when they return. Dispose must be called to end the loop.
 */
using System.Numerics;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Inputs;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.UI;

namespace Fivefold.Engine.Tests.UI;

/// <summary>An engine loop with an 800 × 600 screen, an overlay canvas, an event system and a hand-driven mouse.</summary>
public sealed class UiFixture : IDisposable
{
    public UiFixture()
    {
        // Must come first: Device is looked up through Loop.
        Loop = new EngineLoop();
        Device.ScreenWidth = 800;
        Device.ScreenHeight = 600;
        Canvas = NewCanvas("Canvas", 0);
        new GameObject("EventSystem", typeof(EventSystem));
    }

    public EngineLoop Loop { get; }

    public Canvas Canvas { get; }

    public InputDeviceState Device => InputSystem.For(Loop).Device;

    public Canvas NewCanvas(string name, int order)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = order;
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A child rectangle anchored at its parent's bottom-left corner, pivot at its own bottom left.</summary>
    public GameObject Box(string name, float x, float y, float width, float height, Transform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        // Without a parent the box goes on the main canvas; false keeps its local values instead
        // of its world position.
        go.transform.SetParent(parent ?? Canvas.transform, false);
        var rect = go.GetComponent<RectTransform>()!;
        rect.anchorMin = rect.anchorMax = rect.pivot = Vector2.Zero;
        rect.anchoredPosition = new Vector2(x, y);
        rect.sizeDelta = new Vector2(width, height);
        return go;
    }

    /// <summary>
    /// The image is added before the widget, which tests then find as its targetGraphic.
    /// </summary>
    public T Widget<T>(string name, float x, float y, float width, float height, Transform? parent = null) where T : Behaviour, new()
    {
        var go = Box(name, x, y, width, height, parent);
        go.AddComponent<Image>();
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Each frame lasts a sixtieth of a second, so 60 frames make one second.
    /// </summary>
    public void Step(int frames = 1) => Loop.Run(frames, 1f / 60f);

    public void MoveTo(float x, float y)
    {
        Device.PointerPosition = new Vector2(x, y);
        Step();
    }

    /// <summary>Presses at a point, holds for a frame and releases there.</summary>
    public void Click(float x, float y)
    {
        MoveTo(x, y);
        Press();
        Release();
    }

    /// <summary>
    /// The button stays down until Release, so moves made in between are drags.
    /// </summary>
    public void Press(int button = 0)
    {
        Device.MouseButtons[button] = true;
        Step();
    }

    public void Release(int button = 0)
    {
        Device.MouseButtons[button] = false;
        Step();
    }

    public void Type(string characters)
    {
        Device.TypedText = characters;
        Step();
    }

    public void Dispose() => Loop.Dispose();
}
