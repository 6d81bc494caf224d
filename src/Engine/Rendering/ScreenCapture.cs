namespace Fivefold.Engine.Rendering;

/// <summary>
/// Screenshots asked for by the game: the window saves each one as a PNG once the frame is drawn.
/// Headless nothing is drawn, so the requests wait and are never written.
/// </summary>
public static class ScreenCapture
{
    private static readonly Queue<string> pending = new();
    private static readonly object gate = new();

    /// <summary>Asks for the next drawn frame to be saved at a path (a folder of it is made as needed).</summary>
    public static void CaptureScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        lock (gate)
        {
            pending.Enqueue(path);
        }
    }

    public static int PendingCount
    {
        get
        {
            lock (gate)
            {
                return pending.Count;
            }
        }
    }

    /// <summary>The window takes the paths to write after drawing a frame.</summary>
    public static IReadOnlyList<string> TakePending()
    {
        lock (gate)
        {
            var all = pending.ToArray();
            pending.Clear();
            return all;
        }
    }
}
