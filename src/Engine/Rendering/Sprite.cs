/*
 * Describes a region of a texture, which may be null, together with its pivot and scale. Create is
 * the way in: it checks the scale and converts the normalized pivot to pixels before calling the
 * private constructor, after which only the name can change.
 */
using System.Numerics;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Rendering;

/// <summary>A rectangle of a texture with a pivot, drawn flat.</summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture2D? texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
    }

    public override string name { get; set; } = string.Empty;
    public Texture2D? texture { get; }
    public Rect rect { get; }

    /// <summary>Pivot in pixels from the rectangle's bottom-left corner.</summary>
    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    public static Sprite Create(Texture2D? texture, Rect rect, Vector2 normalizedPivot, float pixelsPerUnit = 100f)
    {
        // The negated comparison also rejects NaN, which a plain "<= 0" test would let through.
        if (!(pixelsPerUnit > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Pixels per unit must be positive.");
        }
        // A normalized pivot of (0.5, 0.5) on a 64 x 32 rectangle is stored as (32, 16).
        return new Sprite(texture, rect, new Vector2(rect.width * normalizedPivot.X, rect.height * normalizedPivot.Y), pixelsPerUnit)
        {
            name = texture?.name ?? string.Empty,
        };
    }
}
