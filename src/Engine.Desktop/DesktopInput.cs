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
        if (ButtonEdges is { } edges)
        {
            edges.Read();
            ReadButtonTaps(device, edges, mouse, width, height);
            ReadKeyEvents(device, edges);
            return;
        }
        var (backspaceTapped, enterTapped) = ReadKeyTaps(device);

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

        ReadRepeats(device);
        var typed = new StringBuilder(device.TypedText);
        foreach (string text in ReadCharacters())
        {
            typed.Append(text);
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
    private static readonly KeyEventMerger Merger = new();

    private static void ReadRepeats(InputDeviceState device)
    {
        foreach (var (code, key) in RepeatingKeys)
        {
            if (Raylib.IsKeyPressedRepeat(key))
            {
                device.KeysRepeated.Add(code);
            }
        }
    }

    private static IEnumerable<string> ReadCharacters()
    {
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // Beyond the basic plane (an emoji) a character is a surrogate pair.
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                yield return char.ConvertFromUtf32(c);
            }
        }
    }

    /// <summary>
    /// Presses released within the same frame: the window library reports such a button as never
    /// down, so the X server's own count of edges brings them back.
    /// </summary>
    private static void ReadButtonTaps(InputDeviceState device, X11ButtonEdges edges, Vector2 mouse, int width, int height)
    {
        bool inWindow = Raylib.IsWindowFocused() && mouse.X >= 0 && mouse.Y >= 0 && mouse.X < width && mouse.Y < height;
        for (int i = 0; i < TapButtons.Length; i++)
        {
            var (button, x) = TapButtons[i];
            device.MouseTaps[i] |= inWindow && edges.Presses[x] > 0 && edges.Releases[x] > 0 && !Raylib.IsMouseButtonDown(button);
        }
    }

    /// <summary>
    /// The window library keeps only which keys are down when the frame reads them, with its typed
    /// characters in a queue apart, so several keys within one frame lose their order and chords.
    /// The server's raw key edges keep it; the engine's input takes them a frame's worth at a time.
    /// </summary>
    private static void ReadKeyEvents(InputDeviceState device, X11ButtonEdges edges)
    {
        // The library's own queue of presses is not used here; it is emptied so it does not grow.
        while (Raylib.GetKeyPressed() != 0)
        {
        }
        foreach (var (symbol, shifted, down) in edges.KeyEdges)
        {
            if (FromSymbol(symbol) is { } code)
            {
                Merger.AddEdge(code, down, TextOf(shifted));
            }
        }
        int characters = 0;
        foreach (string text in ReadCharacters())
        {
            Merger.AddCharacter(text);
            characters++;
        }
        Merger.Flush(device, Raylib.IsWindowFocused(), characters >= LibraryCharacterQueue);
        ReadRepeats(device);
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            device.QueueText("\b");
        }
    }

    /// <summary>How many typed characters the window library keeps between two frames; it drops the rest.</summary>
    private const int LibraryCharacterQueue = 16;

    /// <summary>The character an X key symbol types: Latin-1 symbols are their own code, Unicode ones carry it above 0x1000000.</summary>
    internal static string? TextOf(long symbol) => symbol switch
    {
        (>= 0x20 and <= 0x7e) or (>= 0xa0 and <= 0xff) => ((char)symbol).ToString(),
        >= 0x1000100 and <= 0x110ffff when symbol - 0x1000000 is not (>= 0xD800 and <= 0xDFFF) => char.ConvertFromUtf32((int)(symbol - 0x1000000)),
        _ => null,
    };

    /// <summary>The engine's key for an X key symbol (its unshifted one), or null for a key the engine has no name for.</summary>
    internal static KeyCode? FromSymbol(long symbol)
    {
        if (symbol is >= 0x20 and <= 0x7e)
        {
            var code = (KeyCode)(symbol is >= 'A' and <= 'Z' ? symbol + 32 : symbol);
            return Enum.IsDefined(code) && code is not (KeyCode.Backspace or KeyCode.Tab or KeyCode.Return or KeyCode.Escape) ? code : null;
        }
        if (symbol is >= 0xffbe and <= 0xffc9)
        {
            return KeyCode.F1 + (int)(symbol - 0xffbe);
        }
        return symbol switch
        {
            0xff1b => KeyCode.Escape, 0xff0d or 0xff8d => KeyCode.Return, 0xff09 or 0xfe20 => KeyCode.Tab, 0xff08 => KeyCode.Backspace,
            0xff63 => KeyCode.Insert, 0xffff => KeyCode.Delete, 0xff53 => KeyCode.RightArrow, 0xff51 => KeyCode.LeftArrow,
            0xff54 => KeyCode.DownArrow, 0xff52 => KeyCode.UpArrow, 0xff55 => KeyCode.PageUp, 0xff56 => KeyCode.PageDown,
            0xff50 => KeyCode.Home, 0xff57 => KeyCode.End, 0xffe1 => KeyCode.LeftShift, 0xffe2 => KeyCode.RightShift,
            0xffe3 => KeyCode.LeftControl, 0xffe4 => KeyCode.RightControl, 0xffe9 => KeyCode.LeftAlt, 0xffea or 0xfe03 => KeyCode.RightAlt,
            _ => null,
        };
    }

    /// <summary>
    /// Keys pressed and released within the same frame where the server's raw events cannot be had:
    /// the window library reports such a key as never down, so its key queue brings them back.
    /// </summary>
    private static (bool backspace, bool enter) ReadKeyTaps(InputDeviceState device)
    {
        bool backspace = false, enter = false;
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
