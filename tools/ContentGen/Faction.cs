/*
 * Holds the fixed set of factions whose colours the model builders draw on. Callers take one
 * directly, walk All, or look one up by name through Of, which answers with Human when nothing
 * matches.
 */
using System.Numerics;

namespace Fivefold.ContentGen;

/// <summary>A faction's look: its main, second and trim colours, skin and eyes, and the headgear its units wear.</summary>
public sealed record Faction(string Name, Vector3 Main, Vector3 Second, Vector3 Trim, Vector3 Skin, Vector3 Eye, string Style)
{
    public static readonly Faction Human = new("Human", C(0.72f, 0.74f, 0.78f), C(0.46f, 0.31f, 0.18f), C(0.86f, 0.72f, 0.36f), C(0.93f, 0.76f, 0.6f), C(0.15f, 0.15f, 0.2f), "helm");
    public static readonly Faction Robot = new("Robot", C(0.32f, 0.34f, 0.38f), C(0.93f, 0.72f, 0.1f), C(0.2f, 0.85f, 0.95f), C(0.55f, 0.58f, 0.62f), C(0.2f, 0.95f, 1f), "antenna");
    public static readonly Faction Angel = new("Angel", C(0.96f, 0.94f, 0.86f), C(0.95f, 0.78f, 0.26f), C(0.62f, 0.82f, 1f), C(0.98f, 0.86f, 0.74f), C(0.3f, 0.55f, 0.95f), "halo");
    public static readonly Faction Demon = new("Demon", C(0.2f, 0.14f, 0.17f), C(0.56f, 0.18f, 0.66f), C(0.95f, 0.45f, 0.1f), C(0.5f, 0.22f, 0.4f), C(1f, 0.6f, 0.05f), "horns");
    public static readonly Faction Orc = new("Orc", C(0.47f, 0.33f, 0.17f), C(0.62f, 0.6f, 0.55f), C(0.85f, 0.82f, 0.7f), C(0.36f, 0.6f, 0.24f), C(0.95f, 0.2f, 0.1f), "tusks");

    /// <summary>
    /// Must stay below the five fields: static fields are initialised in textual order, so placed
    /// above them it would be filled with nulls.
    /// </summary>
    public static readonly Faction[] All = [Human, Robot, Angel, Demon, Orc];

    /// <summary>
    /// Case is ignored, so "ORC" finds Orc; an unknown, empty or null name gives Human rather than
    /// an error.
    /// </summary>
    public static Faction Of(string name) => All.FirstOrDefault(f => f.Name.Equals(name, StringComparison.OrdinalIgnoreCase)) ?? Human;

    public string Key => Name.ToLowerInvariant();

    private static Vector3 C(float r, float g, float b) => new(r, g, b);
}
