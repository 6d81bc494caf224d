using System.Numerics;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;
using Raylib_cs;

namespace Fivefold.Engine.Desktop;

/// <summary>
/// The window's renderer: every enabled camera in depth order into its viewport (the minimap is
/// one of them), world-space labels, then the UI canvases. Scenes without cameras get an
/// overview. It also tells the UI how the main view projects, so world-space canvases land
/// where their objects are.
/// </summary>
public sealed class DesktopRenderer : IEngineSystem, IDisposable
{
    private readonly EngineLoop loop;
    private readonly WorldRenderer world;
    private readonly FontLibrary fonts;
    private readonly TextureCache textures = new();
    private readonly FlatMeshes meshes = new();
    private readonly RenderTargets targets = new();
    private readonly InsetViews insets = new();
    private readonly UiRenderer ui;
    private ViewCamera mainView;

    /// <summary>Needs the window open: fonts and textures live on its graphics context.</summary>
    public DesktopRenderer(EngineLoop loop)
    {
        this.loop = loop;
        fonts = new FontLibrary();
        world = new WorldRenderer(textures, meshes);
        ui = new UiRenderer(fonts, textures, targets, meshes);
        UI.Font.Measure = fonts.Measure;
        mainView = ViewCamera.Overview(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var uiSystem = UiSystem.For(loop);
        uiSystem.WorldProjector = p => mainView.Project(p);
        // The UI is refreshed here, its walks overlapping the world's drawing.
        uiSystem.RefreshedByRenderer = true;
        loop.BeginFrameRendering += ChooseMainView;
    }

    /// <summary>The window's colour where no camera clears.</summary>
    public static readonly Raylib_cs.Color WindowBackground = new(24, 26, 32, 255);

    /// <summary>After the engine's own rendering upkeep, before nothing else needs the screen.</summary>
    public int Order => 100;

    public bool UsesSystemFont => fonts.IsSystemFont;

    /// <summary>How many characters were asked to be drawn that no font found covers.</summary>
    public int UncoveredCharacters => fonts.Uncovered.Count;

    /// <summary>How many characters the glyph atlas holds.</summary>
    public int GlyphCount => fonts.GlyphCount;

    /// <summary>Marks the renderer's own phases when the frame is being profiled.</summary>
    public FrameProfile? Profile { get; set; }

    private void ChooseMainView()
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        var main = Camera.main ?? Camera.allCameras.FirstOrDefault();
        mainView = main is null ? ViewCamera.Overview(width, height) : ViewCamera.From(main, width, height);
    }

    /// <summary>False for a catch-up step whose picture would be drawn over at once.</summary>
    public bool Drawing { get; set; } = true;

    /// <summary>Draws the scene as it stands, for a window frame that came before the next step was due.</summary>
    public void Redraw()
    {
        ChooseMainView();
        OnRender();
    }

    public void OnRender()
    {
        if (!Drawing)
        {
            return;
        }
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        double now = loop.Clock.UnscaledTime;
        var rendering = RenderingSystem.Current;
        var uiSystem = UiSystem.For(loop);
        uiSystem.BeginRefresh();
        Profile?.Lap("ui: layout, draw list begun");
        meshes.BeginFrame();
        world.UpdateLight(rendering?.Lights ?? Array.Empty<Light>());
        if (rendering is not null)
        {
            world.BeginFrame(rendering, now);
        }

        var all = Camera.allCameras;
        targets.Sweep();
        foreach (var camera in all)
        {
            if (camera.targetTexture is { } texture)
            {
                DrawIntoTexture(camera, texture, rendering, now);
            }
        }
        var cameras = all.Where(c => c.targetTexture is null).ToArray();
        var views = all.Length == 0
            ? new[] { ViewCamera.Overview(width, height) }
            : cameras.Select(c => ViewCamera.From(c, width, height)).ToArray();
        // One clear of the whole window. When the first view fills it and clears, the window takes
        // that view's colour instead: a second, scissored clear costs a software renderer a few milliseconds.
        var windowColor = WindowBackground;
        if (views.Length > 0 && views[0].Clear && views[0].FillsScreen(width, height))
        {
            windowColor = views[0].ClearColor;
            views[0] = views[0] with { Clear = false };
        }
        insets.BeginFrame();
        bool[] inset = new bool[views.Length];
        int turn = 0;
        for (int v = 0; v < views.Length; v++)
        {
            var view = views[v];
            inset[v] = all.Length > 0 && view.Width > 0 && view.Height > 0 && InsetViews.IsInset(view, width, height);
            if (inset[v])
            {
                Scope(v, views.Length, view);
                insets.Prepare(cameras[v], turn++, view, own => world.Draw(own, rendering, now));
                Profile?.Lap("world: picture drawn");
            }
        }
        Raylib.ClearBackground(windowColor);
        // The insets can go first, in front, when every view they cover is drawn before them and clears nothing of its own.
        bool insetsFirst = true;
        for (int v = 0, firstInset = Array.IndexOf(inset, true); v < views.Length; v++)
        {
            insetsFirst &= inset[v] || (!views[v].Clear && (firstInset < 0 || v < firstInset));
        }
        for (int v = 0; v < views.Length && insetsFirst; v++)
        {
            if (inset[v])
            {
                Scope(v, views.Length, views[v]);
                insets.Show(cameras[v], views[v], width, height, inFront: true);
                Profile?.Lap("world: picture shown");
            }
        }
        for (int v = 0; v < views.Length; v++)
        {
            var view = views[v];
            if (view.Width <= 0 || view.Height <= 0 || (inset[v] && insetsFirst))
            {
                continue;
            }
            Scope(v, views.Length, view);
            if (inset[v])
            {
                insets.Show(cameras[v], view, width, height);
            }
            else
            {
                view.Begin(height);
                world.Draw(view, rendering, now);
                ViewCamera.End(width, height);
            }
            Profile?.Lap("world: effects, view end");
        }
        // The world goes to the software renderer's threads now, to be filled in while the labels and the UI are gathered.
        Rlgl.DrawRenderBatchActive();
        GraphicsProbe.Flush();
        insets.EndFrame();
        world.EndFrame();
        if (Profile is not null)
        {
            Profile.Scope = "";
        }
        Profile?.Lap("window: world views");

        DrawWorldLabels(rendering?.TextMeshes ?? Array.Empty<TextMesh>(), height);
        Profile?.Lap("window: world labels");
        uiSystem.EndRefresh();
        Profile?.Lap("ui: draw list finished");
        ui.Draw(uiSystem.DrawList, width, height, now);
        Profile?.Lap("window: UI items");
        ui.DrawLabels(uiSystem.ImmediateLabels);
        Profile?.Lap("window: UI draw calls");
        if (Profile is not null)
        {
            Profile.Count("renderers", rendering?.Renderers.Count ?? 0);
            Profile.Count("renderers on and active", world.DrawableCount);
            Profile.Count("vertices in own buffers", meshes.VerticesDrawn);
            Profile.Count("UI draw items", uiSystem.DrawList.Count);
            Profile.Count("UI canvases", uiSystem.Canvases.Count);
        }
        Rlgl.DrawRenderBatchActive();
    }

    private void Scope(int v, int count, ViewCamera view)
    {
        if (Profile is not null && count > 1)
        {
            Profile.Scope = $"view {v + 1} of {count}, {view.Width:F0}x{view.Height:F0}: ";
        }
    }

    /// <summary>A camera with a target texture draws into it (a hero preview a raw image shows) instead of the window.</summary>
    private void DrawIntoTexture(Camera camera, RenderTexture texture, RenderingSystem? rendering, double now)
    {
        var target = targets.Get(texture);
        var view = ViewCamera.From(camera, texture.width, texture.height) with { Clear = true };
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(DesktopColors.ToRaylib(camera.backgroundColor with { a = 1f }));
        view.Begin(texture.height);
        world.Draw(view, rendering, now);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
    }

    /// <summary>World-space text: centred on its object, sized by its distance.</summary>
    private void DrawWorldLabels(IReadOnlyList<TextMesh> labels, int height)
    {
        fonts.BeginBatch(meshes);
        foreach (var label in labels)
        {
            if (label.IsDestroyed || !label.gameObject.activeInHierarchy || string.IsNullOrEmpty(label.text) || mainView.Project(label.transform.position) is not { } at)
            {
                continue;
            }
            // A character of size 1 at font size 20 stands one world unit tall.
            float worldHeight = label.characterSize * label.fontSize * 0.05f * label.transform.lossyScale.Y;
            float size = Math.Clamp(worldHeight / mainView.UnitsPerPixel(at.Z), 6f, 200f);
            fonts.DrawCentred(label.text, at.X, height - at.Y - size / 2f, size, DesktopColors.ToRaylib(label.color));
        }
        Profile?.Lap("window: world labels laid out");
        fonts.EndBatch();
    }

    public void Dispose()
    {
        loop.BeginFrameRendering -= ChooseMainView;
        UiSystem.For(loop).RefreshedByRenderer = false;
        UI.Font.Measure = UI.Font.DefaultMeasure;
        textures.Dispose();
        targets.Dispose();
        insets.Dispose();
        fonts.Dispose();
        world.Dispose();
        meshes.Dispose();
    }
}
