using System.Numerics;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Rendering;

/// <summary>
/// A view: perspective (vertical field of view) or orthographic, drawn into a viewport rectangle
/// of the screen. Converts between world, viewport (0..1, origin bottom-left) and screen pixels
/// (origin bottom-left, y up). Looks along its transform's forward (+z).
/// </summary>
public sealed class Camera : Behaviour
{
    [SerializeField] private float fieldOfViewValue = 60f;
    [SerializeField] private float nearClipPlaneValue = 0.3f;
    [SerializeField] private float farClipPlaneValue = 1000f;

    public bool orthographic;
    public float orthographicSize = 5f;
    public Rect rect = new(0f, 0f, 1f, 1f);
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 0f);
    public int cullingMask = -1;
    public float depth;

    /// <summary>Where the camera draws; none means the screen.</summary>
    public RenderTexture? targetTexture;

    internal bool tracked;

    public Camera()
    {
        RenderingSystem.Track(this);
    }

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? main => RenderingSystem.Current?.MainCamera;

    public static Camera[] allCameras => RenderingSystem.Current?.EnabledCameras() ?? Array.Empty<Camera>();

    public static int allCamerasCount => allCameras.Length;

    public float fieldOfView
    {
        get => fieldOfViewValue;
        set => fieldOfViewValue = Math.Clamp(value, 1e-5f, 179f);
    }

    public float nearClipPlane
    {
        get => nearClipPlaneValue;
        set => nearClipPlaneValue = Math.Max(1e-4f, value);
    }

    public float farClipPlane
    {
        get => farClipPlaneValue;
        set => farClipPlaneValue = value;
    }

    // A camera drawing into a texture measures its pixels against the texture, not the screen.
    private float TargetWidth => targetTexture?.width ?? Screen.width;
    private float TargetHeight => targetTexture?.height ?? Screen.height;

    public Rect pixelRect
    {
        get => new(rect.x * TargetWidth, rect.y * TargetHeight, rect.width * TargetWidth, rect.height * TargetHeight);
        set => rect = new Rect(value.x / TargetWidth, value.y / TargetHeight, value.width / TargetWidth, value.height / TargetHeight);
    }

    public int pixelWidth => (int)MathF.Round(pixelRect.width);
    public int pixelHeight => (int)MathF.Round(pixelRect.height);

    public float aspect => pixelRect.height > 0f ? pixelRect.width / pixelRect.height : 1f;

    // Half sizes of the view at distance 1 (perspective) or of the view itself (orthographic).
    private Vector2 HalfExtent()
    {
        if (orthographic)
        {
            return new Vector2(orthographicSize * aspect, orthographicSize);
        }
        var tan = MathF.Tan(fieldOfViewValue * 0.5f * MathF.PI / 180f);
        return new Vector2(tan * aspect, tan);
    }

    /// <summary>Viewport point (x, y in 0..1, z = distance along the view) of a world point.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var t = transform;
        var local = Vector3.Transform(position - t.position, Quaternion.Inverse(t.rotation));
        var half = HalfExtent();
        float vx, vy;
        if (orthographic)
        {
            vx = local.X / half.X;
            vy = local.Y / half.Y;
        }
        else
        {
            // Points behind the camera mirror through, as the engine the game targets does.
            var z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
            vx = local.X / (z * half.X);
            vy = local.Y / (z * half.Y);
        }
        return new Vector3((vx + 1f) * 0.5f, (vy + 1f) * 0.5f, local.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        var p = pixelRect;
        return new Vector3(p.x + position.X * p.width, p.y + position.Y * p.height, position.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var p = pixelRect;
        return new Vector3(p.width > 0 ? (position.X - p.x) / p.width : 0f, p.height > 0 ? (position.Y - p.y) / p.height : 0f, position.Z);
    }

    /// <summary>World point at a viewport position, z units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        var half = HalfExtent();
        var vx = position.X * 2f - 1f;
        var vy = position.Y * 2f - 1f;
        var local = orthographic
            ? new Vector3(vx * half.X, vy * half.Y, position.Z)
            : new Vector3(vx * half.X * position.Z, vy * half.Y * position.Z, position.Z);
        var t = transform;
        return t.position + Vector3.Transform(local, t.rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 position)
    {
        var half = HalfExtent();
        var vx = position.X * 2f - 1f;
        var vy = position.Y * 2f - 1f;
        var t = transform;
        if (orthographic)
        {
            var origin = t.position + Vector3.Transform(new Vector3(vx * half.X, vy * half.Y, nearClipPlaneValue), t.rotation);
            return new Ray(origin, t.forward);
        }
        var local = new Vector3(vx * half.X, vy * half.Y, 1f);
        var direction = Vector3.Transform(local, t.rotation);
        return new Ray(t.position + direction * nearClipPlaneValue, direction);
    }

    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));

    public Ray ScreenPointToRay(Vector2 position) => ScreenPointToRay(new Vector3(position, 0f));

    protected override void OnEnable() => RenderingSystem.Current?.CamerasChanged();

    protected override void OnDisable() => RenderingSystem.Current?.CamerasChanged();

    internal override void OnAttachedInternal() => RenderingSystem.Track(this);
}
