/*
 * Fills a scene with a chosen number of units to load the renderer, physics shapes and UI at once.
 * Build places a camera and a sun, then lays the units out on a near-square grid, switching
 * between boxes and spheres and giving each its own world-space bar. An overlay canvas with two
 * bars and six skill buttons follows, and an event system closes the scene.
 */
using System.Numerics;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.UI;

namespace Fivefold.WindowScene;

/// <summary>A battle-sized load: many lit shapes, each with a health bar, under a full-screen HUD.</summary>
internal static class Bench
{
    public static void Build(int shapes)
    {
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.AddComponent<Camera>().backgroundColor = new Color(0.09f, 0.1f, 0.13f, 1f);
        cameraObject.transform.position = new Vector3(0, 60, -70);
        cameraObject.transform.LookAt(Vector3.Zero);
        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().type = LightType.Directional;
        sun.transform.rotation = Geometry.Euler(50, -30, 0);

        var factions = new[] { new Color(0.27f, 0.51f, 0.86f), new Color(0.86f, 0.24f, 0.24f), new Color(0.92f, 0.76f, 0.24f), new Color(0.63f, 0.35f, 0.82f), new Color(0.31f, 0.75f, 0.47f) };
        // Rounding the root up leaves room for a count that is no perfect square: 10 shapes give 4
        // columns and 3 rows, the last partly filled. With 0 shapes the side is 0, but the loop
        // never reaches the modulo by it.
        int side = (int)MathF.Ceiling(MathF.Sqrt(shapes));
        for (int i = 0; i < shapes; i++)
        {
            // The remainder picks the column and the whole quotient the row, 2.2 apart. With a
            // side of 4, unit 5 is column 1, row 1, at x and z of (1 - 2) * 2.2 = -2.2.
            var position = new Vector3((i % side - side / 2f) * 2.2f, 0.6f, (i / side - side / 2f) * 2.2f);
            var color = factions[i % factions.Length];
            if (i % 2 == 0)
            {
                UiKit.Shape<BoxCollider>($"Unit {i}", position, new Vector3(1.2f), color);
            }
            else
            {
                UiKit.Shape<SphereCollider>($"Unit {i}", position, new Vector3(1.2f), color);
            }
            // Fills cycle through ten steps from 0.1 to 1, so no bar starts empty.
            UiKit.WorldBar(position + new Vector3(0, 1.3f, 0), (i % 10 + 1) / 10f);
        }

        var canvas = UiKit.Canvas("HUD", 0).transform;
        var top = UiKit.Image("Top Bar", canvas, 0, 660, 1280, 60, new Color(0.1f, 0.1f, 0.15f, 0.85f));
        UiKit.Label(top.transform, "<b>Wave 7</b>  <color=#FFCC00>Gold 1250</color>", 26, Color.white);
        var bottom = UiKit.Image("Skill Bar", canvas, 240, 0, 800, 110, new Color(0.1f, 0.1f, 0.15f, 0.85f));
        for (int i = 0; i < 6; i++)
        {
            // The last button starts at 20 + 5 * 130 = 670 and ends at 780, inside the 800-wide
            // bar.
            var skill = UiKit.Image($"Skill {i}", bottom.transform, 20 + i * 130, 15, 110, 80, factions[i % factions.Length]);
            skill.gameObject.AddComponent<Button>();
            UiKit.Label(skill.transform, $"Skill {i + 1}", 18, Color.white);
        }
        new GameObject("EventSystem", typeof(EventSystem));
    }
}
