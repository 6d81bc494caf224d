using System.Collections;
using System.Numerics;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;

namespace Fivefold;

/// <summary>
/// The fog of war. It is switched off in play: its object goes inactive on its first frame, every
/// point counts as visible to every team, and the per-frame hooks do nothing. Revealers still keep
/// its two lists, and the painter that turns them into the fog texture stays available (nothing
/// starts it: the fog's shaders and projector set-up are not part of the battle).
/// </summary>
public class Fog : Behaviour
{
    public const string TEXTURE_NAME = "_ShadowTex";

    public Material? CookieCreator;
    public Material? CookieBlur;
    public List<IFogOfWar?> centers = new();
    public List<IFogOfWar?> baseCenters = new();
    public Projector? projector;
    public int CastResolution = 32;
    public int TextureResolution = 128;
    public float CastPointHeight = 1.5f;
    public int PastTexCount = 12;
    public float Radius = 3f;
    public bool KeepUnfoged;
    public int hitLayer;
    public int baseViewHitLayer;
    public Camera?[] camTempForRenderTexture = [];
    public bool test = true;
    public RenderTexture? cookieMask;
    public RenderTexture? cookieBlurred;
    public RenderTexture? cookieMask_i;
    public RaycastHit hit;
    public float[] data = [];
    public float[] data_sec = [];
    public float projectorSize;
    public float d_angle;
    public RenderTexture[] pastMasks = [];
    public int c_pastMask;
    public Vector3 terrainSize;
    public Vector3 terrainOffSet;
    public Texture2D? tempTex;
    public int hitLayerId;
    public int baseViewHitLayerId;
    public bool isReady;
    public int objCount;

    /// <summary>A test seam: points a test wants hidden. None in play, where every point is visible.</summary>
    public Func<Vector3, bool>? isHidden;

    /// <summary>How often the painter reads its blurred texture back, in seconds.</summary>
    public const float PixelRefreshInterval = 0.12f;

    /// <summary>Revealers closer than this to the last painted one add nothing worth a fan of rays.</summary>
    public const float MinCentreSpacing = 5f;

    /// <summary>The fog is off in play: its object stops on its first frame and never runs again.</summary>
    protected override void Start() => gameObject.SetActive(false);

    public bool IsVisible(Vector3 position) => IsVisible(position, false);

    public bool IsVisible(Vector3 position, bool showDebug) => isHidden is null || !isHidden(position);

    /// <summary>The per-frame hooks of the render pipeline; with the fog off they do nothing.</summary>
    public void SetCookie()
    {
    }

    public void OnPostRenderX()
    {
    }

    // ---- the painter (nothing starts it while the fog is off) ----

    public void Setup()
    {
        hitLayerId = hitLayer;
        baseViewHitLayerId = baseViewHitLayer;
        cookieMask = new RenderTexture(TextureResolution, TextureResolution);
        cookieBlurred = new RenderTexture(TextureResolution, TextureResolution);
        cookieMask_i = new RenderTexture(TextureResolution, TextureResolution);
        int half = Math.Max(1, TextureResolution / 2);
        pastMasks = new RenderTexture[PastTexCount];
        for (int i = 0; i < PastTexCount; i++)
        {
            pastMasks[i] = new RenderTexture(half, half);
            CookieBlur?.SetTexture("_PastTex" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), pastMasks[i]);
        }
        tempTex = new Texture2D(TextureResolution, TextureResolution);
        StartCoroutine(RefreshPixelData());
        projector?.material?.SetTexture(TEXTURE_NAME, cookieBlurred);
        projectorSize = 2f * (projector?.orthographicSize ?? 0f);
        CookieCreator?.SetTexture("_RecurringCookie", cookieMask_i);
        CookieCreator?.SetFloat("_KeepUnfoged", KeepUnfoged ? 1f : 0f);
        if (projector is { orthographic: true })
        {
            terrainSize = new Vector3(1f, 0f, 1f) * projectorSize;
        }
        data = new float[2 * CastResolution + 3];
        data_sec = new float[2 * CastResolution + 3];
        data[0] = CastResolution;
        d_angle = 2f * MathF.PI / CastResolution;
        isReady = true;
    }

    /// <summary>Gives the projector a fresh texture, waits until its fog slot is free, then sets the painter up.</summary>
    public IEnumerator SafeSetup(string textureName)
    {
        projector?.material?.SetTexture(textureName, new Texture2D(TextureResolution, TextureResolution));
        while (projector?.material?.GetTexture(TEXTURE_NAME) is not null)
        {
            yield return null;
        }
        Setup();
    }

    /// <summary>Reads the blurred fog back every so often, for visibility tests over its pixels.</summary>
    public IEnumerator RefreshPixelData()
    {
        while (true)
        {
            if (cookieBlurred is not null)
            {
                tempTex ??= new Texture2D(TextureResolution, TextureResolution);
                tempTex.ReadPixels(cookieBlurred);
            }
            yield return new WaitForSeconds(PixelRefreshInterval);
        }
    }

    /// <summary>
    /// Paints each revealer as a fan of rays: the ends go to the painter material in the fog
    /// texture's coordinates. Empty entries are dropped; a revealer near the last painted one is skipped.
    /// </summary>
    public void SetCookie(List<IFogOfWar?> revealers, int layerMask, bool checkObstacle)
    {
        if (data.Length < 2 * CastResolution + 3)
        {
            data = new float[2 * CastResolution + 3];
            data[0] = CastResolution;
        }
        var last = Vector3.Zero;
        var fogAt = transform.position;
        // Revealed ground stays revealed only when the fog keeps it; otherwise each pass paints afresh.
        if (!KeepUnfoged)
        {
            cookieMask?.ClearValues();
        }
        for (int i = 0; i < revealers.Count;)
        {
            if (revealers[i] is not { } revealer || revealer is EngineObject { IsDestroyed: true })
            {
                revealers.RemoveAt(i);
                continue;
            }
            float r = revealer.GetRadius(out var centre);
            var p = centre.position;
            if (Vector3.Distance(p, last) <= MinCentreSpacing)
            {
                i++;
                continue;
            }
            for (int k = 0; k < CastResolution; k++)
            {
                var direction = new Vector3(MathF.Cos(k * d_angle), 0f, MathF.Sin(k * d_angle));
                var from = new Vector3(p.X, CastPointHeight, p.Z);
                var end = checkObstacle && Physics.Raycast(from, direction, out hit, r, layerMask)
                    ? hit.point
                    : p + Vector3.Normalize(direction) * r;
                data[3 + 2 * k] = ToTexture(end.X, fogAt.X);
                data[4 + 2 * k] = ToTexture(end.Z, fogAt.Z);
            }
            data[1] = ToTexture(p.X, fogAt.X);
            data[2] = ToTexture(p.Z, fogAt.Z);
            CookieCreator?.SetFloatArray("_Data", data);
            CookieCreator?.SetFloat("_Index", i + objCount);
            if (cookieMask is not null)
            {
                PaintFan(cookieMask);
                cookieMask_i?.CopyValuesFrom(cookieMask);
            }
            last = p;
            i++;
        }
        objCount += revealers.Count;
        // The blur pass is the painter's material's; without it the blurred fog is the mask as painted.
        if (cookieMask is not null)
        {
            cookieBlurred?.CopyValuesFrom(cookieMask);
        }
    }

    /// <summary>What the painter material draws: the fan from the centre through the ray ends, revealed (1) in the mask.</summary>
    private void PaintFan(RenderTexture mask)
    {
        int n = CastResolution;
        var centre = new Vector2(data[1], data[2]);
        float minU = centre.X, maxU = centre.X, minV = centre.Y, maxV = centre.Y;
        for (int k = 0; k < n; k++)
        {
            minU = MathF.Min(minU, data[3 + 2 * k]);
            maxU = MathF.Max(maxU, data[3 + 2 * k]);
            minV = MathF.Min(minV, data[4 + 2 * k]);
            maxV = MathF.Max(maxV, data[4 + 2 * k]);
        }
        int x0 = Math.Max(0, (int)MathF.Floor(minU * mask.width)), x1 = Math.Min(mask.width - 1, (int)MathF.Ceiling(maxU * mask.width));
        int y0 = Math.Max(0, (int)MathF.Floor(minV * mask.height)), y1 = Math.Min(mask.height - 1, (int)MathF.Ceiling(maxV * mask.height));
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var at = new Vector2((x + 0.5f) / mask.width, (y + 0.5f) / mask.height);
                for (int k = 0; k < n; k++)
                {
                    int next = (k + 1) % n;
                    if (InTriangle(at, centre, new Vector2(data[3 + 2 * k], data[4 + 2 * k]), new Vector2(data[3 + 2 * next], data[4 + 2 * next])))
                    {
                        mask.SetValue(x, y, 1f);
                        break;
                    }
                }
            }
        }
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 q, Vector2 r) => (p.X - r.X) * (q.Y - r.Y) - (q.X - r.X) * (p.Y - r.Y);
        float d1 = Side(p, a, b), d2 = Side(p, b, c), d3 = Side(p, c, a);
        bool negative = d1 < 0f || d2 < 0f || d3 < 0f, positive = d1 > 0f || d2 > 0f || d3 > 0f;
        return !(negative && positive);
    }

    private float ToTexture(float world, float fogAt) => projectorSize > 0f ? (world - fogAt) / projectorSize + 0.5f : 0.5f;
}
