using Fivefold.Engine.Physics;
using Fivefold.Engine.Rendering;

namespace Fivefold;

public partial class InGameUtility
{
    /// <summary>How far above the shadow's height its drawn blob lies: on the battlefield's ground.</summary>
    public const float BlobLift = 0.2f;

    /// <summary>The drawn blob's radius at shadow scale one.</summary>
    public const float BlobRadius = 2f;

    /// <summary>The blob shadows under units; the scene may give its own template and parked shadows.</summary>
    public FakeShadowManager? fakeShadowManager;

    private bool fakeShadowsReady;

    /// <summary>The shadow pool, made ready on first use; without a scene template a flat dark blob is the shadow.</summary>
    public FakeShadowManager FakeShadowManager
    {
        get
        {
            var pool = fakeShadowManager ??= new FakeShadowManager();
            if (!fakeShadowsReady)
            {
                fakeShadowsReady = true;
                pool.parentT ??= new GameObject("FakeShadows").transform;
                pool.shadowPrefab ??= BlobShadowTemplate(pool.parentT);
                pool.Init();
            }
            return pool;
        }
    }

    /// <summary>
    /// A pooled shadow is shown and hidden with its object, so the drawn blob under a template's
    /// sprite goes with it; a hidden shadow costs nothing to draw.
    /// </summary>
    public static void ShowFakeShadow(SpriteRenderer shadow, bool show)
    {
        if (shadow.gameObject.activeSelf != show)
        {
            shadow.gameObject.SetActive(show);
        }
    }

    /// <summary>Sizes a shadow to its unit; the blob stays on the ground whatever the size.</summary>
    public static void FitFakeShadow(SpriteRenderer shadow, float scale)
    {
        if (!(scale > 0f))
        {
            scale = 1f;
        }
        shadow.transform.localScale = new Vector3(scale, scale, scale);
        if (shadow.transform.childCount > 0)
        {
            shadow.transform.GetChild(0).localPosition = new Vector3(0f, BlobLift / scale, 0f);
        }
    }

    /// <summary>
    /// A flat dark disc four units across at scale one, which a unit's radius brings to a little
    /// wider than its body. The sprite itself is not drawn: the window draws sprites
    /// facing the camera, and a shadow lies on the ground.
    /// </summary>
    private static SpriteRenderer BlobShadowTemplate(Transform parent)
    {
        var root = new GameObject("FakeShadow");
        root.transform.SetParent(parent, false);
        var sprite = root.AddComponent<SpriteRenderer>();
        sprite.enabled = false;
        sprite.color = new Color(0f, 0f, 0f, 0.45f);
        var blob = new GameObject("Blob");
        blob.transform.SetParent(root.transform, false);
        blob.transform.localPosition = new Vector3(0f, BlobLift, 0f);
        blob.transform.localScale = new Vector3(1f, 0.02f, 1f);
        // The disc's shape for the renderer only: it takes no part in rays or contacts.
        var shape = blob.AddComponent<CapsuleCollider>();
        shape.radius = BlobRadius;
        shape.height = 1f;
        shape.enabled = false;
        blob.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Standard")) { color = new Color(0.04f, 0.05f, 0.04f, 0.5f) };
        root.SetActive(false);
        return sprite;
    }
}
