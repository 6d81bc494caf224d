using System.Numerics;
using Fivefold.Engine.Animation;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Rendering;

/// <summary>
/// Draws a skinned model posed by the animator above it: the state the animator shows picks the
/// model's clip of the same name (an attack state the "Attack" clip, a skill or custom state
/// "Cast"), at the state's own share of its length, so a swing lands when its event fires. Where
/// the state has no clip of its own (the idle state), the animator's flags pick "Death", "Stun",
/// "Hit" or "Run", played from when they began. Without a model the window draws a box of its bounds.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public const string IdleClip = "Idle";
    public const string RunClip = "Run";
    public const string AttackClip = "Attack";
    public const string CastClip = "Cast";
    public const string HitClip = "Hit";
    public const string DeathClip = "Death";
    public const string StunClip = "Stun";

    private static readonly int IsDeadId = Animator.StringToHash("IsDead");
    private static readonly int IsMovingId = Animator.StringToHash("IsMoving");
    private static readonly int TookDamageId = Animator.StringToHash("TookDamage");
    private static readonly int IsStunedId = Animator.StringToHash("IsStuned");

    [SerializeField] private SkinnedModel? modelValue;
    private Animator? found;
    private bool searched;
    private string shownClip = IdleClip;
    private double shownSince;

    /// <summary>The animator whose states pose the model; the nearest one up the hierarchy when left unset.</summary>
    public Animator? animator;

    public SkinnedModel? sharedModel
    {
        get => modelValue;
        set
        {
            modelValue = value;
            if (value is not null)
            {
                localBounds = value.mesh.bounds;
            }
        }
    }

    public Mesh? sharedMesh => modelValue?.mesh;

    // A window draws a model in several views a frame (the minimap, a picture of a base): the
    // state it shows at a moment is read once.
    private double shownAt = double.NaN;
    private (string clip, double seconds)? shownThen;
    private SkinnedModel? shownOf;

    /// <summary>The clip and the clip time shown at a moment (seconds of game time), or null without a model.</summary>
    public (string clip, double seconds)? ShownClip(double now)
    {
        if (now == shownAt && ReferenceEquals(shownOf, modelValue))
        {
            return shownThen;
        }
        shownThen = ReadShownClip(now);
        shownOf = modelValue;
        shownAt = now;
        return shownThen;
    }

    private (string clip, double seconds)? ReadShownClip(double now)
    {
        if (modelValue is not { } model)
        {
            return null;
        }
        var source = Source();
        string clip = IdleClip;
        double seconds = now - shownSince;
        if (source is not null && source.ShownClip(0, out double normalized, out string stateName) is var stateClip)
        {
            string? named = Named(model, stateClip?.name) ?? Named(model, stateName);
            if (named is not null && !named.Equals(IdleClip, StringComparison.OrdinalIgnoreCase))
            {
                var clipOfModel = model.FindClip(named)!;
                Shown(named, now);
                return (named, normalized * clipOfModel.length);
            }
            clip = source.PeekBool(IsDeadId) ? DeathClip
                : source.PeekBool(IsStunedId) && model.HasClip(StunClip) ? StunClip
                : source.PeekBool(TookDamageId) && model.HasClip(HitClip) ? HitClip
                : source.PeekBool(IsMovingId) ? RunClip
                : IdleClip;
        }
        if (!model.HasClip(clip))
        {
            clip = IdleClip;
        }
        Shown(clip, now);
        return (clip, now - shownSince);
    }

    /// <summary>The corners posed as shown at a moment, shared with every renderer of the same model in the same time bucket.</summary>
    public Vector3[]? Pose(double now) =>
        modelValue is { } model && ShownClip(now) is { } shown ? model.Pose(shown.clip, shown.seconds) : null;

    private void Shown(string clip, double now)
    {
        if (!string.Equals(clip, shownClip, StringComparison.Ordinal))
        {
            shownClip = clip;
            shownSince = now;
        }
    }

    private Animator? Source()
    {
        if (animator is { } set)
        {
            return IsAlive(set) ? set : null;
        }
        if (!searched || (found is not null && !IsAlive(found)))
        {
            found = GetComponentInParent<Animator>();
            searched = true;
        }
        return found;
    }

    /// <summary>The model's clip for an animator clip or state name: the same name, else the kind of move the name says.</summary>
    private static string? Named(SkinnedModel model, string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        if (model.HasClip(name))
        {
            return model.FindClip(name)!.name;
        }
        string? kind = Contains(name, "Attack") || Contains(name, "Atk") ? AttackClip
            : Contains(name, "Skill") || Contains(name, "Custom") || Contains(name, "Cast") ? CastClip
            : Contains(name, "Death") || Contains(name, "Die") || Contains(name, "Dead") ? DeathClip
            : Contains(name, "Damage") || Contains(name, "Hit") ? HitClip
            : Contains(name, "Run") || Contains(name, "Move") ? RunClip
            : null;
        return kind is not null && model.HasClip(kind) ? kind : null;
    }

    private static bool Contains(string text, string part) => text.Contains(part, StringComparison.OrdinalIgnoreCase);
}
