using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>
/// The menu's small pictures, drawn in pixels by the game itself: the gold coin and the gem beside
/// prices, the faction emblems of the faction toggles (a dim still one, and two bright frames the
/// selected toggle's animation swaps between), the profile's banner and the portrait of a player
/// without a hero. Each is made once.
/// </summary>
public static class MenuPictures
{
    static MenuPictures() => ClassWide.Forgets(typeof(MenuPictures), ForgetPictures);

    private const int Side = 32;
    private static Sprite? coin, gem, banner, noHero, padlock, noSpell;
    private static readonly Dictionary<(int Faction, int Frame), Sprite> emblems = new();

    public static Sprite Coin => coin ??= Draw(Side, Side, (u, v) =>
    {
        float r = MathF.Sqrt(u * u + v * v);
        return r > 0.95f ? null : r > 0.78f ? new Color(0.78f, 0.55f, 0.12f) : r > 0.62f ? new Color(1f, 0.84f, 0.3f) : new Color(0.95f, 0.72f, 0.18f);
    });

    public static Sprite Gem => gem ??= Draw(Side, Side, (u, v) =>
    {
        float d = MathF.Abs(u) + MathF.Abs(v) * 1.15f;
        return d > 0.95f ? null : d > 0.8f ? new Color(0.2f, 0.55f, 0.85f) : MathF.Abs(u) < 0.08f || MathF.Abs(v) < 0.08f ? new Color(0.75f, 0.95f, 1f) : new Color(0.35f, 0.8f, 1f);
    });

    /// <summary>A pennant on a pole, in the menu's accent colour.</summary>
    public static Sprite Banner => banner ??= Draw(Side, Side, (u, v) =>
    {
        if (u < -0.7f && u > -0.82f)
        {
            return new Color(0.85f, 0.86f, 0.9f);
        }
        float half = 0.75f * (1f - (u + 0.7f) / 1.6f);
        return u >= -0.7f && u < 0.9f && MathF.Abs(v) < half ? (MathF.Abs(v) < half * 0.35f ? new Color(1f, 0.95f, 0.8f) : new Color(0.95f, 0.72f, 0.25f)) : null;
    });

    /// <summary>The portrait of a player who has no hero yet: a plain head and shoulders.</summary>
    public static Sprite NoHero => noHero ??= Draw(Side, Side, (u, v) =>
    {
        bool head = u * u + (v + 0.28f) * (v + 0.28f) < 0.3f * 0.3f;
        bool shoulders = u * u / (0.72f * 0.72f) + (v - 1f) * (v - 1f) / (0.62f * 0.62f) < 1f;
        return head || shoulders ? new Color(0.5f, 0.53f, 0.62f) : new Color(0.22f, 0.24f, 0.3f);
    });

    /// <summary>The picture of a spell the player does not own: a padlock.</summary>
    public static Sprite Padlock => padlock ??= Draw(Side, Side, (u, v) =>
    {
        // The shackle: a half ring above the body (v grows downwards).
        float ring = MathF.Sqrt(u * u + (v + 0.05f) * (v + 0.05f));
        bool shackle = v < -0.05f && ring > 0.32f && ring < 0.5f;
        bool body = MathF.Abs(u) < 0.62f && v > -0.1f && v < 0.8f;
        bool keyhole = body && MathF.Abs(u) < 0.08f && v > 0.2f && v < 0.5f;
        return keyhole ? new Color(0.2f, 0.2f, 0.24f) : body ? new Color(0.82f, 0.66f, 0.3f) : shackle ? new Color(0.72f, 0.74f, 0.8f) : null;
    });

    /// <summary>The picture of an empty spell slot: a dim ring.</summary>
    public static Sprite NoSpell => noSpell ??= Draw(Side, Side, (u, v) =>
    {
        float r = MathF.Sqrt(u * u + v * v);
        return r > 0.92f ? null : r > 0.74f ? new Color(0.45f, 0.48f, 0.56f) : new Color(0.2f, 0.22f, 0.28f);
    });

    /// <summary>
    /// The emblem of a faction (Human 0, Robot 1, Angel 2, Demon 3, Orc 4): frame 0 is the still,
    /// dim picture of a toggle that is off; frames 1 and 2 are the selected toggle's glow.
    /// </summary>
    public static Sprite Emblem(int faction, int frame)
    {
        if (emblems.TryGetValue((faction, frame), out var made))
        {
            return made;
        }
        var colour = GameplayMaps.FactionColor(faction);
        float light = frame == 0 ? 0.45f : 1f;
        var fill = new Color(colour.r * light, colour.g * light, colour.b * light);
        var rim = frame switch { 0 => new Color(0.5f, 0.52f, 0.58f), 1 => new Color(0.92f, 0.93f, 0.96f), _ => new Color(1f, 0.9f, 0.5f) };
        var sprite = Draw(Side, Side, (u, v) =>
        {
            float r = MathF.Sqrt(u * u + v * v);
            // A ring with a four-pointed star inside: one shape for every faction, told apart by colour.
            bool star = MathF.Sqrt(MathF.Abs(u)) + MathF.Sqrt(MathF.Abs(v)) < 0.8f;
            return r > 0.95f ? null : r > 0.8f ? rim : star ? rim : fill;
        });
        emblems[(faction, frame)] = sprite;
        return sprite;
    }

    /// <summary>The rim of a platform by its kind: Common, Uncommon, Rare, Epic, Legendary.</summary>
    private static readonly Color[] kindColors =
    [
        new(0.72f, 0.74f, 0.78f), new(0.38f, 0.82f, 0.42f), new(0.32f, 0.58f, 1f), new(0.72f, 0.38f, 0.96f), new(1f, 0.8f, 0.28f),
    ];

    /// <summary>
    /// A faction's platform of a kind, seen from a little above: a disc in the faction colour on a
    /// darker base, ringed in the kind's colour.
    /// </summary>
    public static Sprite Platform(int faction, int kind)
    {
        var colour = GameplayMaps.FactionColor(faction);
        var rim = kindColors[Math.Clamp(kind, 0, kindColors.Length - 1)];
        var side = new Color(colour.r * 0.5f, colour.g * 0.5f, colour.b * 0.5f);
        return Draw(48, 32, (u, v) =>
        {
            float top = u * u / 0.9f + (v + 0.25f) * (v + 0.25f) / 0.2f;
            if (top < 1f)
            {
                return top > 0.72f ? rim : colour;
            }
            float bottom = u * u / 0.9f + (v - 0.25f) * (v - 0.25f) / 0.2f;
            bool band = u * u < 0.9f && v > -0.25f && v < 0.25f;
            return bottom < 1f || band ? (bottom > 0.8f && v > 0.25f ? rim : side) : null;
        });
    }

    /// <summary>The rim of an achievement's medal by how great a feat it is: bronze, silver, gold.</summary>
    private static readonly Color[] tierColors = [new(0.8f, 0.52f, 0.28f), new(0.8f, 0.82f, 0.88f), new(1f, 0.8f, 0.28f)];

    private static readonly Dictionary<(AchievementBadge Badge, int Tier), Sprite> medals = new();

    /// <summary>
    /// An achievement's still icon: the one its definition holds, else (drawn once, kept on the
    /// definition) a medal ringed in its feat's metal with a sign of its deed.
    /// </summary>
    public static Sprite AchievementIcon(AchievementData achievement) =>
        achievement.icon ??= Medal(achievement.badge, Math.Clamp(achievement.tier, 0, tierColors.Length - 1));

    private static Sprite Medal(AchievementBadge badge, int tier)
    {
        if (medals.TryGetValue((badge, tier), out var made))
        {
            return made;
        }
        var rim = tierColors[tier];
        var face = new Color(0.18f, 0.2f, 0.28f);
        var sign = new Color(0.96f, 0.94f, 0.86f);
        var sprite = Draw(Side, Side, (u, v) =>
        {
            float r = MathF.Sqrt(u * u + v * v);
            if (r > 0.95f)
            {
                return null;
            }
            if (r > 0.78f)
            {
                return rim;
            }
            return Sign(badge, u, v) ? sign : face;
        });
        medals[(badge, tier)] = sprite;
        return sprite;
    }

    /// <summary>Whether (u, v) lies on the sign of a deed (v grows downwards).</summary>
    private static bool Sign(AchievementBadge badge, float u, float v) => badge switch
    {
        // A four-pointed star: a spell.
        AchievementBadge.Spell => MathF.Sqrt(MathF.Abs(u)) + MathF.Sqrt(MathF.Abs(v)) < 0.78f,
        // Two crossed blades.
        AchievementBadge.Defeat => u * u + v * v < 0.36f && (MathF.Abs(u - v) < 0.15f || MathF.Abs(u + v) < 0.15f),
        // A tower with battlements.
        AchievementBadge.Building => MathF.Abs(u) < 0.34f && v < 0.55f && (v > -0.2f || v > -0.42f && ((int)((u + 0.34f) / 0.136f)) % 2 == 0),
        // A crown: a band under three points.
        AchievementBadge.Mvp => MathF.Abs(u) < 0.5f && (v > 0.08f && v < 0.38f
            || v > -0.42f && v <= 0.08f && new[] { -0.36f, 0f, 0.36f }.Any(c => MathF.Abs(u - c) < (v + 0.42f) * 0.28f)),
        // A bolt: two slanted bars, offset.
        AchievementBadge.Strike => MathF.Abs(v) < 0.6f && (v < 0.05f ? MathF.Abs(u - 0.12f + (v + 0.6f) * 0.45f) < 0.13f : MathF.Abs(u + 0.12f - (v - 0.05f) * -0.45f - 0.05f) < 0.13f),
        // A cut stone: the core.
        AchievementBadge.Core => MathF.Abs(u) + MathF.Abs(v) < 0.55f && MathF.Abs(u) + MathF.Abs(v) > 0.22f,
        // A flag on a pole: matches played.
        AchievementBadge.Match => MathF.Abs(u + 0.3f) < 0.06f && MathF.Abs(v) < 0.55f || u > -0.3f && u < 0.4f && v > -0.55f && v < -0.05f,
        // A flame: damage dealt or taken.
        AchievementBadge.Damage => v > -0.55f && v < 0.5f && MathF.Abs(u) < (v + 0.55f) * 0.42f * (1.2f - MathF.Max(0f, v) * 1.2f),
        _ => false,
    };

    /// <summary>The platforms by faction number times five plus kind, as the menu's platform table holds them.</summary>
    public static Sprite?[] Platforms() =>
        Enumerable.Range(0, 25).Select(i => (Sprite?)Platform(i / 5, i % 5)).ToArray();

    /// <summary>The still emblems by faction number, as the menu's faction art table holds them.</summary>
    public static Sprite?[] StillEmblems() => Enumerable.Range(0, 5).Select(f => (Sprite?)Emblem(f, 0)).ToArray();

    /// <summary>A picture whose pixel at (u, v), both from −1 to 1 across it, is the colour given (clear where none).</summary>
    private static Sprite Draw(int width, int height, Func<float, float, Color?> pixel)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                if (pixel((x + 0.5f) / width * 2f - 1f, (y + 0.5f) / height * 2f - 1f) is { } c)
                {
                    int at = (y * width + x) * 4;
                    (rgba[at], rgba[at + 1], rgba[at + 2], rgba[at + 3]) = (Byte(c.r), Byte(c.g), Byte(c.b), 255);
                }
            }
        }
        var texture = Texture2D.FromPixels(rgba, width, height);
        return Sprite.Create(texture, new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f));
    }

    private static byte Byte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);

    internal static void ForgetPictures()
    {
        (coin, gem, banner, noHero, padlock, noSpell) = (null, null, null, null, null, null);
        emblems.Clear();
        medals.Clear();
    }
}
