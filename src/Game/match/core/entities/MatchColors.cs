namespace Varrow;

/// <summary>RGBA colours of the match (x red, y green, z blue, w alpha, each 0 to 1).</summary>
public static class MatchColors
{
    public static readonly Vector4 red = new(1, 0, 0, 1);
    public static readonly Vector4 blue = new(0, 0, 1, 1);
    public static readonly Vector4 green = new(0, 1, 0, 1);
    public static readonly Vector4 black = new(0, 0, 0, 1);
    public static readonly Vector4 clear = new(0, 0, 0, 0);

    public static Vector4 WithAlpha(Vector4 color, float alpha) => new(color.X, color.Y, color.Z, alpha);
}
