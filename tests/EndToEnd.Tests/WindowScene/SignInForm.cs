using System.Globalization;
using System.Numerics;
using System.Text;
using Fivefold.Engine.Inputs;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.UI;

namespace Fivefold.WindowScene;

/// <summary>
/// A sign-in form (name, password, display name) filled in by a script of real key presses:
/// typing, Tab and Shift+Tab between the fields, Ctrl+A and typing over the selection, Ctrl+C in
/// one field and Ctrl+V in another, and Shift with the arrows to leave a selection showing.
/// Without the X test extension the same keys go in where the window's devices are read.
/// </summary>
internal sealed class SignInForm
{
    private const uint Tab = 0xFF09, Shift = 0xFFE1, Control = 0xFFE3, End = 0xFF57, Left = 0xFF51;

    private readonly List<InputField> fields = new();
    private readonly List<(uint[] hold, uint key)> script = new();
    private string keyPath = "none";

    public void Build()
    {
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.AddComponent<Camera>().backgroundColor = new Color(0.09f, 0.1f, 0.13f, 1f);
        UiKit.Backdrop();
        var canvas = UiKit.Canvas("Sign In", 0).transform;
        UiKit.Image("Panel", canvas, 440, 160, 400, 420, new Color(0.13f, 0.15f, 0.2f, 0.95f));
        UiKit.Label(UiKit.Box("Title", canvas, 440, 520, 400, 50).transform, "<b>Sign in</b>", 30, Color.white);
        foreach (var (label, y, password) in new[] { ("Name", 440f, false), ("Password", 350f, true), ("Display name", 260f, false) })
        {
            UiKit.Label(UiKit.Box(label + " Label", canvas, 470, y + 44, 340, 26).transform, label, 18, new Color(0.8f, 0.85f, 0.95f), TextAnchor.MiddleLeft);
            var background = UiKit.Image(label, canvas, 470, y, 340, 42, Color.white);
            var field = background.gameObject.AddComponent<InputField>();
            var area = UiKit.Box("Text", background.transform, 10, 0, 320, 42);
            field.textComponent = UiKit.Label(area.transform, "", 22, new Color(0.1f, 0.1f, 0.1f), TextAnchor.MiddleLeft);
            field.contentType = password ? InputField.ContentType.Password : InputField.ContentType.Standard;
            // A caret that does not blink, so the screenshot always shows it.
            field.caretBlinkRate = 0f;
            field.caretWidth = 2;
            fields.Add(field);
        }
        new GameObject("EventSystem", typeof(EventSystem));

        Type("commander");
        Press(Tab);
        Type("hunter2");
        Press(Tab);
        Press(Tab, Shift);
        Press(Tab, Shift);
        // Back in the name field with all of it selected: typing replaces it.
        Type("ada");
        Press('a', Control);
        Press('c', Control);
        Press(Tab);
        Press(Tab);
        Press('v', Control);
        Press(End);
        Type("7");
        Press(Left, Shift);
        Press(Left, Shift);
    }

    private void Type(string text)
    {
        foreach (char c in text)
        {
            Press(c);
        }
    }

    private void Press(uint key, params uint[] hold) => script.Add((hold, key));

    /// <summary>The first field's centre in window pixels (origin top left), where the form is clicked.</summary>
    public Vector2 FirstFieldCentre()
    {
        var r = RectTransform.Of(fields[0].gameObject).GetScreenRect();
        return new Vector2(r.center.X, Screen.height - r.center.Y);
    }

    /// <summary>The frame the keys start on; on the device path each key takes three frames: down, up, a frame's rest.</summary>
    public const int FirstKeyFrame = 24;

    /// <summary>How many frames a key edge sent through the X server may take to reach the window before the script goes on anyway.</summary>
    private const int MostFramesPerEdge = 600;

    private int xStep, xEdge, xWaited;

    /// <summary>Whether every key of the script has been pressed and let go.</summary>
    public bool Finished { get; private set; }

    /// <summary>
    /// Plays the script: through the X test extension, or else into the device state. Through the
    /// X server each edge waits until the window has read the one before it: a busy server can hold
    /// key events back and hand several over in one frame, and the test is of the form, not of that.
    /// </summary>
    public void Drive(int frame, XTestPointer? keyboard, InputDeviceState device)
    {
        if (frame < FirstKeyFrame || Finished)
        {
            return;
        }
        if (keyboard is not null && keyPath != "device")
        {
            if (DriveThroughX(keyboard, device))
            {
                keyPath = "xtest";
                return;
            }
            // The X test extension refused a key: the keys go in where the window's devices are read, from the first one on.
            xStep = 0;
        }
        int step = (frame - FirstKeyFrame) / 3, phase = (frame - FirstKeyFrame) % 3;
        if (step >= script.Count)
        {
            Finished = true;
            return;
        }
        if (phase == 2)
        {
            return;
        }
        var (hold, key) = script[step];
        bool down = phase == 0;
        keyPath = "device";
        if (!down)
        {
            return;
        }
        foreach (var modifier in hold)
        {
            device.Press(modifier == Shift ? KeyCode.LeftShift : KeyCode.LeftControl);
        }
        var code = key switch
        {
            Tab => KeyCode.Tab,
            End => KeyCode.End,
            Left => KeyCode.LeftArrow,
            _ => KeyCode.A + (int)(key - 'a'),
        };
        if (hold.Length == 0 && key is >= '0' and <= 'z')
        {
            device.TypedText += ((char)key).ToString();
        }
        else
        {
            device.Press(code);
        }
    }

    /// <summary>
    /// One edge a frame at most: the modifiers go down, then the key; the key comes up, then the
    /// modifiers. The next edge waits until the window holds (or has let go of) what the last one
    /// pressed (or released). False when the X test extension refused a key.
    /// </summary>
    private bool DriveThroughX(XTestPointer keyboard, InputDeviceState device)
    {
        if (xStep >= script.Count)
        {
            Finished = true;
            return true;
        }
        var (hold, key) = script[xStep];
        // Edges: 0 modifiers down, 1 key down, 2 key up, 3 modifiers up; each after the window has read the one before.
        bool seen = xEdge switch
        {
            1 => hold.All(m => device.KeysHeld.Contains(CodeOf(m))),
            2 => device.KeysHeld.Contains(CodeOf(key)),
            3 => !device.KeysHeld.Contains(CodeOf(key)),
            4 => hold.All(m => !device.KeysHeld.Contains(CodeOf(m))),
            _ => true,
        };
        if (!seen && ++xWaited < MostFramesPerEdge)
        {
            return true;
        }
        xWaited = 0;
        bool ok = xEdge switch
        {
            0 => hold.All(m => keyboard.Key(m, true)),
            1 => keyboard.Key(key, true),
            2 => keyboard.Key(key, false),
            3 => hold.All(m => keyboard.Key(m, false)),
            _ => true,
        };
        if (++xEdge > 4)
        {
            xEdge = 0;
            xStep++;
        }
        return ok;
    }

    private static KeyCode CodeOf(uint keysym) => keysym switch
    {
        Tab => KeyCode.Tab,
        Shift => KeyCode.LeftShift,
        Control => KeyCode.LeftControl,
        End => KeyCode.End,
        Left => KeyCode.LeftArrow,
        >= '0' and <= '9' => KeyCode.Alpha0 + (int)(keysym - '0'),
        _ => KeyCode.A + (int)(keysym - 'a'),
    };

    public string Report()
    {
        var text = new StringBuilder();
        text.AppendLine($"key-path {keyPath}");
        foreach (var field in fields)
        {
            string name = field.gameObject.name.Replace(' ', '-');
            text.AppendLine($"field {name} [{field.text}] focused {field.isFocused} selection {field.selectionAnchorPosition} {field.selectionFocusPosition}");
            var r = RectTransform.Of(field.gameObject).GetScreenRect();
            text.AppendLine(string.Format(CultureInfo.InvariantCulture, "rect {0} {1:F0} {2:F0} {3:F0} {4:F0}", name, r.x, Screen.height - r.yMax, r.width, r.height));
        }
        text.AppendLine($"clipboard [{Clipboard.Text}]");
        return text.ToString();
    }
}
