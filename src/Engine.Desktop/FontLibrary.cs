using System.Numerics;
using Fivefold.Engine.Diagnostics;
using Raylib_cs;

namespace Fivefold.Engine.Desktop;

/// <summary>
/// The fonts the window draws text with: DejaVu Sans (regular and bold) from the system's font
/// folders, else the window library's built-in font. Text layout measures with the same font,
/// so what the engine wraps is what the window draws.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    /// <summary>Glyphs are rasterised at this size and scaled; large enough that titles stay sharp.</summary>
    public const int BaseSize = 48;

    private static readonly string[] Folders =
    {
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/dejavu",
        "/usr/share/fonts/TTF",
        "/usr/local/share/fonts",
    };

    private readonly bool loadedRegular;
    private readonly bool loadedBold;

    public FontLibrary()
    {
        (Regular, loadedRegular) = Load("DejaVuSans.ttf");
        (Bold, loadedBold) = loadedRegular ? Load("DejaVuSans-Bold.ttf") : (Regular, false);
        if (!loadedBold)
        {
            Bold = Regular;
        }
        if (!loadedRegular)
        {
            Log.Warning("DejaVu Sans was not found in the system's font folders; text uses the built-in font.");
        }
    }

    public Font Regular { get; }

    public Font Bold { get; }

    public bool IsSystemFont => loadedRegular;

    public Font For(bool bold) => bold ? Bold : Regular;

    /// <summary>Spacing between glyphs: the built-in bitmap font needs a little, outline fonts none.</summary>
    public float Spacing(float size) => loadedRegular ? 0f : size / 10f;

    public Vector2 Measure(string text, float size, bool bold)
    {
        if (text.Length == 0)
        {
            return new Vector2(0f, size * UI.Font.LineHeight);
        }
        var measured = Raylib.MeasureTextEx(For(bold), text, size, Spacing(size));
        return new Vector2(measured.X, size * UI.Font.LineHeight);
    }

    private static (Font font, bool loaded) Load(string file)
    {
        foreach (var folder in Folders)
        {
            string path = Path.Combine(folder, file);
            if (!File.Exists(path))
            {
                continue;
            }
            // Latin-1 covers the game's languages; the rest falls back to '?'.
            var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat(new[] { 0x2026, 0x2022, 0x2013, 0x2014 }).ToArray();
            var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (font.GlyphCount > 0 && font.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return (font, true);
            }
        }
        return (Raylib.GetFontDefault(), false);
    }

    public void Dispose()
    {
        if (loadedRegular)
        {
            Raylib.UnloadFont(Regular);
        }
        if (loadedBold)
        {
            Raylib.UnloadFont(Bold);
        }
    }
}
