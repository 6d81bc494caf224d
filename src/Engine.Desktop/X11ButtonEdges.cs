using System.Runtime.InteropServices;

namespace Fivefold.Engine.Desktop;

/// <summary>
/// Counts the mouse button presses and releases the X server reports, on a connection of its
/// own. The window library keeps only whether a button is down when the frame reads it, so a
/// click whose press and release both land between two frames leaves no trace there; the
/// server's raw button events keep both edges. Its raw key events are kept too, in the order they
/// came, for the same reason. Null where X or its input extension is missing.
/// </summary>
internal sealed partial class X11ButtonEdges : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawKeyPress = 13;
    private const int RawKeyRelease = 14;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const long ShiftLeft = 0xffe1, ShiftRight = 0xffe2;

    private readonly IntPtr display;
    private readonly int opcode;
    private readonly IntPtr eventBuffer = Marshal.AllocHGlobal(192);

    /// <summary>Presses and releases of the left, middle and right buttons since the last <see cref="Read"/>, by X button number 1 to 3.</summary>
    public readonly int[] Presses = new int[4];
    public readonly int[] Releases = new int[4];

    /// <summary>
    /// Key presses and releases since the last <see cref="Read"/>, in order: the key's unshifted X
    /// key symbol, and the one it has with the Shift keys as they were held then.
    /// </summary>
    public readonly List<(long symbol, long shifted, bool down)> KeyEdges = new();

    private int shiftsHeld;

    private X11ButtonEdges(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    public static X11ButtonEdges? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero)
            {
                return null;
            }
            int major = 2, minor = 2;
            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            var mask = Marshal.AllocHGlobal(4);
            try
            {
                Marshal.WriteInt32(mask, (1 << RawKeyPress) | (1 << RawKeyRelease) | (1 << RawButtonPress) | (1 << RawButtonRelease));
                var select = new EventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = mask };
                XISelectEvents(display, XDefaultRootWindow(display), ref select, 1);
                XFlush(display);
            }
            finally
            {
                Marshal.FreeHGlobal(mask);
            }
            return new X11ButtonEdges(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Clears the counts and takes every button event the server has sent since.</summary>
    public void Read()
    {
        Array.Clear(Presses);
        Array.Clear(Releases);
        KeyEdges.Clear();
        while (XPending(display) > 0)
        {
            XNextEvent(display, eventBuffer);
            // The generic event cookie: type at 0, extension at 32, its event type at 36.
            if (Marshal.ReadInt32(eventBuffer) != GenericEvent || Marshal.ReadInt32(eventBuffer, 32) != opcode || !XGetEventData(display, eventBuffer))
            {
                continue;
            }
            try
            {
                int type = Marshal.ReadInt32(eventBuffer, 36);
                var data = Marshal.ReadIntPtr(eventBuffer, 48);
                // The raw event's detail (the button number) sits after its time and device ids.
                int button = data == IntPtr.Zero ? 0 : Marshal.ReadInt32(data, 56);
                if (type is RawKeyPress or RawKeyRelease && button is > 0 and < 256)
                {
                    long symbol = (long)XkbKeycodeToKeysym(display, (byte)button, 0, 0);
                    long shifted = shiftsHeld > 0 ? (long)XkbKeycodeToKeysym(display, (byte)button, 0, 1) : symbol;
                    KeyEdges.Add((symbol, shifted, type == RawKeyPress));
                    if (symbol is ShiftLeft or ShiftRight)
                    {
                        shiftsHeld = Math.Max(0, shiftsHeld + (type == RawKeyPress ? 1 : -1));
                    }
                }
                else if (type is RawButtonPress or RawButtonRelease && button is >= 1 and <= 3)
                {
                    if (type == RawButtonPress)
                    {
                        Presses[button]++;
                    }
                    else if (type == RawButtonRelease)
                    {
                        Releases[button]++;
                    }
                }
            }
            finally
            {
                XFreeEventData(display, eventBuffer);
            }
        }
    }

    public void Dispose()
    {
        XCloseDisplay(display);
        Marshal.FreeHGlobal(eventBuffer);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, IntPtr eventReturn);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XGetEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XkbKeycodeToKeysym(IntPtr display, byte keycode, int group, int level);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, nuint window, ref EventMask masks, int count);
}
