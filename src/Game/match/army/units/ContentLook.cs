using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>
/// A content model worn by a unit or building in place of its plain block: while it is shown the
/// block is hidden, the model takes the block's (team) material, and a building's model is scaled
/// to the block's footprint. Taken off, the block comes back.
/// </summary>
public sealed class ContentLook : Behaviour
{
    public SkinnedMeshRenderer? look;

    /// <summary>The child marking the middle of the model's body.</summary>
    public const string HitPointName = "HitPoint";

    /// <summary>The model helper a content model is worn through: made when missing, aiming at the model's middle.</summary>
    public static SetupHeroHelper HelperOf(GameObject model)
    {
        if (model.GetComponent<SetupHeroHelper>() is { } helper)
        {
            return helper;
        }
        helper = model.AddComponent<SetupHeroHelper>();
        helper.hitPointT = model.transform.Find(HitPointName);
        return helper;
    }

    /// <summary>The content key the model was made from.</summary>
    public string? key;

    /// <summary>Scale the model so its width matches the plain block's (buildings are one unit wide).</summary>
    public bool fitFootprint;

    /// <summary>The block the model stands in for; the "Model" child of the entity above when left unset.</summary>
    public MeshRenderer? plain;

    /// <summary>Put on by <see cref="Dress"/>: a model the entity itself brings later takes its place.</summary>
    public bool standIn;

    private bool hidPlain;

    /// <summary>The plain block of the entity this look is under: its "Model" child's renderer.</summary>
    private MeshRenderer? FindPlain()
    {
        for (var t = transform.parent; t is not null; t = t.parent)
        {
            if (t.GetComponent<FactionEntity>() is not null)
            {
                return t.Find("Model")?.GetComponent<MeshRenderer>();
            }
        }
        return null;
    }

    protected override void OnEnable()
    {
        plain ??= FindPlain();
        if (!standIn && transform.parent is { } parent)
        {
            foreach (var other in parent.GetComponentsInChildren<ContentLook>(true))
            {
                if (other != this && other.standIn && ReferenceEquals(other.plain, plain))
                {
                    Destroy(other.gameObject);
                }
            }
        }
        Follow();
    }

    /// <summary>
    /// Loads a model by key and puts it on an object drawn as a plain block, which it then hides
    /// and takes the material of. Without content, or without the key, the block stays.
    /// </summary>
    public static void Dress(Transform target, MeshRenderer plain, string key, bool fit)
    {
        if (GameContent.Client is null)
        {
            return;
        }
        new AssetReferenceGameObject(key).InstantiateAsync(target.position, target.rotation, target, model =>
        {
            if (model is null)
            {
                return;
            }
            // Gone, or dressed meanwhile by a model of its own.
            if (!IsAlive(target) || !IsAlive(plain) || target.GetComponentsInChildren<ContentLook>(true).Any(other => other.gameObject != model))
            {
                Destroy(model);
                return;
            }
            if (model.GetComponent<ContentLook>() is { } look)
            {
                model.SetActive(false);
                look.plain = plain;
                look.fitFootprint = fit;
                look.standIn = true;
                model.SetActive(true);
            }
        });
    }

    /// <summary>
    /// Makes the look stand in for a given plain shape (a shot's ball, an effect's shape) rather than
    /// the block of the entity it sits under: a block hidden on the way is shown again.
    /// </summary>
    public void StandFor(MeshRenderer shape)
    {
        if (ReferenceEquals(plain, shape))
        {
            return;
        }
        if (hidPlain && plain is not null && IsAlive(plain))
        {
            plain.enabled = true;
        }
        hidPlain = false;
        plain = shape;
        if (isActiveAndEnabled)
        {
            Follow();
        }
    }

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (look is null || plain is null || !IsAlive(plain))
        {
            return;
        }
        if (plain.enabled)
        {
            plain.enabled = false;
            hidPlain = true;
        }
        if (!ReferenceEquals(look.sharedMaterial, plain.sharedMaterial) && plain.sharedMaterial is { } team)
        {
            look.sharedMaterial = team;
        }
        if (fitFootprint)
        {
            float width = plain.transform.lossyScale.X;
            float own = transform.parent?.lossyScale.X ?? 1f;
            float scale = own > 0f ? width / own : width;
            if (scale > 0f && MathF.Abs(transform.localScale.X - scale) > 1e-4f)
            {
                transform.localScale = new Vector3(scale, scale, scale);
            }
        }
    }

    protected override void OnDisable()
    {
        if (hidPlain && plain is not null && IsAlive(plain))
        {
            plain.enabled = true;
        }
        hidPlain = false;
    }
}
