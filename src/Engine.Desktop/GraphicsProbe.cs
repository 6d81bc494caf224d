using System.Runtime.InteropServices;

namespace Fivefold.Engine.Desktop;

/// <summary>
/// Names the graphics driver behind the window. The window library keeps it to its log, so it
/// is read from the system's OpenGL library, which answers for the context just made current.
/// </summary>
public static class GraphicsProbe
{
    private const uint RendererName = 0x1F01;

    private static readonly string[] SoftwareRenderers = { "llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "gdi generic", "basic render" };

    /// <summary>The renderer of the current context, or null when it cannot be read.</summary>
    public static string? Renderer()
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle))
        {
            return null;
        }
        try
        {
            if (!NativeLibrary.TryGetExport(handle, "glGetString", out var address))
            {
                return null;
            }
            return Read(address);
        }
        finally
        {
            NativeLibrary.Free(handle);
        }
    }

    private static unsafe string? Read(IntPtr address)
    {
        var getString = (delegate* unmanaged<uint, byte*>)address;
        byte* text = getString(RendererName);
        return text is null ? null : Marshal.PtrToStringUTF8((IntPtr)text);
    }

    private static IntPtr flush;
    private static bool flushLooked;

    /// <summary>
    /// Hands what was drawn so far to the driver without waiting for it. A software renderer
    /// fills a frame's pixels on worker threads only once it is handed over, so an early hand-over
    /// lets them work while the drawing thread goes on; on a graphics card it changes nothing.
    /// </summary>
    public static void Flush()
    {
        if (!flushLooked)
        {
            flushLooked = true;
            string library = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
            // Kept loaded for the process: the window's context lives in the same library.
            if (NativeLibrary.TryLoad(library, out var handle) && !NativeLibrary.TryGetExport(handle, "glFlush", out flush))
            {
                flush = IntPtr.Zero;
            }
        }
        if (flush != IntPtr.Zero)
        {
            unsafe
            {
                ((delegate* unmanaged<void>)flush)();
            }
        }
    }

    /// <summary>Whether the renderer draws on the processor (a virtual screen, a machine without a graphics driver).</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer is not null && SoftwareRenderers.Any(name => renderer.Contains(name, StringComparison.OrdinalIgnoreCase));
}
