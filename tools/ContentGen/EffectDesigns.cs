using System.Numerics;

namespace Fivefold.ContentGen;

/// <summary>
/// The skills' effect models, one per shape of effect, each filling the unit cube round its
/// origin so the effect's own size stretches it: a burst of spikes, a spark in flight, a ring on
/// the ground, a slab (walls, charges) and a column of rising rocks (quakes). The glowing parts
/// take the effect's own colour; a white core lights them from inside. Each turns or pulses on
/// its idle clip.
/// </summary>
public static class EffectDesigns
{
    private static readonly Vector3 Core = new(1f, 0.98f, 0.9f);
    private static readonly Vector3 Rock = new(0.42f, 0.36f, 0.3f);

    public static readonly string[] Names = ["flash", "spark", "ring", "slab", "column"];

    public static ModelSpec Build(string key, string name)
    {
        var m = new ModelSpec(key);
        int root = m.AddBone("root", -1, Vector3.Zero);
        int spin = m.AddBone("spin", root, Vector3.Zero);
        switch (name)
        {
            case "flash":
                // Eight spikes out of a bright core, alternately up and down.
                m.Add(new Part(PartShape.Diamond, spin, Vector3.Zero, new(0.16f, 0.16f, 0.16f), Core));
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    float tilt = i % 2 == 0 ? 25f : -25f;
                    var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                    m.Add(new Part(PartShape.Diamond, spin, dir * 0.28f + new Vector3(0f, tilt / 250f, 0f), new(0.05f, 0.05f, 0.22f), Vector3.One, Team: true,
                        Turn: Quaternion.CreateFromYawPitchRoll(MathF.PI / 2f - a, -tilt * MathF.PI / 180f, 0f)));
                }
                m.Add(new Part(PartShape.Diamond, spin, new(0f, 0.3f, 0f), new(0.06f, 0.2f, 0.06f), Vector3.One, Team: true));
                m.Add(new Part(PartShape.Diamond, spin, new(0f, -0.3f, 0f), new(0.06f, 0.2f, 0.06f), Vector3.One, Team: true));
                m.Clip("Idle", 0.8f).Turn(spin, (0, Vector3.Zero), (0.5f, new(0, 90, 0)), (1, new(0, 180, 0)));
                break;
            case "spark":
                m.Add(new Part(PartShape.Diamond, spin, Vector3.Zero, new(0.3f, 0.3f, 0.3f), Vector3.One, Team: true));
                m.Add(new Part(PartShape.Diamond, spin, Vector3.Zero, new(0.14f, 0.14f, 0.14f), Core));
                for (int i = 0; i < 4; i++)
                {
                    float a = i * MathF.PI / 2f;
                    m.Add(new Part(PartShape.Diamond, spin, new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 0.42f, new(0.07f, 0.07f, 0.07f), Core));
                }
                m.Clip("Idle", 0.4f).Turn(spin, (0, Vector3.Zero), (0.5f, new(0, 180, 0)), (1, new(0, 359, 0)));
                break;
            case "ring":
                // Twelve plates round a flat ring, every other one raised, turning slowly.
                for (int i = 0; i < 12; i++)
                {
                    float a = i * MathF.PI / 6f;
                    bool raised = i % 2 == 0;
                    m.Add(new Part(PartShape.Box, spin, new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 0.42f + new Vector3(0f, raised ? 0.1f : -0.2f, 0f),
                        new(0.12f, raised ? 0.4f : 0.25f, 0.05f), Vector3.One, Team: true, Turn: Quaternion.CreateFromYawPitchRoll(MathF.PI / 2f - a, 0f, 0f)));
                }
                m.Add(new Part(PartShape.Column, spin, new(0f, -0.45f, 0f), new(0.3f, 0.05f, 0.3f), Core));
                m.Clip("Idle", 3f).Turn(spin, (0, Vector3.Zero), (0.5f, new(0, 180, 0)), (1, new(0, 359, 0)));
                break;
            case "slab":
                // A rough wall of blocks of unequal height along x.
                for (int i = 0; i < 8; i++)
                {
                    float x = -0.4375f + i * 0.125f;
                    float top = 0.3f + 0.2f * ((i * 5 + 3) % 4) / 3f;
                    m.Add(new Part(PartShape.Wedge, root, new(x, (top - 0.5f) / 2f, 0f), new(0.07f, (top + 0.5f) / 2f, 0.45f), Vector3.One, Team: true, Taper: 0.7f));
                }
                m.Add(new Part(PartShape.Box, root, new(0f, -0.45f, 0f), new(0.5f, 0.05f, 0.5f), Rock));
                m.Clip("Idle", 0.6f).Move(root, (0, new Vector3(0f, -0.05f, 0f)), (0.5f, new Vector3(0f, 0.05f, 0f)), (1, new Vector3(0f, -0.05f, 0f)));
                break;
            default:
                // Rocks thrown up from a glowing crack.
                m.Add(new Part(PartShape.Column, root, new(0f, -0.47f, 0f), new(0.5f, 0.03f, 0.5f), Vector3.One, Team: true));
                for (int i = 0; i < 7; i++)
                {
                    float a = i * 2f * MathF.PI / 7f;
                    float r = 0.15f + 0.05f * (i % 3);
                    float h = -0.3f + 0.12f * (i % 4);
                    m.Add(new Part(PartShape.Diamond, spin, new(MathF.Cos(a) * r * 2f, h, MathF.Sin(a) * r * 2f), new(0.09f, 0.12f, 0.09f), Rock));
                }
                m.Clip("Idle", 1f).Turn(spin, (0, Vector3.Zero), (1, new(0, 120, 0)))
                    .Move(spin, (0, new Vector3(0f, -0.1f, 0f)), (0.5f, new Vector3(0f, 0.15f, 0f)), (1, new Vector3(0f, -0.1f, 0f)));
                break;
        }
        return m;
    }
}
