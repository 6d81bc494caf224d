using System.Runtime.InteropServices;

namespace Fivefold.WindowScene;

/// <summary>
/// Moves and presses the X server's real pointer and keys, so a scripted click or key reaches the
/// game the way a mouse click or a key press does. Null where the XTEST extension library is missing.
/// </summary>
internal sealed partial class XTestPointer : IDisposable
{
    private readonly IntPtr display;

    private XTestPointer(IntPtr display)
    {
        this.display = display;
    }

    public static XTestPointer? TryOpen()
    {
        try
        {
            var display = XOpenDisplay(null);
            return display == IntPtr.Zero ? null : new XTestPointer(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public bool MoveTo(int x, int y)
    {
        try
        {
            XTestFakeMotionEvent(display, -1, x, y, 0);
            XFlush(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    public void Button(bool down)
    {
        XTestFakeButtonEvent(display, 1, down ? 1 : 0, 0);
        XFlush(display);
    }

    /// <summary>Presses or lets go of the key that types an X key symbol (a letter's own code, or 0xFF09 for Tab and so on).</summary>
    public bool Key(uint keysym, bool down)
    {
        try
        {
            byte code = XKeysymToKeycode(display, keysym);
            if (code == 0)
            {
                return false;
            }
            XTestFakeKeyEvent(display, code, down ? 1 : 0, 0);
            XFlush(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    public void Dispose() => XCloseDisplay(display);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(IntPtr display, nuint keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
}
