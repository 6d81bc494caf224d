/*
 * Builds a ModelSpec for each kind of building out of simple solids coloured from a Faction. Every
 * builder starts with Frame, which makes the model and its root bone, then adds parts bound to a
 * bone by index, and ends by adding an "Idle" clip. Only Tower has a second bone and clips with
 * movement. Part sizes are half extents measured from the centre, so a part rests on the ground
 * when its y equals its half height. Nothing is shared between calls but the two fixed colours.
 */
using System.Numerics;

namespace Fivefold.ContentGen;

/// <summary>
/// Buildings, one unit wide (the window scales a building's model to its footprint): the core a
/// keep with corner towers, the guard and anti-air towers a shaft with a turning head, the
/// champion's hall, the gold mine a rock with gold that grows by level, platforms as slabs.
/// The team's colour is on roofs, banners and flags.
/// </summary>
public static class BuildingDesigns
{
    /// <summary>
    /// Same for all factions, so the hall's gem and the mine's nuggets look alike whoever owns
    /// them.
    /// </summary>
    private static readonly Vector3 Gold = new(0.98f, 0.8f, 0.2f);
    private static readonly Vector3 Rock = new(0.45f, 0.42f, 0.4f);

    public static ModelSpec Core(string key, Faction f)
    {
        // Frame's second out value is the model it also returns, so it is discarded.
        var m = Frame(key, out int root, out _);
        m.Add(new Part(PartShape.Wedge, root, new(0, 0.08f, 0), new(0.5f, 0.08f, 0.5f), f.Second, Taper: 0.92f));
        m.Add(new Part(PartShape.Box, root, new(0, 0.45f, 0), new(0.3f, 0.3f, 0.3f), f.Main));
        m.Add(new Part(PartShape.Wedge, root, new(0, 0.85f, 0), new(0.32f, 0.1f, 0.32f), Vector3.One, Team: true, Taper: 0.2f));
        // Corner towers reach 0.36 + 0.1 = 0.46 from the middle, which keeps them on the base's
        // half width of 0.5.
        foreach (var (x, z) in Corners(0.36f))
        {
            m.Add(new Part(PartShape.Column, root, new(x, 0.45f, z), new(0.1f, 0.38f, 0.1f), f.Main));
            m.Add(new Part(PartShape.Wedge, root, new(x, 0.92f, z), new(0.12f, 0.09f, 0.12f), Vector3.One, Team: true, Taper: 0.1f));
        }
        // Spans y 0.99 to 1.25, so it hovers just above the keep's roof, which ends at 0.95.
        m.Add(new Part(PartShape.Diamond, root, new(0, 1.12f, 0), new(0.08f, 0.13f, 0.08f), f.Trim));
        m.Add(new Part(PartShape.Box, root, new(0, 0.4f, 0.31f), new(0.09f, 0.15f, 0.02f), f.Trim));
        // No Turn or Move follows, so this clip holds no motion.
        m.Clip("Idle", 2f);
        return m;
    }

    /// <summary>A tower with a head that recoils as it shoots; <paramref name="antiAir"/> points its barrels up.</summary>
    public static ModelSpec Tower(string key, Faction f, bool antiAir = false)
    {
        var m = Frame(key, out int root, out _);
        // Parts on this bone still give their place in model space: the head's box at 2.3 with
        // half height 0.15 starts at 2.15, just where the shaft ends (1.15 + 1).
        int top = m.AddBone("top", root, new(0, 2.3f, 0));
        m.Add(new Part(PartShape.Wedge, root, new(0, 0.1f, 0), new(0.5f, 0.1f, 0.5f), f.Second, Taper: 0.85f));
        m.Add(new Part(PartShape.Column, root, new(0, 1.15f, 0), new(0.3f, 1f, 0.3f), f.Main, Taper: 0.8f));
        m.Add(new Part(PartShape.Box, root, new(0, 1.3f, 0.25f), new(0.12f, 0.35f, 0.02f), Vector3.One, Team: true));
        m.Add(new Part(PartShape.Box, top, new(0, 2.3f, 0), new(0.36f, 0.15f, 0.36f), f.Second));
        m.Add(new Part(PartShape.Wedge, top, new(0, 2.55f, 0), new(0.36f, 0.1f, 0.36f), Vector3.One, Team: true, Taper: 0.15f));
        var barrel = antiAir ? ClipSpec.Degrees(new(-50, 0, 0)) : Quaternion.Identity;
        // Two tilted barrels side by side against air, otherwise a single level one in the middle.
        foreach (float x in antiAir ? new[] { -0.12f, 0.12f } : new[] { 0f })
        {
            m.Add(new Part(PartShape.Box, top, new(x, 2.32f, 0.45f), new(0.05f, 0.05f, 0.3f), f.Trim, Turn: barrel));
        }
        // The last key repeats the first, so the sweep from -20 to 20 degrees and back can loop
        // without a jump.
        m.Clip("Idle", 4f).Turn(top, (0, new(0, -20, 0)), (0.5f, new(0, 20, 0)), (1, new(0, -20, 0)));
        // The head, barrels included, is pushed back 0.08 by key 0.1 and is home again by 0.5,
        // resting for the remainder.
        m.Clip("Attack", 1f).Move(top, (0, Vector3.Zero), (0.1f, new(0, 0, -0.08f)), (0.5f, Vector3.Zero));
        return m;
    }

    public static ModelSpec ChampionHall(string key, Faction f)
    {
        var m = Frame(key, out int root, out _);
        m.Add(new Part(PartShape.Box, root, new(0, 0.06f, 0), new(0.5f, 0.06f, 0.5f), f.Second));
        m.Add(new Part(PartShape.Box, root, new(0, 0.4f, -0.05f), new(0.36f, 0.28f, 0.3f), f.Main));
        m.Add(new Part(PartShape.Wedge, root, new(0, 0.8f, -0.05f), new(0.42f, 0.12f, 0.36f), Vector3.One, Team: true, Taper: 0.3f));
        // The pillars stand on the base (0.4 - 0.28 = 0.12, its top) and clear of the hall's front
        // wall at z 0.25.
        foreach (float x in new[] { -0.3f, -0.1f, 0.1f, 0.3f })
        {
            m.Add(new Part(PartShape.Column, root, new(x, 0.4f, 0.33f), new(0.045f, 0.28f, 0.045f), f.Trim));
        }
        m.Add(new Part(PartShape.Diamond, root, new(0, 1.05f, -0.05f), new(0.1f, 0.14f, 0.1f), Gold));
        m.Clip("Idle", 2f);
        return m;
    }

    /// <summary>
    /// A level of zero or less gives a mine without nuggets; there is no upper limit here.
    /// </summary>
    public static ModelSpec GoldMine(string key, Faction f, int level)
    {
        var m = Frame(key, out int root, out _);
        m.Add(new Part(PartShape.Wedge, root, new(0, 0.28f, 0), new(0.5f, 0.28f, 0.45f), Rock, Taper: 0.55f));
        m.Add(new Part(PartShape.Box, root, new(0, 0.2f, 0.43f), new(0.16f, 0.2f, 0.03f), new(0.12f, 0.1f, 0.08f)));
        m.Add(new Part(PartShape.Box, root, new(0, 0.43f, 0.44f), new(0.2f, 0.03f, 0.04f), f.Main));
        m.Add(new Part(PartShape.Box, root, new(0.3f, 0.62f, 0), new(0.015f, 0.18f, 0.015f), f.Second));
        m.Add(new Part(PartShape.Box, root, new(0.38f, 0.74f, 0), new(0.08f, 0.05f, 0.008f), Vector3.One, Team: true));
        for (int i = 0; i < level; i++)
        {
            float angle = i * 1.3f;
            // Nuggets wind round the rock's top, the first centred at its height of 0.56 and so
            // half sunk in. At level 3 they sit at 0.56, 0.60 and 0.64, each with a half height of
            // 0.14.
            var at = new Vector3(MathF.Sin(angle) * 0.22f, 0.56f + 0.04f * i, MathF.Cos(angle) * 0.18f - 0.05f);
            m.Add(new Part(PartShape.Diamond, root, at, new(0.07f, 0.11f + 0.01f * level, 0.07f), Gold));
        }
        m.Clip("Idle", 2f);
        return m;
    }

    /// <summary>A platform slab, its own size (12 by 8): skins differ in the trim's pattern.</summary>
    public static ModelSpec Platform(string key, Faction f, int skin)
    {
        var m = Frame(key, out int root, out _);
        m.Add(new Part(PartShape.Box, root, new(0, 0.2f, 0), new(6f, 0.2f, 4f), f.Second));
        m.Add(new Part(PartShape.Box, root, new(0, 0.42f, 3.9f), new(6f, 0.04f, 0.1f), f.Trim));
        m.Add(new Part(PartShape.Box, root, new(0, 0.42f, -3.9f), new(6f, 0.04f, 0.1f), f.Trim));
        for (int i = 0; i <= skin; i++)
        {
            // Skin n spreads n + 1 stones evenly from -4.5 to 4.5: skin 2 puts them at -4.5, 0 and
            // 4.5. Skin 0 has one stone, placed in the middle, and the Max keeps its division from
            // being by zero.
            float x = -4.5f + 9f * i / Math.Max(1, skin);
            m.Add(new Part(PartShape.Diamond, root, new(skin == 0 ? 0 : x, 0.6f, 0), new(0.3f, 0.25f, 0.3f), f.Main));
        }
        m.Clip("Idle", 2f);
        return m;
    }

    /// <summary>A plain shaft for the faction's tower records, its own size (2 by 6).</summary>
    public static ModelSpec FactionTower(string key, Faction f)
    {
        var m = Frame(key, out int root, out _);
        m.Add(new Part(PartShape.Column, root, new(0, 2.6f, 0), new(0.8f, 2.6f, 0.8f), f.Main, Taper: 0.75f));
        m.Add(new Part(PartShape.Wedge, root, new(0, 5.6f, 0), new(1f, 0.4f, 1f), Vector3.One, Team: true, Taper: 0.1f));
        m.Clip("Idle", 2f);
        return m;
    }

    private static ModelSpec Frame(string key, out int root, out ModelSpec model)
    {
        model = new ModelSpec(key);
        // A parent of -1 marks a bone without one; the index returned is what parts and child
        // bones attach to.
        root = model.AddBone("root", -1, Vector3.Zero);
        return model;
    }

    private static IEnumerable<(float x, float z)> Corners(float d) => [(-d, -d), (d, -d), (d, d), (-d, d)];
}
