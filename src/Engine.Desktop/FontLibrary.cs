using System.Numerics;
using System.Text;
using Fivefold.Engine.Diagnostics;
using Raylib_cs;

namespace Fivefold.Engine.Desktop;

/// <summary>
/// The fonts the window draws text with: DejaVu Sans (regular and bold) for Latin, Cyrillic and
/// Arabic, with Droid Sans Fallback for the Chinese characters DejaVu lacks, both from the
/// system's font folders; else the window library's built-in font. The glyph atlas holds Latin-1,
/// the characters of the phrase table, and every character drawn since: a text with a character
/// not yet in it rebuilds it once (a whole script block at a time, so a language costs one
/// rebuild). Text layout measures with the same fonts, so what the engine wraps is what is drawn.
/// </summary>
internal sealed unsafe class FontLibrary : IDisposable
{
    /// <summary>Glyphs are rasterised at this size and scaled; large enough that titles stay sharp.</summary>
    public const int BaseSize = 48;

    /// <summary>How far an italic glyph's top leans right, relative to its height.</summary>
    public const float ItalicSlant = 0.2f;

    private static readonly string[] Folders =
    {
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/dejavu",
        "/usr/share/fonts/truetype/droid",
        "/usr/share/fonts/TTF",
        "/usr/local/share/fonts",
    };

    private const string FallbackFile = "DroidSansFallbackFull.ttf";

    private readonly Face regular;
    private readonly Face bold;
    private readonly HashSet<int> wanted = new();
    private readonly HashSet<int> uncovered = new();
    private readonly bool loaded;

    /// <summary>One style: the files it draws from, in order, and the atlas built from them.</summary>
    private sealed class Face
    {
        public readonly List<(byte[] data, FontCoverage coverage)> Sources = new();
        public Font Font;
        public bool Built;
        public GlyphSet? Glyphs;
        public bool White;
    }

    public FontLibrary()
    {
        var files = new Dictionary<string, (byte[] data, FontCoverage coverage)?>();
        regular = Open("DejaVuSans.ttf", files);
        bold = Open("DejaVuSans-Bold.ttf", files);
        loaded = regular.Sources.Count > 0;
        if (bold.Sources.Count == 0)
        {
            bold = regular;
        }
        if (!loaded)
        {
            Log.Warning("DejaVu Sans was not found in the system's font folders; text uses the built-in font.");
        }
        // Latin-1 and the typographic marks the game's texts use, then whatever the phrase table holds.
        foreach (int c in Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat(new[] { 0x2026, 0x2022, 0x2013, 0x2014, 0x2019, 0x201C, 0x201D }))
        {
            wanted.Add(c);
        }
        string phrases = Path.Combine(Hosting.Application.dataPath, "Phrases.tsv");
        if (File.Exists(phrases))
        {
            AddCharacters(File.ReadAllText(phrases));
        }
        Rebuild();
    }

    public bool IsSystemFont => loaded;

    /// <summary>Characters asked to be drawn that no font found has a glyph for (they show as the fallback glyph).</summary>
    public IReadOnlyCollection<int> Uncovered => uncovered;

    /// <summary>How many characters the atlas holds glyphs for (after the last rebuild).</summary>
    public int GlyphCount => regular.Built ? regular.Font.GlyphCount : 0;

    public Font Regular => regular.Built ? regular.Font : Raylib.GetFontDefault();

    public Font For(bool isBold) => (isBold ? bold : regular) is { Built: true } face ? face.Font : Raylib.GetFontDefault();

    /// <summary>Spacing between glyphs: the built-in bitmap font needs a little, outline fonts none.</summary>
    public float Spacing(float size) => loaded ? 0f : size / 10f;

    public Vector2 Measure(string text, float size, bool isBold)
    {
        if (text.Length == 0)
        {
            return new Vector2(0f, size * UI.Font.LineHeight);
        }
        Ensure(text);
        var font = For(isBold);
        // Without spacing a text's width is its glyphs' advances times the size over the font's own:
        // the advances are added up once a text and face, not for every label every frame.
        if (Spacing(size) == 0f && font.BaseSize > 0)
        {
            if (!widths.TryGetValue((text, isBold), out float advances))
            {
                if (widths.Count >= KeptTexts)
                {
                    widths.Clear();
                }
                advances = MeasureRaw(font, text, font.BaseSize);
                widths[(text, isBold)] = advances;
            }
            return new Vector2(advances * (size / (float)font.BaseSize), size * UI.Font.LineHeight);
        }
        return new Vector2(MeasureRaw(font, text, size), size * UI.Font.LineHeight);
    }

    private readonly Dictionary<(string text, bool bold), float> widths = new();

    private unsafe float MeasureRaw(Font font, string text, float size)
    {
        fixed (byte* bytes = Utf8(text))
        {
            return Raylib.MeasureTextEx(font, (sbyte*)bytes, size, Spacing(size)).X;
        }
    }

    // The same labels and captions are measured and drawn every frame: their UTF-8 copies are
    // kept rather than made twice a frame each. The table starts over when it grows large.
    private const int KeptTexts = 4096;
    private readonly Dictionary<string, byte[]> utf8 = new(StringComparer.Ordinal);

    private byte[] Utf8(string text)
    {
        if (utf8.TryGetValue(text, out var bytes))
        {
            return bytes;
        }
        if (utf8.Count >= KeptTexts)
        {
            utf8.Clear();
        }
        bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
        System.Text.Encoding.UTF8.GetBytes(text, bytes);
        utf8[text] = bytes;
        return bytes;
    }

    private readonly GlyphBatch batch = new();
    private FlatMeshes? batchMeshes;
    private bool batching;

    /// <summary>
    /// From here until <see cref="EndBatch"/>, upright text is gathered and drawn in one call at
    /// the end: only for a run of text with nothing else drawn between its pieces.
    /// </summary>
    public void BeginBatch(FlatMeshes meshes)
    {
        batchMeshes = meshes;
        batching = true;
    }

    /// <summary>Draws the text gathered since <see cref="BeginBatch"/>.</summary>
    public void EndBatch()
    {
        if (batchMeshes is not null)
        {
            batch.Flush(batchMeshes);
        }
        batching = false;
    }

    /// <summary>Draws a line of text with its top left at a window point; italic glyphs lean right.</summary>
    public void Draw(string text, Vector2 at, float size, bool isBold, bool italic, Color color)
    {
        if (text.Length == 0)
        {
            return;
        }
        Ensure(text);
        var font = For(isBold);
        if (!italic && batching && GlyphsOf(isBold) is { } set && Spacing(size) == 0f && text.AsSpan().IndexOfAny('\n', '\0') < 0)
        {
            Gather(set, text, at, size, color);
            return;
        }
        batch.Flush(batchMeshes!);
        if (!italic)
        {
            unsafe
            {
                fixed (byte* bytes = Utf8(text))
                {
                    Raylib.DrawTextEx(font, (sbyte*)bytes, at, size, Spacing(size), color);
                }
            }
            return;
        }
        DrawSlanted(font, GlyphsOf(isBold), text, at, size, color);
    }

    private GlyphSet? GlyphsOf(bool isBold) => (isBold ? bold : regular) is { Built: true } face ? face.Glyphs : null;

    /// <summary>
    /// Draws an upright line of regular text centred on a window x, its top at a window y: the
    /// width is the one <see cref="Measure"/> gives, added up from the glyph table as it is laid out.
    /// </summary>
    public void DrawCentred(string text, float centerX, float top, float size, Color color)
    {
        if (text.Length == 0)
        {
            return;
        }
        Ensure(text);
        if (!batching || Spacing(size) != 0f || GlyphsOf(false) is not { } set || text.AsSpan().IndexOfAny('\n', '\0') >= 0)
        {
            var measured = Measure(text, size, false);
            Draw(text, new Vector2(centerX - measured.X / 2f, top), size, false, false, color);
            return;
        }
        float width = set.Advances(text) * (size / (float)set.BaseSize);
        Gather(set, text, new Vector2(centerX - width / 2f, top), size, color);
    }

    /// <summary>Adds a line to the batch, drawing first what it holds of another atlas.</summary>
    private void Gather(GlyphSet set, string text, Vector2 at, float size, Color color)
    {
        if (!batch.Add(set, text, at, size, color))
        {
            batch.Flush(batchMeshes!);
            batch.Add(set, text, at, size, color);
        }
    }

    /// <summary>Each glyph as a quad whose top edge is pushed right: what an oblique face looks like.</summary>
    private void DrawSlanted(Font font, GlyphSet? glyphs, string text, Vector2 at, float size, Color color)
    {
        float scale = size / font.BaseSize;
        float x = at.X;
        float spacing = Spacing(size);
        float pad = font.GlyphPadding;
        float width = font.Texture.Width, height = font.Texture.Height;
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i < text.Length; i++)
        {
            int codepoint = char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            int index = glyphs?.IndexOf(codepoint) ?? Raylib.GetGlyphIndex(font, codepoint);
            var rec = font.Recs[index];
            var glyph = font.Glyphs[index];
            if (codepoint != ' ' && codepoint != '\t')
            {
                float left = x + (glyph.OffsetX - pad) * scale, top = at.Y + (glyph.OffsetY - pad) * scale;
                float w = (rec.Width + 2 * pad) * scale, h = (rec.Height + 2 * pad) * scale;
                // The lean is measured from the line's baseline region, so a line's glyphs stay in step.
                float leanTop = (size * 0.8f - (top - at.Y)) * ItalicSlant, leanBottom = (size * 0.8f - (top + h - at.Y)) * ItalicSlant;
                float u0 = (rec.X - pad) / width, v0 = (rec.Y - pad) / height, u1 = (rec.X + rec.Width + pad) / width, v1 = (rec.Y + rec.Height + pad) / height;
                Rlgl.TexCoord2f(u0, v0);
                Rlgl.Vertex2f(left + leanTop, top);
                Rlgl.TexCoord2f(u0, v1);
                Rlgl.Vertex2f(left + leanBottom, top + h);
                Rlgl.TexCoord2f(u1, v1);
                Rlgl.Vertex2f(left + w + leanBottom, top + h);
                Rlgl.TexCoord2f(u1, v0);
                Rlgl.Vertex2f(left + w + leanTop, top);
            }
            x += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) * scale + spacing;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Adds a text's new characters (with their script's block) to the atlas, rebuilding it when any were missing.</summary>
    private void Ensure(string text)
    {
        if (!loaded)
        {
            return;
        }
        bool missing = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            int codepoint = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? char.ConvertToUtf32(c, text[++i]) : c;
            if (codepoint >= 32 && regular.Glyphs?.Has(codepoint) != true && !wanted.Contains(codepoint))
            {
                missing = true;
                break;
            }
        }
        if (missing && AddCharacters(text))
        {
            Rebuild();
        }
    }

    /// <summary>The characters of a text, and the whole small script blocks they belong to; true when any was new.</summary>
    private bool AddCharacters(string text)
    {
        int before = wanted.Count;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            int codepoint = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? char.ConvertToUtf32(c, text[++i]) : c;
            if (codepoint < 32 || char.IsSurrogate((char)Math.Min(codepoint, 0xFFFF)) && codepoint <= 0xFFFF)
            {
                continue;
            }
            wanted.Add(codepoint);
            if (!char.IsWhiteSpace(text, Math.Max(0, i - (codepoint > 0xFFFF ? 1 : 0))) && !regular.Sources.Exists(s => s.coverage.Has(codepoint)))
            {
                uncovered.Add(codepoint);
            }
            foreach (var (first, last) in Blocks)
            {
                if (codepoint >= first && codepoint <= last)
                {
                    for (int b = first; b <= last; b++)
                    {
                        wanted.Add(b);
                    }
                }
            }
        }
        return wanted.Count != before;
    }

    /// <summary>Scripts taken whole when one of their letters is first drawn: Cyrillic, Arabic and Arabic's joined forms.</summary>
    private static readonly (int first, int last)[] Blocks =
    {
        (0x0400, 0x045F), (0x0600, 0x066F), (0xFE70, 0xFEFF),
    };

    /// <summary>A style's files, main face first; a file both styles use (the fallback) is read once.</summary>
    private static Face Open(string file, Dictionary<string, (byte[] data, FontCoverage coverage)?> files)
    {
        var face = new Face();
        foreach (string name in new[] { file, FallbackFile })
        {
            if (!files.TryGetValue(name, out var source))
            {
                source = null;
                foreach (var folder in Folders)
                {
                    string path = Path.Combine(folder, name);
                    if (!File.Exists(path))
                    {
                        continue;
                    }
                    var data = File.ReadAllBytes(path);
                    source = FontCoverage.Read(data) is { } coverage ? (data, coverage) : null;
                    break;
                }
                files[name] = source;
            }
            if (source is { } found)
            {
                face.Sources.Add(found);
            }
            if (face.Sources.Count == 0)
            {
                // Without the main face the fallback alone would draw Latin in its own look: use neither.
                break;
            }
        }
        return face;
    }

    private void Rebuild()
    {
        if (!loaded)
        {
            return;
        }
        // Gathered text reads the atlas about to be replaced.
        if (batchMeshes is not null)
        {
            batch.Flush(batchMeshes);
        }
        // New glyphs take the place of the stand-in that measured for them.
        widths.Clear();
        var codepoints = wanted.Order().ToArray();
        // Whatever the window library still holds may read the atlas about to be replaced.
        Rlgl.DrawRenderBatchActive();
        Build(regular, codepoints);
        if (!ReferenceEquals(bold, regular))
        {
            Build(bold, codepoints);
        }
        ShareWithShapes();
    }

    /// <summary>
    /// Plain rectangles and pies take their white from the regular atlas's white corner rather
    /// than a texture of their own, so a run of text and bars between them stays one draw for a
    /// software renderer instead of a texture switch each (the same white, the same pixels).
    /// </summary>
    private void ShareWithShapes()
    {
        if (regular is { Built: true, White: true })
        {
            var texture = regular.Font.Texture;
            Raylib.SetShapesTexture(texture, new Rectangle(texture.Width - 2, texture.Height - 2, 1, 1));
        }
        else
        {
            Raylib.SetShapesTexture(LibraryWhite, new Rectangle(0, 0, 1, 1));
        }
    }

    /// <summary>The window library's own white texel, its rectangles' texture until told otherwise.</summary>
    private static Texture2D LibraryWhite => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>Whether the atlas ends in the opaque white block of three by three texels the window library puts there for shapes.</summary>
    private static bool WhiteCorner(Image atlas)
    {
        for (int y = atlas.Height - 3; y < atlas.Height; y++)
        {
            for (int x = atlas.Width - 3; x < atlas.Width; x++)
            {
                var c = Raylib.GetImageColor(atlas, x, y);
                if (x < 0 || y < 0 || c.R != 255 || c.G != 255 || c.B != 255 || c.A != 255)
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>One atlas from several files: each character's glyph comes from the first file that has it.</summary>
    private static void Build(Face face, int[] codepoints)
    {
        var perSource = face.Sources.Select(_ => new List<int>()).ToArray();
        foreach (int codepoint in codepoints)
        {
            int source = face.Sources.FindIndex(s => s.coverage.Has(codepoint));
            if (source >= 0)
            {
                perSource[source].Add(codepoint);
            }
        }
        int total = perSource.Sum(p => p.Count);
        if (total == 0)
        {
            return;
        }
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(total * sizeof(GlyphInfo)));
        int filled = 0;
        for (int s = 0; s < face.Sources.Count; s++)
        {
            var list = perSource[s].ToArray();
            if (list.Length == 0)
            {
                continue;
            }
            var data = face.Sources[s].data;
            GlyphInfo* loadedGlyphs;
            fixed (byte* bytes = data)
            fixed (int* points = list)
            {
                loadedGlyphs = Raylib.LoadFontData(bytes, data.Length, BaseSize, points, list.Length, FontType.Default);
            }
            if (loadedGlyphs == null)
            {
                continue;
            }
            for (int i = 0; i < list.Length; i++)
            {
                glyphs[filled++] = loadedGlyphs[i];
            }
            // The glyphs' images now belong to the combined list; only the array goes.
            Raylib.MemFree(loadedGlyphs);
        }
        Rectangle* recs = null;
        const int padding = 4;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, filled, BaseSize, padding, 0);
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = filled,
            GlyphPadding = padding,
            Texture = Raylib.LoadTextureFromImage(atlas),
            Recs = recs,
            Glyphs = glyphs,
        };
        face.White = WhiteCorner(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (face.Built)
        {
            Raylib.UnloadFont(face.Font);
        }
        face.Font = font;
        face.Built = true;
        var values = new int[filled];
        var metrics = new GlyphSet.Glyph[filled];
        for (int i = 0; i < filled; i++)
        {
            values[i] = glyphs[i].Value;
            metrics[i] = new GlyphSet.Glyph(recs[i], glyphs[i].OffsetX, glyphs[i].OffsetY, glyphs[i].AdvanceX);
        }
        face.Glyphs = new GlyphSet(values, metrics, BaseSize, padding, font.Texture.Width, font.Texture.Height, font.Texture.Id);
    }

    public void Dispose()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.SetShapesTexture(LibraryWhite, new Rectangle(0, 0, 1, 1));
        if (regular.Built)
        {
            Raylib.UnloadFont(regular.Font);
            regular.Built = false;
        }
        if (bold.Built)
        {
            Raylib.UnloadFont(bold.Font);
            bold.Built = false;
        }
    }
}
