using System.Numerics;

namespace Fivefold.Engine.Inputs;

/// <summary>
/// This frame's input for game code. Screen positions are pixels with the origin at the bottom
/// left. Escape doubles as the phone's back button. Outside an engine loop everything reads as idle.
/// </summary>
public static class Input
{
    private static InputSystem? System => InputSystem.Current;

    public static Vector3 mousePosition => System is { } s ? new Vector3(s.PointerPosition, 0f) : Vector3.Zero;

    public static Vector2 mouseScrollDelta => new(0f, System?.WheelDelta ?? 0f);

    public static bool mousePresent => true;

    public static bool touchSupported => false;

    public static bool multiTouchEnabled { get; set; } = true;

    public static int touchCount => System?.Touches.Count ?? 0;

    public static Touch[] touches => System?.Touches.ToArray() ?? Array.Empty<Touch>();

    public static bool anyKey => System?.AnyKey ?? false;

    public static bool anyKeyDown => System?.AnyKeyDown ?? false;

    /// <summary>Characters typed this frame.</summary>
    public static string inputString => System?.TypedText ?? "";

    public static Touch GetTouch(int index)
    {
        var list = System?.Touches;
        if (list is null || index < 0 || index >= list.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"There is no touch {index} this frame ({list?.Count ?? 0} touches).");
        }
        return list[index];
    }

    public static bool GetKey(KeyCode key) => System?.GetKey(key) ?? false;

    public static bool GetKeyDown(KeyCode key) => System?.GetKeyDown(key) ?? false;

    public static bool GetKeyUp(KeyCode key) => System?.GetKeyUp(key) ?? false;

    public static bool GetMouseButton(int button) => System?.GetMouseButton(button) ?? false;

    public static bool GetMouseButtonDown(int button) => System?.GetMouseButtonDown(button) ?? false;

    public static bool GetMouseButtonUp(int button) => System?.GetMouseButtonUp(button) ?? false;

    public static float GetAxis(string axisName) => System?.GetAxis(axisName) ?? 0f;

    public static float GetAxisRaw(string axisName) => GetAxis(axisName);

    /// <summary>Sets a named axis, as the on-screen joystick does.</summary>
    public static void SetAxis(string axisName, float value) => System?.SetAxis(axisName, value);

    /// <summary>The back button (Escape on the desktop) was released this frame.</summary>
    public static bool backButtonReleased => GetKeyUp(KeyCode.Escape);
}
