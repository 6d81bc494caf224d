/*
 * Picks and paints square icons for skills and spells. GlyphOf and ColourOf search the same
 * lower-cased text for listed words, and fall back to the cast rule or the faction when none is
 * found; their results go to Render. Render first lets Paint fill a fine grid with small codes,
 * then has Dilate widen that grid into an outline mask, and last averages the coloured samples
 * into pixels. Paint builds each picture from the yes-or-no shape tests above it, where the order
 * of the tests decides what lies on top. Calls share nothing but the read-only word tables.
 */
using System.Numerics;

namespace Fivefold.ContentGen;

/// <summary>The picture a skill or spell icon shows: one per family of effect.</summary>
public enum SkillGlyph
{
    /// <summary>
    /// Each member has a case in Paint. A new one without a case would give a bare tile, because
    /// Paint then returns 0 for every sample.
    /// </summary>
    Burst, Bolt, Shield, Cross, Hook, Summon, Meteor, EyeOpen, EyeClosed, UpArrow, Drop, Spiral, Snowflake,
    Coin, Mine, Slash, Arrow, Lock, Silence, Wings, Chevrons, Quake, Beam, Turret, AntiAirTurret, Heart, Skull, Wave, Radar,
}

/// <summary>
/// Paints the skills' and spells' icons: a rounded tile in the colour of the skill's element (or,
/// without one, of its owner's faction), a white picture of what the skill does with a dark
/// outline so it reads on any tile at 40 px, and a second inner rim on passive skills. The
/// picture and colour come from the skill's name and cast rule, so a new sheet row gets an icon
/// without a list to keep. Pure arithmetic over a fixed sample grid: the same bytes every run.
/// </summary>
public static class SkillIcons
{
    /// <summary>
    /// Pixels per side of the finished icon. Each pixel is averaged from Samples by Samples points,
    /// so the working grid is 384 by 384.
    /// </summary>
    public const int Size = 96;
    private const int Samples = 4;

    // First match wins: the more particular words stand before the general ones.
    private static readonly (string[] words, SkillGlyph glyph)[] Glyphs =
    [
        (["spell lock", "spellbooksilencer"], SkillGlyph.Lock),
        (["silence"], SkillGlyph.Silence),
        (["hook"], SkillGlyph.Hook),
        (["sweep"], SkillGlyph.Radar),
        (["laser"], SkillGlyph.Beam),
        (["lightning", "shock", "ion lance", "battery", "chain totem"], SkillGlyph.Bolt),
        (["earthquake", "stone dive"], SkillGlyph.Quake),
        (["vortex", "black hole"], SkillGlyph.Spiral),
        (["tsunami"], SkillGlyph.Wave),
        (["frost", "crystal"], SkillGlyph.Snowflake),
        (["venom", "poison"], SkillGlyph.Drop),
        (["meteor", "nuke", "atomic", "morning star"], SkillGlyph.Meteor),
        (["heal", "surgery", "repair", "grace", "recycle"], SkillGlyph.Cross),
        (["anti-air"], SkillGlyph.AntiAirTurret),
        (["turret"], SkillGlyph.Turret),
        (["mine"], SkillGlyph.Mine),
        // A walk in the shadows is a move; a fade is the unseen eye.
        (["shadow walk"], SkillGlyph.Chevrons),
        (["fade", "invisib"], SkillGlyph.EyeClosed),
        (["sight", "scan", "reveal"], SkillGlyph.EyeOpen),
        (["charm"], SkillGlyph.Heart),
        (["dread", "torment", "corrupt"], SkillGlyph.Skull),
        (["gold"], SkillGlyph.Coin),
        (["spawn", "call ", "swarm", "paratroop", "wisp", "pack"], SkillGlyph.Summon),
        (["wing", "ascent", "descent", "dive", "air superiority"], SkillGlyph.Wings),
        (["walk", "outrun", "march", "tailwind", "charge"], SkillGlyph.Chevrons),
        (["shield", "phalanx", "fortify", "armor", "hide", "sanctuary", "invulnerab", "halo"], SkillGlyph.Shield),
        (["cleave", "blade", "bite", "sentence"], SkillGlyph.Slash),
        (["arrow", "bolt", "spear", "rocket", "missile", "shell", "barrage", "barrel", "gunner", "quiver", "aim", "volley", "round"], SkillGlyph.Arrow),
        (["grenade", "bomb", "hellfire", "conquest", "judgement", "lightbringer", "assault", "breach", "counter", "explode"], SkillGlyph.Burst),
        (["bloodlust", "battle cry", "rally", "drums", "berserk", "overclock", "fury"], SkillGlyph.UpArrow),
    ];

    /// <summary>
    /// The first row with a matching word wins here too, and a word matches anywhere in the text.
    /// Order matters: "lightning" contains "light", so its row must stand before the one holding
    /// "light", or lightning skills would turn gold.
    /// </summary>
    private static readonly (string[] words, Vector3 colour)[] Elements =
    [
        (["gold"], new(0.86f, 0.62f, 0.12f)),
        (["wind"], new(0.26f, 0.66f, 0.6f)),
        (["frost", "crystal", "tsunami", "ice", "water", "rain"], new(0.2f, 0.62f, 0.9f)),
        (["venom", "poison", "heal", "surgery", "wisp", "pack"], new(0.24f, 0.66f, 0.26f)),
        (["fire", "hell", "brimstone", "bomb", "nuke", "atomic", "meteor", "grenade", "volatile", "morning star", "rocket"], new(0.9f, 0.36f, 0.1f)),
        (["lightning", "shock", "ion", "battery", "laser", "surge", "overclock", "chain totem"], new(0.36f, 0.42f, 0.95f)),
        (["shadow", "dread", "black hole", "vortex", "haunt", "torment", "charm", "corrupt", "fade", "nag", "spectre"], new(0.5f, 0.2f, 0.68f)),
        (["holy", "radiant", "bless", "grace", "halo", "light", "judgement", "sanctuary", "seraph", "invulnerab", "sentence"], new(0.88f, 0.7f, 0.22f)),
    ];

    /// <summary>The family picture for a skill, from its icon key, name and cast rule.</summary>
    public static SkillGlyph GlyphOf(string key, string name, string skillType, string castType, string target)
    {
        // Only the key's last part counts, so folder names can't trigger a word. The tables are
        // written in lower case and Contains is case-sensitive, hence the lowering.
        string text = $"{Leaf(key)} {name}".ToLowerInvariant();
        foreach (var (words, glyph) in Glyphs)
        {
            // Substring search, so "invisib" catches both "invisible" and "invisibility". A text
            // with "anti-air turret" stops at the "anti-air" row and never reaches "turret".
            if (words.Any(text.Contains))
            {
                return glyph;
            }
        }
        // Any target other than exactly "Friendly", the empty text included, counts as not
        // friendly.
        bool friendly = target == "Friendly";
        // Arms are tried from the top. A friendly passive with cast type "AOE" gets UpArrow, but
        // with "Free" it gets Summon, because that arm comes first. A skill that isn't friendly
        // and has an empty or unlisted cast type ends at Slash.
        return (castType, friendly) switch
        {
            ("Free", true) => SkillGlyph.Summon,
            ("Free", false) or ("Target", false) => SkillGlyph.Arrow,
            ("AOE", false) or ("AllUnitDirect", false) => SkillGlyph.Burst,
            (_, true) when skillType == "Passive" => SkillGlyph.UpArrow,
            (_, true) => SkillGlyph.Shield,
            _ => SkillGlyph.Slash,
        };
    }

    /// <summary>The tile's colour: the element the skill's words name, else its owner's faction, else a neutral steel.</summary>
    public static Vector3 ColourOf(string key, string name, string? faction)
    {
        // Must be built as in GlyphOf, so that picture and colour judge the same words.
        string text = $"{Leaf(key)} {name}".ToLowerInvariant();
        foreach (var (words, colour) in Elements)
        {
            if (words.Any(text.Contains))
            {
                return colour;
            }
        }
        // Reached only when no element word matched. The generator passes null for spells and for
        // skills without a known owner, and null takes the last arm.
        return faction switch
        {
            "Human" => new(0.3f, 0.46f, 0.72f),
            "Robot" => new(0.12f, 0.6f, 0.64f),
            "Angel" => new(0.72f, 0.66f, 0.42f),
            "Demon" => new(0.72f, 0.14f, 0.2f),
            "Orc" => new(0.55f, 0.4f, 0.16f),
            _ => new(0.42f, 0.46f, 0.52f),
        };
    }

    /// <summary>
    /// Without a slash LastIndexOf gives -1, so the slice starts at 0 and the whole key is kept. A
    /// key ending in a slash gives an empty text.
    /// </summary>
    private static string Leaf(string key) => key[(key.LastIndexOf('/') + 1)..];

    /// <summary>The icon as RGBA bytes, <see cref="Size"/> pixels square.</summary>
    public static byte[] Render(SkillGlyph glyph, Vector3 colour, bool passive)
    {
        int n = Size * Samples;
        // One code from Paint per sample, row by row from the top. The whole layer must be filled
        // before any colouring, since the outline depends on neighbouring samples.
        var layer = new byte[n * n];
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                // Glyph space: -1..1, y up, the picture within 0.72 of the centre.
                float u = ((x + 0.5f) / n * 2f - 1f) / 0.72f;
                // Negated because rows count downwards while glyph space has y up. Dividing by
                // 0.72 makes the grid reach about 1.39 in each direction, so a shape that ends at
                // 1 stays clear of the tile's border.
                float v = -((y + 0.5f) / n * 2f - 1f) / 0.72f;
                layer[y * n + x] = (byte)Paint(glyph, new Vector2(u, v));
            }
        }
        // Eight samples, which is two finished pixels of outline on each side.
        var outline = Dilate(layer, n, Samples * 2);
        var rgba = new byte[Size * Size * 4];
        var dark = colour * 0.22f;
        var light = Vector3.Lerp(Vector3.One, colour, 0.12f);
        // Brightened and lifted, then capped at one per channel: 0.9 becomes 1.305 and is cut to
        // 1, while 0.1 becomes 0.305.
        var accent = Vector3.Min(Vector3.One, colour * 1.25f + new Vector3(0.18f));
        for (int py = 0; py < Size; py++)
        {
            for (int px = 0; px < Size; px++)
            {
                Vector3 sum = Vector3.Zero;
                float alpha = 0f;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        int x = px * Samples + sx, y = py * Samples + sy;
                        // Tile space also runs from -1 to 1, but with y down and without the 0.72
                        // scaling, so it can't be mixed with the glyph coordinates.
                        float tx = (x + 0.5f) / n * 2f - 1f, ty = (y + 0.5f) / n * 2f - 1f;
                        // Signed distance to the tile's edge, negative inside. The half size of
                        // 0.94 leaves just under three clear pixels on each side.
                        float tile = RoundedBox(new Vector2(tx, ty), 0.94f, 0.24f);
                        // Samples off the tile add neither colour nor coverage, which also clips
                        // the picture to the tile.
                        if (tile > 0f)
                        {
                            continue;
                        }
                        alpha += 1f;
                        // Picture codes come first. The outline mask also covers the picture
                        // itself, so it may only be asked where the layer holds 0; tested earlier,
                        // it would darken the whole glyph.
                        Vector3 c = layer[y * n + x] switch
                        {
                            1 => light,
                            2 => accent,
                            3 => dark,
                            _ when outline[y * n + x] != 0 => dark,
                            _ => Tile(colour, tx, ty, tile, passive),
                        };
                        sum += c;
                    }
                }
                int at = (py * Size + px) * 4;
                float count = Samples * Samples;
                // Divided by the covered samples, not by all 16, so edge pixels keep their full
                // colour and only their alpha drops. With 4 of 16 samples covered, the colour is
                // the mean of those 4 and alpha is 64. Uncovered pixels skip the division by zero.
                var mean = alpha > 0 ? sum / alpha : Vector3.Zero;
                rgba[at] = Byte(mean.X);
                rgba[at + 1] = Byte(mean.Y);
                rgba[at + 2] = Byte(mean.Z);
                rgba[at + 3] = Byte(alpha / count);
            }
        }
        return rgba;
    }

    /// <summary>
    /// Clamped before the cast, which would otherwise wrap: 1.02 rounds to 260 and becomes 255
    /// instead of 4.
    /// </summary>
    private static byte Byte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    // A lit-from-above gradient, a dark rim, and for passive skills a thin light inner rim.
    private static Vector3 Tile(Vector3 colour, float x, float y, float edge, bool passive)
    {
        // Takes edge as measured by RoundedBox. The outer 0.07 is a rim a little over three pixels
        // wide.
        if (edge > -0.07f)
        {
            return colour * 0.3f;
        }
        // A band 0.03 wide, about one and a half pixels, set in from the dark rim by another 0.03
        // of plain tile.
        if (passive && edge > -0.13f && edge < -0.1f)
        {
            return Vector3.Lerp(colour, Vector3.One, 0.55f);
        }
        // The brightest point lies at y -0.35, above the middle because y runs down here; the 0.8
        // stretches the glow sideways. The factor is 1.04 at that point, about 0.9 at the centre
        // and about 0.54 near the bottom rim.
        float glow = 1f - Math.Clamp(new Vector2(x * 0.8f, y + 0.35f).Length() / 1.5f, 0f, 1f);
        return colour * (0.42f + 0.62f * glow);
    }

    /// <summary>
    /// Signed distance from p to a rounded square around the origin: negative inside, zero on the
    /// edge, positive outside. With half 0.94 and radius 0.24, the centre gives -0.94, the point
    /// (0.94, 0) gives 0, and the corner (0.94, 0.94) gives about 0.1, so it is cut off.
    /// </summary>
    private static float RoundedBox(Vector2 p, float half, float radius)
    {
        var q = Vector2.Abs(p) - new Vector2(half - radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    // Marks every sample within r samples (a square) of a painted one: the outline.
    private static byte[] Dilate(byte[] layer, int n, int r)
    {
        // The square is made in two steps, along rows and then along columns, so the work doesn't
        // grow with r. Marks go to a separate array; written back into the layer, they would count
        // as painted and spread without end.
        var rows = new byte[n * n];
        for (int y = 0; y < n; y++)
        {
            // Starts just out of reach: at x = 0 the distance is r + 1, so nothing is marked
            // before the first painted sample.
            int last = -1 - r;
            for (int x = 0; x < n; x++)
            {
                if (layer[y * n + x] != 0)
                {
                    last = x;
                }

                // With r = 8 and a painted sample at 10, this pass marks 10 to 18 and the backward
                // pass marks 2 to 10.
                if (x - last <= r)
                {
                    rows[y * n + x] = 1;
                }
            }
            // The same out-of-reach start for the way back: at x = n - 1 the distance is again r +
            // 1.
            last = n + r;
            for (int x = n - 1; x >= 0; x--)
            {
                if (layer[y * n + x] != 0)
                {
                    last = x;
                }

                if (last - x <= r)
                {
                    rows[y * n + x] = 1;
                }
            }
        }
        // Reads the widened rows, not the layer, and that fills the corners of the square.
        var result = new byte[n * n];
        for (int x = 0; x < n; x++)
        {
            int last = -1 - r;
            for (int y = 0; y < n; y++)
            {
                if (rows[y * n + x] != 0)
                {
                    last = y;
                }

                if (y - last <= r)
                {
                    result[y * n + x] = 1;
                }
            }
            last = n + r;
            for (int y = n - 1; y >= 0; y--)
            {
                if (rows[y * n + x] != 0)
                {
                    last = y;
                }

                if (last - y <= r)
                {
                    result[y * n + x] = 1;
                }
            }
        }
        return result;
    }

    // ---- shapes: true where the point is inside ----

    private static bool Disc(Vector2 p, float cx, float cy, float r) => Vector2.DistanceSquared(p, new(cx, cy)) <= r * r;

    /// <summary>
    /// Here w is half the band's thickness, so the ring reaches from r - w to r + w.
    /// </summary>
    private static bool Ring(Vector2 p, float cx, float cy, float r, float w)
    {
        float d = Vector2.Distance(p, new(cx, cy));
        return d <= r + w && d >= r - w;
    }

    /// <summary>
    /// A stroke with round ends: p is projected onto the segment, held between its ends, and
    /// compared with r, the half thickness. The ends must differ, because the projection divides by
    /// the squared length.
    /// </summary>
    private static bool Line(Vector2 p, float ax, float ay, float bx, float by, float r)
    {
        var a = new Vector2(ax, ay);
        var ab = new Vector2(bx, by) - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.DistanceSquared(p, a + ab * t) <= r * r;
    }

    /// <summary>
    /// The sizes hx and hy are measured from the centre, so they are half the width and half the
    /// height.
    /// </summary>
    private static bool Box(Vector2 p, float cx, float cy, float hx, float hy) => MathF.Abs(p.X - cx) <= hx && MathF.Abs(p.Y - cy) <= hy;

    /// <summary>
    /// Takes corners as x, y pairs and joins the last to the first by itself. Each edge crossed to
    /// the right of p flips the answer, so an odd count means inside and the direction of the
    /// corners doesn't matter.
    /// </summary>
    private static bool Poly(Vector2 p, params float[] xy)
    {
        bool inside = false;
        int count = xy.Length / 2;
        for (int i = 0, j = count - 1; i < count; j = i++)
        {
            float xi = xy[i * 2], yi = xy[i * 2 + 1], xj = xy[j * 2], yj = xy[j * 2 + 1];
            // The first test passes only edges with ends on different sides of p's height. Level
            // edges fail it, so the division by yj - yi never meets zero.
            if ((yi > p.Y) != (yj > p.Y) && p.X < (xj - xi) * (p.Y - yi) / (yj - yi) + xi)
            {
                inside = !inside;
            }
        }
        return inside;
    }

    /// <summary>
    /// Corners alternate between the outer and inner radius, two per point with two numbers each,
    /// hence points * 4. Sine gives x and cosine y, so with turn 0 the first tip points straight
    /// up.
    /// </summary>
    private static bool Star(Vector2 p, float cx, float cy, int points, float outer, float inner, float turn)
    {
        var pts = new float[points * 4];
        for (int i = 0; i < points * 2; i++)
        {
            float a = turn + MathF.PI * i / points;
            float r = i % 2 == 0 ? outer : inner;
            pts[i * 2] = cx + MathF.Sin(a) * r;
            pts[i * 2 + 1] = cy + MathF.Cos(a) * r;
        }
        return Poly(p, pts);
    }

    /// <summary>
    /// Angles are in radians, counter-clockwise from the right. Atan2 answers between -PI and PI,
    /// so from must not exceed to, and one call can't describe an arc that crosses the left-hand
    /// axis.
    /// </summary>
    private static bool Arc(Vector2 p, float cx, float cy, float r, float w, float from, float to)
    {
        if (!Ring(p, cx, cy, r, w))
        {
            return false;
        }
        float a = MathF.Atan2(p.Y - cy, p.X - cx);
        return a >= from && a <= to;
    }

    // 0 nothing, 1 the light picture, 2 its accent, 3 a dark cut.
    private static int Paint(SkillGlyph glyph, Vector2 p)
    {
        // The first test that hits returns, so within each case the parts in front must be tested
        // before those behind them.
        switch (glyph)
        {
            case SkillGlyph.Burst:
                if (Disc(p, 0, 0, 0.26f))
                {
                    return 2;
                }

                return Star(p, 0, 0, 8, 0.95f, 0.42f, 0.2f) ? 1 : 0;
            case SkillGlyph.Bolt:
                return Poly(p, 0.25f, 0.95f, -0.5f, -0.05f, -0.05f, -0.05f, -0.3f, -0.95f, 0.55f, 0.15f, 0.08f, 0.15f, 0.35f, 0.95f) ? 1 : 0;
            case SkillGlyph.Shield:
                // This inner shape spans only x from 0 to 0.55, so the accent fills the right half
                // and the left half stays light.
                if (Poly(p, 0f, 0.8f, 0.55f, 0.6f, 0.5f, -0.15f, 0f, -0.78f))
                {
                    return 2;
                }

                return Poly(p, 0f, 0.95f, 0.75f, 0.7f, 0.68f, -0.2f, 0f, -0.95f, -0.68f, -0.2f, -0.75f, 0.7f) ? 1 : 0;
            case SkillGlyph.Cross:
                if (Box(p, 0, 0, 0.18f, 0.62f) || Box(p, 0, 0, 0.62f, 0.18f))
                {
                    return 2;
                }

                return Box(p, 0, 0, 0.32f, 0.85f) || Box(p, 0, 0, 0.85f, 0.32f) ? 1 : 0;
            case SkillGlyph.Hook:
                if (Ring(p, -0.2f, 0.78f, 0.13f, 0.05f) || Ring(p, 0.05f, 0.78f, 0.13f, 0.05f))
                {
                    return 1;
                }

                if (Line(p, 0.2f, 0.72f, 0.2f, -0.2f, 0.11f))
                {
                    return 1;
                }

                // The lower half of a ring. Its right end lies at -0.15 + 0.35 = 0.2, the shank's
                // x, so the two join; the barb below sits on its left end.
                if (Arc(p, -0.15f, -0.2f, 0.35f, 0.11f, -MathF.PI, 0f))
                {
                    return 1;
                }

                return Poly(p, -0.62f, -0.2f, -0.38f, -0.2f, -0.58f, 0.25f) ? 2 : 0;
            case SkillGlyph.Summon:
                if (Box(p, 0.58f, 0.62f, 0.08f, 0.3f) || Box(p, 0.58f, 0.62f, 0.3f, 0.08f))
                {
                    return 2;
                }

                if (Disc(p, -0.1f, 0.42f, 0.26f))
                {
                    return 1;
                }

                if (Poly(p, -0.62f, -0.85f, 0.42f, -0.85f, 0.3f, -0.05f, -0.5f, -0.05f))
                {
                    return 1;
                }

                // The height limit removes the upper part of the ring, which would otherwise show
                // beside the body.
                return Ring(p, -0.1f, -0.85f, 0.7f, 0.05f) && p.Y < -0.7f ? 2 : 0;
            case SkillGlyph.Meteor:
                // The craters are asked for only inside the rock, and the rock comes before the
                // trails. All three trails start within the rock, so no gap shows between them.
                if (Disc(p, -0.3f, -0.3f, 0.42f))
                {
                    return Disc(p, -0.42f, -0.18f, 0.14f) || Disc(p, -0.12f, -0.5f, 0.1f) ? 3 : 1;
                }

                if (Line(p, -0.1f, 0f, 0.8f, 0.9f, 0.12f) || Line(p, 0.05f, -0.3f, 0.9f, 0.45f, 0.09f) || Line(p, -0.35f, 0.1f, 0.35f, 0.9f, 0.08f))
                {
                    return 2;
                }

                return 0;
            case SkillGlyph.EyeOpen:
            case SkillGlyph.EyeClosed:
            {
                // The overlap of two large discs, one centred below and one above, makes a lens
                // about 0.85 to each side and 0.43 high.
                bool almond = Disc(p, 0, -0.62f, 1.05f) && Disc(p, 0, 0.62f, 1.05f);
                if (glyph == SkillGlyph.EyeClosed)
                {
                    // The eye struck through: unseen.
                    if (Line(p, -0.85f, 0.7f, 0.85f, -0.7f, 0.1f))
                        {
                            return 2;
                        }

                        // Twice as wide as the stroke tested before it, so a dark margin remains
                        // on both sides and sets the stroke off from the eye.
                        if (Line(p, -0.85f, 0.7f, 0.85f, -0.7f, 0.2f))
                        {
                            return 3;
                        }

                        if (almond && Disc(p, 0, 0, 0.3f))
                        {
                            return 3;
                        }

                        return almond ? 1 : 0;
                }
                if (Disc(p, 0, 0, 0.12f))
                    {
                        return 3;
                    }

                    if (Disc(p, 0, 0, 0.34f))
                    {
                        return 2;
                    }

                    return almond ? 1 : 0;
            }
            case SkillGlyph.UpArrow:
                if (Poly(p, 0f, 0.95f, 0.62f, 0.3f, 0.25f, 0.3f, 0.25f, -0.35f, -0.25f, -0.35f, -0.25f, 0.3f, -0.62f, 0.3f))
                {
                    return 1;
                }

                return Poly(p, -0.6f, -0.55f, 0f, -0.2f, 0.6f, -0.55f, 0.6f, -0.85f, 0f, -0.5f, -0.6f, -0.85f) ? 2 : 0;
            case SkillGlyph.Drop:
                if (Disc(p, -0.18f, -0.35f, 0.13f))
                {
                    return 2;
                }

                // A disc topped by a triangle. The triangle's base is 0.5 to each side, close to
                // the disc's 0.49 at that height, so the outline runs on smoothly.
                return Disc(p, 0, -0.3f, 0.55f) || Poly(p, 0f, 0.95f, 0.5f, -0.05f, -0.5f, -0.05f) ? 1 : 0;
            case SkillGlyph.Spiral:
            {
                if (Disc(p, 0, 0, 0.15f))
                    {
                        return 3;
                    }

                    // The curve is 48 short strokes of 0.28 radians each, a little over two turns,
                    // with the radius growing from 0.12 to about 0.93 and the stroke thickening
                    // outwards.
                    for (int i = 0; i < 48; i++)
                {
                    float a0 = i * 0.28f, a1 = (i + 1) * 0.28f;
                    float r0 = 0.12f + a0 * 0.06f, r1 = 0.12f + a1 * 0.06f;
                    if (Line(p, MathF.Cos(a0) * r0, MathF.Sin(a0) * r0, MathF.Cos(a1) * r1, MathF.Sin(a1) * r1, 0.07f + a0 * 0.004f))
                    {
                        // Changes between light and accent every six strokes, roughly a quarter
                        // turn.
                        return i % 12 < 6 ? 1 : 2;
                    }
                }
                return 0;
            }
            case SkillGlyph.Snowflake:
                // Three strokes through the centre, 60 degrees apart and starting upright, give
                // the six arms.
                for (int i = 0; i < 3; i++)
                {
                    float a = MathF.PI / 2 + i * MathF.PI / 3;
                    float cx = MathF.Cos(a), cy = MathF.Sin(a);
                    if (Line(p, -cx * 0.9f, -cy * 0.9f, cx * 0.9f, cy * 0.9f, 0.1f))
                    {
                        return 1;
                    }

                    foreach (float s in new[] { 0.55f, -0.55f })
                    {
                        float bx = cx * s, by = cy * s;
                        // Takes the sign of s, so the side twigs point outwards on both ends of
                        // the stroke.
                        float l = MathF.Sign(s) * 0.3f;
                        if (Line(p, bx, by, bx + MathF.Cos(a + 0.8f) * l, by + MathF.Sin(a + 0.8f) * l, 0.07f) ||
                            Line(p, bx, by, bx + MathF.Cos(a - 0.8f) * l, by + MathF.Sin(a - 0.8f) * l, 0.07f))
                        {
                            return 2;
                        }
                    }
                }
                // Tested after the arms, so the accent shows only in the gaps between them.
                return Disc(p, 0, 0, 0.2f) ? 2 : 0;
            case SkillGlyph.Coin:
                if (Line(p, 0, -0.42f, 0, 0.42f, 0.1f) || Box(p, 0, 0, 0.28f, 0.06f))
                {
                    return 3;
                }

                if (Disc(p, 0, 0, 0.62f))
                {
                    return 2;
                }

                return Disc(p, 0, 0, 0.85f) ? 1 : 0;
            case SkillGlyph.Mine:
                if (Disc(p, 0, 0.05f, 0.16f))
                {
                    return 2;
                }

                if (Disc(p, 0, 0, 0.55f))
                {
                    return 1;
                }

                // Spokes every 45 degrees, drawn from the centre. They share the body's code, so
                // they join it without a seam.
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4;
                    if (Line(p, 0, 0, MathF.Cos(a) * 0.9f, MathF.Sin(a) * 0.9f, 0.09f))
                    {
                        return 1;
                    }
                }
                return 0;
            case SkillGlyph.Slash:
                for (int i = -1; i <= 1; i++)
                {
                    float o = i * 0.42f;
                    // The outer two cuts are the middle one moved by 0.42 sideways and 0.084 in
                    // height, and slightly thinner.
                    if (Line(p, -0.75f + o, 0.75f + o * 0.2f, 0.75f + o, -0.75f + o * 0.2f, 0.1f - MathF.Abs(i) * 0.02f))
                    {
                        return i == 0 ? 1 : 2;
                    }
                }
                return 0;
            case SkillGlyph.Arrow:
                if (Poly(p, 0.9f, 0.9f, 0.25f, 0.72f, 0.72f, 0.25f))
                {
                    return 1;
                }

                if (Line(p, -0.7f, -0.7f, 0.55f, 0.55f, 0.09f))
                {
                    return 1;
                }

                return Poly(p, -0.55f, -0.55f, -0.95f, -0.4f, -0.85f, -0.85f) || Poly(p, -0.55f, -0.55f, -0.4f, -0.95f, -0.85f, -0.85f) ? 2 : 0;
            case SkillGlyph.Lock:
                if (Disc(p, 0, -0.3f, 0.12f) || Box(p, 0, -0.5f, 0.05f, 0.18f))
                {
                    return 3;
                }

                if (Box(p, 0, -0.35f, 0.62f, 0.5f))
                {
                    return 1;
                }

                // The body's top edge is at -0.35 + 0.5 = 0.15, the centre height of this half
                // ring, so the shackle stands on the body. The two boxes thicken its feet.
                return Arc(p, 0, 0.15f, 0.4f, 0.11f, 0f, MathF.PI) || Box(p, -0.4f, 0.15f, 0.11f, 0.12f) || Box(p, 0.4f, 0.15f, 0.11f, 0.12f) ? 2 : 0;
            case SkillGlyph.Silence:
                // The disc test trims the stroke's ends, which would otherwise stick out past the
                // ring.
                if (Line(p, -0.62f, -0.62f, 0.62f, 0.62f, 0.11f) && Disc(p, 0, 0, 0.85f))
                {
                    return 2;
                }

                if (Ring(p, 0, 0, 0.76f, 0.12f))
                {
                    return 2;
                }

                if (Poly(p, -0.5f, 0.2f, -0.2f, 0.2f, 0.2f, 0.5f, 0.2f, -0.5f, -0.2f, -0.2f, -0.5f, -0.2f))
                {
                    return 1;
                }

                return 0;
            case SkillGlyph.Wings:
                // The second round mirrors the four feathers by changing the sign of x. Tips drop
                // by 0.32 and shorten by 0.16 from one feather to the next, with light and accent
                // in turn.
                for (int side = -1; side <= 1; side += 2)
                {
                    for (int i = 0; i < 4; i++)
                    {
                        float y = 0.55f - i * 0.32f;
                        if (Line(p, side * 0.15f, 0.1f - i * 0.1f, side * (0.95f - i * 0.16f), y, 0.12f))
                        {
                            return i == 0 ? 1 : (i % 2 == 0 ? 1 : 2);
                        }
                    }
                }
                return Disc(p, 0, 0, 0.17f) ? 2 : 0;
            case SkillGlyph.Chevrons:
                for (int i = 0; i < 3; i++)
                {
                    float x = -0.6f + i * 0.5f;
                    if (Line(p, x - 0.22f, 0.6f, x + 0.22f, 0f, 0.13f) || Line(p, x + 0.22f, 0f, x - 0.22f, -0.6f, 0.13f))
                    {
                        // Only the rightmost chevron is light, which gives the row its direction.
                        return i == 2 ? 1 : 2;
                    }
                }
                return 0;
            case SkillGlyph.Quake:
                // The crack is tested before the ground so that it cuts into it.
                if (Poly(p, -0.1f, 0.1f, 0.08f, -0.2f, -0.05f, -0.45f, 0.15f, -0.9f, -0.15f, -0.45f, -0.02f, -0.2f, -0.22f, 0.1f))
                {
                    return 3;
                }

                if (Box(p, 0, -0.5f, 0.9f, 0.4f) && p.Y < 0.05f - 0.1f * MathF.Abs(p.X))
                {
                    return 1;
                }

                return Poly(p, -0.7f, 0.3f, -0.45f, 0.55f, -0.25f, 0.35f, -0.45f, 0.2f) || Poly(p, 0.3f, 0.5f, 0.6f, 0.72f, 0.75f, 0.42f, 0.5f, 0.3f) ? 2 : 0;
            case SkillGlyph.Beam:
                if (Disc(p, -0.65f, -0.65f, 0.28f))
                {
                    return 1;
                }

                if (Line(p, -0.6f, -0.6f, 0.95f, 0.95f, 0.08f))
                {
                    return 1;
                }

                // The same stroke as the core at more than twice the thickness: what the core
                // leaves uncovered becomes its glow.
                return Line(p, -0.6f, -0.6f, 0.95f, 0.95f, 0.2f) ? 2 : 0;
            case SkillGlyph.Turret:
            case SkillGlyph.AntiAirTurret:
                // The two turrets differ only in their barrels: two steep ones against air, a
                // single low one otherwise. Dome and base are shared.
                if (glyph == SkillGlyph.AntiAirTurret
                    ? Line(p, -0.12f, 0.25f, 0.1f, 0.95f, 0.08f) || Line(p, 0.12f, 0.25f, 0.45f, 0.9f, 0.08f)
                    : Line(p, 0.05f, 0.2f, 0.85f, 0.55f, 0.1f))
                {
                    return 2;
                }

                // Only the part of the disc above 0.05 is kept, and the base's top edge lies at
                // that height.
                if (Disc(p, 0, 0.15f, 0.38f) && p.Y > 0.05f)
                {
                    return 1;
                }

                return Poly(p, -0.7f, -0.9f, 0.7f, -0.9f, 0.5f, 0.05f, -0.5f, 0.05f) ? 1 : 0;
            case SkillGlyph.Heart:
                if (Disc(p, -0.22f, 0.3f, 0.14f))
                {
                    return 2;
                }

                return Disc(p, -0.38f, 0.22f, 0.44f) || Disc(p, 0.38f, 0.22f, 0.44f) || Poly(p, -0.8f, 0.05f, 0.8f, 0.05f, 0f, -0.88f) ? 1 : 0;
            case SkillGlyph.Skull:
                // Eyes and nose, then the gaps between the teeth, must come before the bone they
                // are cut from.
                if (Disc(p, -0.3f, 0.1f, 0.2f) || Disc(p, 0.3f, 0.1f, 0.2f) || Poly(p, 0f, -0.1f, 0.1f, -0.3f, -0.1f, -0.3f))
                {
                    return 3;
                }

                if (Box(p, -0.15f, -0.6f, 0.05f, 0.18f) || Box(p, 0.15f, -0.6f, 0.05f, 0.18f))
                {
                    return 3;
                }

                return Disc(p, 0, 0.15f, 0.7f) || Box(p, 0, -0.55f, 0.42f, 0.3f) ? 1 : 0;
            case SkillGlyph.Wave:
                // The arc runs from just below the right side over the top to the left, leaving
                // the lower left open as the curl of the wave.
                if (Arc(p, 0.05f, 0.05f, 0.55f, 0.16f, -0.6f, MathF.PI))
                {
                    return 1;
                }

                if (Disc(p, -0.3f, 0.25f, 0.13f))
                {
                    return 2;
                }

                // The water under the curl: a band down to -0.9 whose upper edge follows a sine
                // around -0.35.
                return p.Y < -0.35f + 0.12f * MathF.Sin(p.X * 5f) && p.Y > -0.9f && MathF.Abs(p.X) < 0.95f ? 2 : 0;
            case SkillGlyph.Radar:
            {
                if (Ring(p, 0, 0, 0.82f, 0.07f) || Ring(p, 0, 0, 0.48f, 0.05f))
                    {
                        return 1;
                    }

                    float a = MathF.Atan2(p.Y, p.X);
                // A wedge from about 11 to 63 degrees. The rings were tested first, so they stay
                // visible across it.
                if (p.Length() < 0.8f && a > 0.2f && a < 1.1f)
                    {
                        return 2;
                    }

                    return Disc(p, 0.3f, -0.35f, 0.1f) ? 2 : 0;
            }
        }
        // Every case above returns by itself, so only a value without a case gets here, and its
        // sample stays empty.
        return 0;
    }
}
