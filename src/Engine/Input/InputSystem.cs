using System.Numerics;
using Fivefold.Engine.Hosting;

namespace Fivefold.Engine.Inputs;

/// <summary>
/// Turns the device state into this frame's input: key and button edges, the mouse as the
/// first touch, a second touch for pinching and the named axes. One per engine loop; it reads
/// <see cref="Device"/> at the start of each frame, so a press held for a frame is always seen.
/// </summary>
public sealed class InputSystem : IEngineSystem
{
    /// <summary>Distance between the two pinch fingers the wheel starts from, in pixels.</summary>
    public const float WheelPinchSpan = 200f;

    /// <summary>How far one wheel notch moves the pinch fingers apart, in pixels.</summary>
    public const float WheelPinchStep = 20f;

    /// <summary>Held with a left drag, it turns the drag into a two-finger pinch about the press point.</summary>
    public const KeyCode PinchModifier = KeyCode.LeftAlt;

    private readonly HashSet<KeyCode> held = new();
    private readonly HashSet<KeyCode> previous = new();
    private readonly HashSet<KeyCode> repeated = new();
    private readonly bool[] mouseHeld = new bool[3];
    private readonly bool[] mousePrevious = new bool[3];
    private readonly List<Touch> touches = new();
    private readonly Dictionary<string, InputAxis> axes = new(StringComparer.Ordinal);
    private Vector2 pointer;
    private Vector2 pointerPrevious;
    private bool firstFrame = true;
    private Vector2 pinchAnchor;
    private bool pinching;
    private bool mouseTouchDown;

    public InputSystem()
    {
        AddKeyAxis("Horizontal", new[] { KeyCode.A, KeyCode.LeftArrow }, new[] { KeyCode.D, KeyCode.RightArrow });
        AddKeyAxis("Vertical", new[] { KeyCode.S, KeyCode.DownArrow }, new[] { KeyCode.W, KeyCode.UpArrow });
        AddKeyAxis("Mouse X", Array.Empty<KeyCode>(), Array.Empty<KeyCode>());
        AddKeyAxis("Mouse Y", Array.Empty<KeyCode>(), Array.Empty<KeyCode>());
        AddKeyAxis("Mouse ScrollWheel", Array.Empty<KeyCode>(), Array.Empty<KeyCode>());
    }

    public int Order => -100;

    /// <summary>Filled by the window backend (or a test) before each frame.</summary>
    public InputDeviceState Device { get; } = new();

    public Vector2 PointerPosition => pointer;

    public Vector2 PointerDelta => pointer - pointerPrevious;

    public float WheelDelta { get; private set; }

    public string TypedText { get; private set; } = "";

    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>The loop's input system, added on first use.</summary>
    public static InputSystem For(EngineLoop loop)
    {
        var system = loop.GetSystem<InputSystem>();
        if (system is null)
        {
            system = new InputSystem();
            loop.AddSystem(system);
        }
        return system;
    }

    public static InputSystem? Current => Physics.LoopSystem<InputSystem>.Current(static _ => new InputSystem());

    public void OnInput()
    {
        previous.Clear();
        previous.UnionWith(held);
        string queuedText = TakeKeyEvents();
        held.Clear();
        held.UnionWith(Device.KeysHeld);
        foreach (var key in Device.KeysTapped)
        {
            // A tap quicker than a frame is seen held for this frame, released on the next.
            if (!previous.Contains(key))
            {
                held.Add(key);
            }
        }
        Array.Copy(mouseHeld, mousePrevious, 3);
        for (int i = 0; i < 3; i++)
        {
            mouseHeld[i] = Device.MouseButtons[i] || Device.MouseTaps[i] && !mousePrevious[i];
            SetHeld(KeyCode.Mouse0 + i, mouseHeld[i]);
        }
        pointerPrevious = firstFrame ? Device.PointerPosition : pointer;
        pointer = Device.PointerPosition;
        firstFrame = false;
        WheelDelta = Device.Wheel;
        TypedText = Device.TypedText + queuedText;
        repeated.Clear();
        repeated.UnionWith(Device.KeysRepeated);
        Device.ClearFrameEvents();

        axes["Mouse X"].DeviceValue = PointerDelta.X * 0.1f;
        axes["Mouse Y"].DeviceValue = PointerDelta.Y * 0.1f;
        axes["Mouse ScrollWheel"].DeviceValue = WheelDelta * 0.1f;
        BuildTouches();
    }

    /// <summary>
    /// Applies the device's queued key events onto its held keys, as many as one frame can show:
    /// a frame reads held keys, edges and typed text side by side, so it stops before a key's second
    /// edge, before a command key (Tab, an arrow, a chord with Control or Alt) that follows typed
    /// text, and before text that follows a command key. The rest waits for the next frame.
    /// </summary>
    private string TakeKeyEvents()
    {
        var events = Device.KeyEvents;
        if (events.Count == 0)
        {
            return "";
        }
        var changed = new HashSet<KeyCode>();
        var text = new System.Text.StringBuilder();
        bool command = false;
        while (events.TryPeek(out var next))
        {
            if (next.Text is { } typed)
            {
                if (command)
                {
                    break;
                }
                text.Append(typed);
            }
            else
            {
                bool isCommand = next.Down && IsCommand(next.Key, Device.KeysHeld);
                if (changed.Contains(next.Key) || (isCommand && text.Length > 0))
                {
                    break;
                }
                changed.Add(next.Key);
                command |= isCommand;
                if (next.Down)
                {
                    Device.KeysHeld.Add(next.Key);
                }
                else
                {
                    Device.KeysHeld.Remove(next.Key);
                }
            }
            events.Dequeue();
        }
        return text.ToString();
    }

    private static bool IsModifier(KeyCode key) =>
        key is KeyCode.LeftShift or KeyCode.RightShift or KeyCode.LeftControl or KeyCode.RightControl or KeyCode.LeftAlt or KeyCode.RightAlt;

    /// <summary>A press whose effect on a text field depends on where the typed characters stand.</summary>
    private static bool IsCommand(KeyCode key, HashSet<KeyCode> held)
    {
        if (IsModifier(key))
        {
            return false;
        }
        bool chord = held.Contains(KeyCode.LeftControl) || held.Contains(KeyCode.RightControl) || held.Contains(KeyCode.LeftAlt) || held.Contains(KeyCode.RightAlt);
        // Letters, digits, punctuation, space, backspace and return reach a field as typed text.
        bool typing = key is (>= KeyCode.A and <= KeyCode.Z) or (>= KeyCode.Alpha0 and <= KeyCode.Alpha9)
            or KeyCode.Space or KeyCode.Backspace or KeyCode.Return or KeyCode.Quote or KeyCode.Comma or KeyCode.Minus
            or KeyCode.Period or KeyCode.Slash or KeyCode.Semicolon or KeyCode.Equals or KeyCode.LeftBracket
            or KeyCode.Backslash or KeyCode.RightBracket or KeyCode.BackQuote;
        return chord || !typing;
    }

    private void SetHeld(KeyCode key, bool down)
    {
        if (down)
        {
            held.Add(key);
        }
        else
        {
            held.Remove(key);
        }
    }

    public bool GetKey(KeyCode key) => held.Contains(key);

    public bool GetKeyDown(KeyCode key) => held.Contains(key) && !previous.Contains(key);

    /// <summary>True on the frame a key goes down and on each frame the keyboard's repeat presses it again while held.</summary>
    public bool GetKeyRepeated(KeyCode key) => GetKeyDown(key) || (held.Contains(key) && repeated.Contains(key));

    public bool GetKeyUp(KeyCode key) => !held.Contains(key) && previous.Contains(key);

    public bool AnyKey => held.Count > 0;

    public bool AnyKeyDown => held.Any(k => !previous.Contains(k));

    public bool GetMouseButton(int button) => ValidButton(button) && mouseHeld[button];

    public bool GetMouseButtonDown(int button) => ValidButton(button) && mouseHeld[button] && !mousePrevious[button];

    public bool GetMouseButtonUp(int button) => ValidButton(button) && !mouseHeld[button] && mousePrevious[button];

    private static bool ValidButton(int button) => button is >= 0 and < 3;

    public float GetAxis(string name)
    {
        var axis = FindAxis(name);
        if (axis.Negative.Length == 0 && axis.Positive.Length == 0)
        {
            return axis.DeviceValue != 0f ? axis.DeviceValue : axis.VirtualValue;
        }
        float keys = (axis.Positive.Any(GetKey) ? 1f : 0f) - (axis.Negative.Any(GetKey) ? 1f : 0f);
        return keys != 0f ? keys : axis.VirtualValue;
    }

    /// <summary>Sets a named axis as an on-screen control does; a new name makes a new axis.</summary>
    public void SetAxis(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!axes.TryGetValue(name, out var axis))
        {
            axis = AddKeyAxis(name, Array.Empty<KeyCode>(), Array.Empty<KeyCode>());
        }
        axis.VirtualValue = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    }

    private InputAxis FindAxis(string name)
    {
        if (name is null || !axes.TryGetValue(name, out var axis))
        {
            throw new ArgumentException($"Input axis '{name}' is not set up.", nameof(name));
        }
        return axis;
    }

    private InputAxis AddKeyAxis(string name, KeyCode[] negative, KeyCode[] positive)
    {
        var axis = new InputAxis(name, negative, positive);
        axes[name] = axis;
        return axis;
    }

    private void BuildTouches()
    {
        touches.Clear();
        bool down = mouseHeld[0];
        bool wasDown = mousePrevious[0];
        Vector2 delta = PointerDelta;
        if (down && !wasDown)
        {
            pinching = GetKey(PinchModifier);
            pinchAnchor = pointer;
        }
        if (down || wasDown)
        {
            var phase = down && !wasDown ? TouchPhase.Began
                : !down ? TouchPhase.Ended
                : delta != Vector2.Zero ? TouchPhase.Moved
                : TouchPhase.Stationary;
            if (pinching)
            {
                // The first finger mirrors the pointer about the press point, so the pinch centre stays put.
                var mirrored = 2f * pinchAnchor - pointer;
                touches.Add(MakeTouch(0, mirrored, -delta, phase == TouchPhase.Began ? TouchPhase.Began : phase));
                touches.Add(MakeTouch(1, pointer, delta, phase));
            }
            else
            {
                touches.Add(MakeTouch(0, pointer, phase == TouchPhase.Began ? Vector2.Zero : delta, phase));
            }
            mouseTouchDown = down;
            return;
        }
        mouseTouchDown = false;
        pinching = false;
        if (WheelDelta != 0f)
        {
            float change = WheelDelta * WheelPinchStep;
            var half = new Vector2((WheelPinchSpan + change) / 2f, 0f);
            var step = new Vector2(change / 2f, 0f);
            touches.Add(MakeTouch(0, pointer - half, -step, TouchPhase.Moved));
            touches.Add(MakeTouch(1, pointer + half, step, TouchPhase.Moved));
        }
    }

    /// <summary>True while the mouse stands in for a finger on the screen.</summary>
    public bool PrimaryTouchHeld => mouseTouchDown;

    private Touch MakeTouch(int id, Vector2 position, Vector2 delta, TouchPhase phase) => new()
    {
        fingerId = id,
        position = position,
        rawPosition = position,
        deltaPosition = delta,
        deltaTime = EngineLoop.Current?.Clock.UnscaledDeltaTime ?? 0f,
        tapCount = 1,
        phase = phase,
    };
}
