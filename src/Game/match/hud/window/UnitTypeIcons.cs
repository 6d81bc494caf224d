using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>
/// The window's four unit-type icons, in the type order of the shop (support, air, ranged, melee):
/// small marks drawn here, since the content packs carry no type pictures.
/// </summary>
public static class UnitTypeIcons
{
    public const int Size = 32;

    public static Sprite?[] All() =>
        [
            Make("type_support", new Color(0.4f, 0.9f, 0.5f, 1f), (x, y) => Math.Abs(x) < 0.2f && Math.Abs(y) < 0.75f || Math.Abs(y) < 0.2f && Math.Abs(x) < 0.75f),
            // A pair of wings spread from the middle.
            Make("type_air", new Color(0.55f, 0.8f, 1f, 1f), (x, y) => Math.Abs(y - (0.45f - Math.Abs(x) * 0.9f)) < 0.2f && Math.Abs(x) < 0.85f),
            // A ring round a dot: a target.
            Make("type_ranged", new Color(1f, 0.7f, 0.3f, 1f), (x, y) => Ring(x, y, 0.6f, 0.15f) || x * x + y * y < 0.05f),
            // Two crossed blades.
            Make("type_melee", new Color(1f, 0.45f, 0.4f, 1f), (x, y) => (Math.Abs(x - y) < 0.22f || Math.Abs(x + y) < 0.22f) && Math.Abs(x) < 0.75f && Math.Abs(y) < 0.75f),
        ];

    private static bool Ring(float x, float y, float radius, float width) => Math.Abs(MathF.Sqrt(x * x + y * y) - radius) < width;

    // Each pixel is inside the mark or clear; x and y run from -1 to 1 over the icon.
    private static Sprite Make(string name, Color color, Func<float, float, bool> inside)
    {
        var rgba = new byte[Size * Size * 4];
        for (int row = 0; row < Size; row++)
        {
            for (int col = 0; col < Size; col++)
            {
                float x = (col + 0.5f) / Size * 2f - 1f;
                float y = 1f - (row + 0.5f) / Size * 2f;
                if (!inside(x, y))
                {
                    continue;
                }
                int i = (row * Size + col) * 4;
                rgba[i] = (byte)(color.r * 255f);
                rgba[i + 1] = (byte)(color.g * 255f);
                rgba[i + 2] = (byte)(color.b * 255f);
                rgba[i + 3] = 255;
            }
        }
        var texture = Texture2D.FromPixels(rgba, Size, Size);
        texture.name = name;
        var sprite = Sprite.Create(texture, new Rect(0, 0, Size, Size), new Vector2(0.5f, 0.5f));
        sprite.name = name;
        return sprite;
    }
}
