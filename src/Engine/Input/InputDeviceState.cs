using System.Numerics;

namespace Fivefold.Engine.Inputs;

/// <summary>
/// What the devices report right now: the window backend fills it before each frame, tests set
/// it by hand. Pointer positions are screen pixels with the origin at the bottom left.
/// </summary>
public sealed class InputDeviceState
{
    public Vector2 PointerPosition { get; set; }

    /// <summary>Left, right and middle mouse buttons held.</summary>
    public bool[] MouseButtons { get; } = new bool[3];

    public HashSet<KeyCode> KeysHeld { get; } = new();

    /// <summary>Held keys the keyboard's own repeat pressed again since the last frame.</summary>
    public HashSet<KeyCode> KeysRepeated { get; } = new();

    /// <summary>
    /// Buttons pressed and released again since the last frame: a click quicker than a frame.
    /// The frame sees such a button held, the next one sees it released.
    /// </summary>
    public bool[] MouseTaps { get; } = new bool[3];

    /// <summary>Keys pressed and released again since the last frame, seen like <see cref="MouseTaps"/>.</summary>
    public HashSet<KeyCode> KeysTapped { get; } = new();

    /// <summary>Wheel movement since the last frame, in notches (positive away from the user).</summary>
    public float Wheel { get; set; }

    /// <summary>Characters typed since the last frame, in order ('\b' for backspace, '\n' for return).</summary>
    public string TypedText { get; set; } = "";

    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    /// <summary>
    /// Key edges and typed characters in the order they came, for a backend that sees each one.
    /// A frame takes as many as it can show without losing their order; the rest wait for the next
    /// frame, so a key pressed and released between two frames is still seen going down and up.
    /// </summary>
    public Queue<KeyEvent> KeyEvents { get; } = new();

    public void QueueKey(KeyCode key, bool down) => KeyEvents.Enqueue(new KeyEvent(key, down, null));

    public void QueueText(string text) => KeyEvents.Enqueue(new KeyEvent(KeyCode.None, false, text));

    public void Press(KeyCode key) => KeysHeld.Add(key);

    public void Release(KeyCode key) => KeysHeld.Remove(key);

    /// <summary>Clears the per-frame parts (wheel, typed text, key repeats, quick taps) once the frame has read them.</summary>
    public void ClearFrameEvents()
    {
        Wheel = 0f;
        TypedText = "";
        KeysRepeated.Clear();
        Array.Clear(MouseTaps);
        KeysTapped.Clear();
    }
}
