using System.Numerics;

namespace Fivefold.Engine.UI;

/// <summary>A part of a texture with a pivot and, for sliced images, a border (left, bottom, right, top).</summary>
public sealed class Sprite
{
    private Sprite(Texture2D? texture, Rect rect, Vector2 pivot, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.border = border;
    }

    public string name { get; set; } = "";

    public Texture2D? texture { get; }

    public Rect rect { get; }

    public Vector2 pivot { get; }

    public Vector4 border { get; }

    public Vector2 size => rect.size;

    public static Sprite Create(Texture2D? texture, Rect rect, Vector2 pivot) => new(texture, rect, pivot, Vector4.Zero);

    public static Sprite Create(Texture2D? texture, Rect rect, Vector2 pivot, float pixelsPerUnit, uint extrude, int meshType, Vector4 border) =>
        new(texture, rect, pivot, border);

    /// <summary>A sprite with no picture, drawn as a plain rectangle of the given size.</summary>
    public static Sprite Blank(string name, float width, float height) => new(null, new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f), Vector4.Zero) { name = name };
}
