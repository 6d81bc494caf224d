using System.Numerics;
using Fivefold.Engine.Scenes;
using Raylib_cs;
using EngineCamera = Fivefold.Engine.Rendering.Camera;
using EngineColor = Fivefold.Engine.Rendering.Color;

namespace Fivefold.Engine.Desktop;

/// <summary>
/// One view to draw: where it looks from, its lens and the window area it fills (pixels, origin
/// bottom left). Built from a scene camera, or the overview used while a scene has none.
/// </summary>
internal readonly record struct ViewCamera(
    Vector3 Position,
    Quaternion Rotation,
    float FieldOfView,
    bool Orthographic,
    float OrthographicSize,
    float Near,
    float Far,
    float X,
    float Y,
    float Width,
    float Height,
    EngineColor Background,
    bool Clear,
    int CullingMask)
{
    public static ViewCamera From(EngineCamera camera, int screenWidth, int screenHeight)
    {
        var r = camera.rect;
        float x = Math.Clamp(r.x, 0f, 1f) * screenWidth, y = Math.Clamp(r.y, 0f, 1f) * screenHeight;
        float w = Math.Clamp(r.x + r.width, 0f, 1f) * screenWidth - x, h = Math.Clamp(r.y + r.height, 0f, 1f) * screenHeight - y;
        // A full-screen camera draws over the window's clear colour; a smaller one clears its own area.
        bool full = x <= 0 && y <= 0 && w >= screenWidth && h >= screenHeight;
        return new ViewCamera(camera.transform.position, camera.transform.rotation, camera.fieldOfView, camera.orthographic, camera.orthographicSize,
            camera.nearClipPlane, camera.farClipPlane, x, y, w, h, camera.backgroundColor, !full || camera.backgroundColor.a > 0f, camera.cullingMask);
    }

    /// <summary>Above and behind the origin, looking down at it: a first look at a scene without cameras.</summary>
    public static ViewCamera Overview(int screenWidth, int screenHeight)
    {
        var position = new Vector3(0, 28, -34);
        var rotation = Geometry.LookRotation(-position, Geometry.Up);
        return new ViewCamera(position, rotation, 45f, false, 5f, 0.3f, 1000f, 0, 0, screenWidth, screenHeight, new EngineColor(0.094f, 0.102f, 0.125f), false, -1);
    }

    /// <summary>World to view rotation, kept so projecting thousands of points does not invert it each time.</summary>
    public Quaternion InverseRotation { get; } = Quaternion.Inverse(Rotation);

    public Vector3 Forward => Vector3.Transform(Geometry.Forward, Rotation);

    public Vector3 Up => Vector3.Transform(Geometry.Up, Rotation);

    public Vector3 Right => Vector3.Transform(Geometry.Right, Rotation);

    public float Aspect => Height > 0 ? Width / Height : 1f;

    public Camera3D ToRaylib() => new(
        RaylibSpace.ToRaylib(Position),
        RaylibSpace.ToRaylib(Position + Forward),
        RaylibSpace.ToRaylib(Up),
        Orthographic ? OrthographicSize * 2f : FieldOfView,
        Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);

    /// <summary>A world point on the screen (pixels, origin bottom left) and its distance along the view; null behind it.</summary>
    public Vector3? Project(Vector3 world)
    {
        var local = Vector3.Transform(world - Position, InverseRotation);
        if (local.Z <= Near * 0.5f)
        {
            return null;
        }
        float halfHeight = Orthographic ? OrthographicSize : MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f) * local.Z;
        float halfWidth = halfHeight * Aspect;
        float sx = X + (local.X / halfWidth * 0.5f + 0.5f) * Width;
        float sy = Y + (local.Y / halfHeight * 0.5f + 0.5f) * Height;
        return new Vector3(sx, sy, local.Z);
    }

    /// <summary>
    /// Whether a sphere (its centre in the view's space) lies wholly outside a side of the view:
    /// the planes through the eye and the view's edges, or the box's sides when orthographic.
    /// </summary>
    public bool Beside(Vector3 local, float radius)
    {
        float x = MathF.Abs(local.X), y = MathF.Abs(local.Y);
        if (Orthographic)
        {
            return x - OrthographicSize * Aspect > radius || y - OrthographicSize > radius;
        }
        float tanHeight = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        float tanWidth = tanHeight * Aspect;
        return x - local.Z * tanWidth > radius * MathF.Sqrt(1f + tanWidth * tanWidth)
            || y - local.Z * tanHeight > radius * MathF.Sqrt(1f + tanHeight * tanHeight);
    }

    /// <summary>World units per screen pixel at a distance along the view.</summary>
    public float UnitsPerPixel(float distance) =>
        (Orthographic ? OrthographicSize * 2f : 2f * MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f) * distance) / Math.Max(1f, Height);

    /// <summary>What the view clears its area to.</summary>
    public Raylib_cs.Color ClearColor => DesktopColors.ToRaylib(Background.a > 0 ? Background : Background with { a = 1f });

    public bool FillsScreen(int screenWidth, int screenHeight) => X <= 0 && Y <= 0 && Width >= screenWidth && Height >= screenHeight;

    /// <summary>Sets the window library's matrices and viewport to this view.</summary>
    public void Begin(int screenHeight)
    {
        Rlgl.DrawRenderBatchActive();
        // The viewport is given from the bottom left, as the view's area is.
        Rlgl.Viewport((int)X, (int)Y, (int)Width, (int)Height);
        if (Clear)
        {
            // The same whole pixels as the viewport: a view placed at a fraction clears no row outside it.
            Raylib.BeginScissorMode((int)X, screenHeight - ((int)Y + (int)Height), (int)Width, (int)Height);
            Raylib.ClearBackground(ClearColor);
            Raylib.EndScissorMode();
        }
        var projection = Orthographic
            ? Raymath.MatrixOrtho(-OrthographicSize * Aspect, OrthographicSize * Aspect, -OrthographicSize, OrthographicSize, Near, Far)
            : Raymath.MatrixPerspective(FieldOfView * MathF.PI / 180f, Aspect, Near, Far);
        Rlgl.SetMatrixProjection(projection);
        var view = ToRaylib();
        Rlgl.SetMatrixModelView(Raymath.MatrixLookAt(view.Position, view.Target, view.Up));
        Rlgl.EnableDepthTest();
    }

    public static void End(int screenWidth, int screenHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, screenWidth, screenHeight, 0, 0, 1));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
    }
}
