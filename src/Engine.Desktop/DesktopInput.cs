using System.Numerics;
using System.Text;
using Fivefold.Engine.Inputs;
using Raylib_cs;

namespace Fivefold.Engine.Desktop;

/// <summary>Reads the window's mouse and keyboard into the engine's device state before each frame.</summary>
internal static class DesktopInput
{
    private static readonly (KeyCode code, KeyboardKey key)[] Keys = BuildKeys();

    private static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, KeyboardKey)>();
        for (int i = 0; i < 26; i++)
        {
            list.Add((KeyCode.A + i, KeyboardKey.A + i));
        }
        for (int i = 0; i < 10; i++)
        {
            list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        }
        for (int i = 0; i < 12; i++)
        {
            list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        }
        list.AddRange(new[]
        {
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End), (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.Quote, KeyboardKey.Apostrophe), (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Minus, KeyboardKey.Minus),
            (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.Semicolon, KeyboardKey.Semicolon),
            (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KeyCode.Backslash, KeyboardKey.Backslash),
            (KeyCode.RightBracket, KeyboardKey.RightBracket), (KeyCode.BackQuote, KeyboardKey.Grave),
        });
        return list.ToArray();
    }

    /// <summary>The editing keys a held press repeats, as a text field expects of them.</summary>
    private static readonly (KeyCode code, KeyboardKey key)[] RepeatingKeys =
    {
        (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Delete, KeyboardKey.Delete),
        (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
        (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
        (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End), (KeyCode.V, KeyboardKey.V),
    };

    /// <summary>Connects the engine's clipboard to the desktop's, once the window is open.</summary>
    public static void ConnectClipboard()
    {
        Clipboard.SystemRead = () => Raylib.GetClipboardText_() ?? "";
        Clipboard.SystemWrite = text => Raylib.SetClipboardText(text);
    }

    /// <summary>Leaves the clipboard to the process again, before the window closes.</summary>
    public static void DisconnectClipboard()
    {
        Clipboard.SystemRead = null;
        Clipboard.SystemWrite = null;
    }

    public static void Poll(InputDeviceState device)
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        device.ScreenWidth = width;
        device.ScreenHeight = height;
        Rendering.Screen.ReportSize(width, height);

        var mouse = Raylib.GetMousePosition();
        // The engine's screen has its origin at the bottom left.
        device.PointerPosition = new Vector2(mouse.X, height - mouse.Y);
        device.MouseButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        device.MouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        device.MouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        device.Wheel += Raylib.GetMouseWheelMove();
        var (backspaceTapped, enterTapped) = ReadTaps(device, mouse, width, height);

        foreach (var (code, key) in Keys)
        {
            if (Raylib.IsKeyDown(key))
            {
                device.KeysHeld.Add(code);
            }
            else
            {
                device.KeysHeld.Remove(code);
            }
        }

        foreach (var (code, key) in RepeatingKeys)
        {
            if (Raylib.IsKeyPressedRepeat(key))
            {
                device.KeysRepeated.Add(code);
            }
        }

        var typed = new StringBuilder(device.TypedText);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // Beyond the basic plane (an emoji) a character is a surrogate pair.
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                typed.Append(char.ConvertFromUtf32(c));
            }
        }
        // A Backspace or Enter pressed and let go within one frame is never "pressed" to the window
        // library: the key queue's tap stands for it, so a quick key at a low frame rate is not lost.
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace) || backspaceTapped)
        {
            typed.Append('\b');
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter) || enterTapped)
        {
            typed.Append('\n');
        }
        device.TypedText = typed.ToString();
    }

    private static readonly X11ButtonEdges? ButtonEdges = X11ButtonEdges.TryOpen();
    private static readonly (MouseButton button, int x)[] TapButtons = [(MouseButton.Left, 1), (MouseButton.Right, 3), (MouseButton.Middle, 2)];

    /// <summary>
    /// Presses released within the same frame: the window library reports such a button as never
    /// down, so the X server's own count of edges and the library's key queue bring them back.
    /// </summary>
    private static (bool backspace, bool enter) ReadTaps(InputDeviceState device, Vector2 mouse, int width, int height)
    {
        bool backspace = false, enter = false;
        if (ButtonEdges is { } edges)
        {
            edges.Read();
            bool inWindow = Raylib.IsWindowFocused() && mouse.X >= 0 && mouse.Y >= 0 && mouse.X < width && mouse.Y < height;
            for (int i = 0; i < TapButtons.Length; i++)
            {
                var (button, x) = TapButtons[i];
                device.MouseTaps[i] |= inWindow && edges.Presses[x] > 0 && edges.Releases[x] > 0 && !Raylib.IsMouseButtonDown(button);
            }
        }
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (!Raylib.IsKeyDown(key) && Array.FindIndex(Keys, k => k.key == key) is int found and >= 0)
            {
                device.KeysTapped.Add(Keys[found].code);
                backspace |= key == KeyboardKey.Backspace;
                enter |= key is KeyboardKey.Enter or KeyboardKey.KpEnter;
            }
        }
        return (backspace, enter);
    }
}
