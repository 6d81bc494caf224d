namespace Fivefold;

/// <summary>The sizing rules the screen-fitting components apply once when their scene starts.</summary>
public static class ScreenFitting
{
    public const float SixteenByNine = 1.7777778f;

    /// <summary>The canvas's width-or-height match: width at least twice the height uses the high value.</summary>
    public static float CanvasMatch(int screenWidth, int screenHeight, float onLowWidth, float onHighWidth) =>
        screenHeight > 0 && screenWidth / screenHeight > 1 ? onHighWidth : onLowWidth;

    /// <summary>The size that makes a 16:9 background cover the screen.</summary>
    public static Vector2 BackgroundSize(int screenWidth, int screenHeight, float imgWidth, float imgHeight)
    {
        float aspect = (float)screenWidth / screenHeight;
        if (screenWidth / screenHeight > 1)
        {
            float width = imgHeight * aspect;
            return new Vector2(width, width / SixteenByNine);
        }
        float height = imgWidth / aspect;
        return new Vector2(height * SixteenByNine, height);
    }

    /// <summary>Whether a rescale entry applies on this screen.</summary>
    public static bool AppliesTo(Vector2 screen, bool isMoreThan, bool is2160OrMore, Vector2 forSize, Vector2 superHDSize)
    {
        if (screen.X == 1280f && !isMoreThan)
        {
            return true;
        }
        if (is2160OrMore)
        {
            return screen.X >= superHDSize.X && screen.Y >= superHDSize.Y;
        }
        if (isMoreThan)
        {
            return screen.X >= forSize.X && screen.Y >= forSize.Y;
        }
        return screen.X <= forSize.X && screen.Y <= forSize.Y;
    }
}
