/*
 * Builds the small models for shots in flight. The generator walks Names, calls Build for each
 * with its pack key, and stores the result in the gameplay pack. Build hangs its parts on a single
 * root bone, so the one Idle clip moves the whole shot.
 */
using System.Numerics;

namespace Fivefold.ContentGen;

/// <summary>Projectiles, pointing forward (+z): a bolt with fins, a shell, an orb with a ring. The glowing core takes the shot's own colour.</summary>
public static class ShotDesigns
{
    private static readonly Vector3 Dark = new(0.25f, 0.25f, 0.28f);
    private static readonly Vector3 Light = new(0.95f, 0.95f, 0.9f);

    public static readonly string[] Names = ["bolt", "shell", "orb"];

    public static ModelSpec Build(string key, string name)
    {
        var m = new ModelSpec(key);
        int root = m.AddBone("root", -1, Vector3.Zero);
        // An unknown name raises no error: it falls to the default branch and gets the orb. A name
        // added to Names therefore needs its own case here.
        switch (name)
        {
            case "bolt":
                m.Add(new Part(PartShape.Diamond, root, Vector3.Zero, new(0.09f, 0.09f, 0.45f), Vector3.One, Team: true, Turn: ClipSpec.Degrees(new(90, 0, 0))));
                m.Add(new Part(PartShape.Box, root, new(0, 0, -0.3f), new(0.18f, 0.015f, 0.08f), Light));
                m.Add(new Part(PartShape.Box, root, new(0, 0, -0.3f), new(0.015f, 0.18f, 0.08f), Light));
                break;
            case "shell":
                m.Add(new Part(PartShape.Box, root, new(0, 0, -0.08f), new(0.12f, 0.12f, 0.2f), Dark));
                m.Add(new Part(PartShape.Wedge, root, new(0, 0, 0.2f), new(0.12f, 0.08f, 0.12f), Vector3.One, Team: true, Taper: 0.2f, Turn: ClipSpec.Degrees(new(90, 0, 0))));
                break;
            default:
                m.Add(new Part(PartShape.Diamond, root, Vector3.Zero, new(0.22f, 0.22f, 0.22f), Vector3.One, Team: true));
                m.Add(new Part(PartShape.Column, root, Vector3.Zero, new(0.3f, 0.02f, 0.3f), Light));
                break;
        }
        // Rolls the root about z, the flight axis, from 0 through 180 to 359 degrees.
        m.Clip("Idle", 0.5f).Turn(root, (0, Vector3.Zero), (0.5f, new(0, 0, 180)), (1, new(0, 0, 359)));
        return m;
    }
}
