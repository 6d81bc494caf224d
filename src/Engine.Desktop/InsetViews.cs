using Raylib_cs;
using EngineCamera = Fivefold.Engine.Rendering.Camera;

namespace Fivefold.Engine.Desktop;

/// <summary>
/// Small views in a corner of the window (the minimap, a picture of a base) drawn into a picture
/// of their own every other frame and copied to the window each frame: they show the whole field
/// at a few pixels a unit, so they cost as much as the main view while nobody can tell one frame
/// of theirs from the next. Views taking turns refresh on different frames.
/// </summary>
internal sealed class InsetViews : IDisposable
{
    /// <summary>A view covering at most this share of the window is an inset.</summary>
    public const float MostOfWindow = 1f / 8f;

    /// <summary>An inset's picture is redrawn every this many frames.</summary>
    public const int RedrawEvery = 2;

    private readonly Dictionary<EngineCamera, Inset> insets = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineCamera> unused = new();
    private int frame;

    private sealed class Inset
    {
        public RenderTexture2D Target;
        public int Width, Height;
        public int LastUsed;
        public int Drawn = -1;
    }

    /// <summary>Whether a view is drawn as an inset: small, clearing its own area, not the window.</summary>
    public static bool IsInset(ViewCamera view, int screenWidth, int screenHeight) =>
        view.Clear && !view.FillsScreen(screenWidth, screenHeight) && (int)view.Width > 0 && (int)view.Height > 0
        && view.Width * view.Height <= MostOfWindow * screenWidth * screenHeight;

    /// <summary>
    /// Whether an inset's picture is redrawn on a frame: at once when it has none, then on its
    /// turn's frames, and never kept longer than <see cref="RedrawEvery"/> frames (when turns move).
    /// </summary>
    public static bool Due(int frame, int turn, int drawn) =>
        drawn < 0 || (frame + turn) % RedrawEvery == 0 || frame - drawn >= RedrawEvery;

    /// <summary>Called once a drawn frame, before its views.</summary>
    public void BeginFrame() => frame++;

    /// <summary>
    /// Redraws an inset's picture by <paramref name="draw"/> (given the view moved to the picture's
    /// corner) when its turn comes or its size changed. Called for every inset before the window's
    /// own view is begun: a software renderer then draws the pictures while the window's view is
    /// being gathered, instead of stopping the window's view halfway to switch pictures.
    /// </summary>
    public void Prepare(EngineCamera camera, int turn, ViewCamera view, Action<ViewCamera> draw)
    {
        int width = (int)view.Width, height = (int)view.Height;
        if (!insets.TryGetValue(camera, out var inset))
        {
            inset = new Inset();
            insets[camera] = inset;
        }
        if (inset.Width != width || inset.Height != height)
        {
            if (inset.Width > 0)
            {
                Raylib.UnloadRenderTexture(inset.Target);
            }
            inset.Target = Raylib.LoadRenderTexture(width, height);
            inset.Width = width;
            inset.Height = height;
            inset.Drawn = -1;
        }
        inset.LastUsed = frame;
        if (Due(frame, turn, inset.Drawn))
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginTextureMode(inset.Target);
            Raylib.ClearBackground(view.ClearColor);
            var own = view with { X = 0f, Y = 0f, Clear = false };
            own.Begin(height);
            draw(own);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            Raylib.EndTextureMode();
            inset.Drawn = frame;
        }
    }

    /// <summary>
    /// How far a picture shown <c>inFront</c> is moved towards the viewer from the window's flat
    /// layer (which lies on the far side of the depth range): to just behind the near side.
    /// </summary>
    private const float InFrontShift = 1f - 1e-3f;

    /// <summary>
    /// Copies an inset's picture, made by <see cref="Prepare"/> this frame, to its area of the
    /// window. <paramref name="inFront"/> copies it before the window's own view, at the front of
    /// the depth range, so the world drawn after it stays out of its area: a software renderer
    /// stops to finish everything drawn so far before it copies a picture, and at the start of
    /// the window's frame there is nothing to finish.
    /// </summary>
    public void Show(EngineCamera camera, ViewCamera view, int screenWidth, int screenHeight, bool inFront = false)
    {
        if (!insets.TryGetValue(camera, out var inset) || inset.LastUsed != frame)
        {
            return;
        }
        ViewCamera.End(screenWidth, screenHeight);
        if (inFront)
        {
            Rlgl.EnableDepthTest();
            Rlgl.PushMatrix();
            Rlgl.Translatef(0f, 0f, InFrontShift);
        }
        // A picture's rows run from the bottom; the view's area is counted from the window's bottom left.
        int left = (int)view.X, top = screenHeight - (int)view.Y - inset.Height;
        Raylib.DrawTexturePro(inset.Target.Texture, new Rectangle(0, 0, inset.Width, -inset.Height), new Rectangle(left, top, inset.Width, inset.Height), System.Numerics.Vector2.Zero, 0f, Color.White);
        if (inFront)
        {
            Rlgl.PopMatrix();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
    }

    /// <summary>Lets go of the pictures of views not shown this frame (a camera switched off or destroyed).</summary>
    public void EndFrame()
    {
        foreach (var (camera, inset) in insets)
        {
            if (inset.LastUsed != frame)
            {
                unused.Add(camera);
            }
        }
        foreach (var camera in unused)
        {
            Raylib.UnloadRenderTexture(insets[camera].Target);
            insets.Remove(camera);
        }
        unused.Clear();
    }

    public void Dispose()
    {
        foreach (var inset in insets.Values)
        {
            Raylib.UnloadRenderTexture(inset.Target);
        }
        insets.Clear();
    }
}
