/*
 * Draws each loaded scene's active objects as upright boxes on a ground plane, then writes the
 * frame rate and active scene name over them.
 */
using System.Numerics;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Scenes;
using Raylib_cs;

namespace Fivefold.Engine.Desktop;

/// <summary>
/// A first look at the running scene: a ground plane, a box for every live scene object
/// and the frame rate. The full renderer replaces it once renderers and cameras exist.
/// </summary>
public sealed class SceneOverviewRenderer : IEngineSystem
{
    /// <summary>
    /// This position is already in the window library's space: z 34 here is engine z -34, so
    /// objects with larger engine z appear farther away.
    /// </summary>
    private Camera3D camera = new(new Vector3(0, 28, 34), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective);

    public int Order => 100;

    public void OnRender()
    {
        Raylib.BeginMode3D(camera);
        Raylib.DrawPlane(Vector3.Zero, new Vector2(60, 40), new Color(58, 92, 60, 255));
        // Thirty cells of 2 units span 60, matching the plane's width but reaching 10 units past
        // its 40-unit depth on either side.
        Raylib.DrawGrid(30, 2f);
        int index = 0;
        foreach (var scene in EngineLoop.Current!.Scenes.LoadedScenes)
        {
            foreach (var root in scene.GetRootGameObjects())
            {
                foreach (var go in root.DepthFirst(includeInactive: false))
                {
                    var position = RaylibSpace.ToRaylib(go.transform.position);
                    var scale = go.transform.lossyScale;
                    // The index runs on across roots and scenes, so colour follows visiting order:
                    // the sixth object repeats the first colour, and deactivating one shifts those
                    // after it.
                    var color = Palette[index++ % Palette.Length];
                    // Cubes are drawn around their centre, so half the height is added to stand
                    // the box on the object's position: height 2 at y 0 fills 0 to 2. Rotation is
                    // not applied.
                    Raylib.DrawCube(position + new Vector3(0, scale.Y / 2f, 0), scale.X, scale.Y, scale.Z, color);
                    Raylib.DrawCubeWires(position + new Vector3(0, scale.Y / 2f, 0), scale.X, scale.Y, scale.Z, Color.Black);
                }
            }
        }
        Raylib.EndMode3D();
        // Drawn after 3D mode ends, so these coordinates are screen pixels.
        Raylib.DrawText("Fivefold", 16, 14, 28, Color.RayWhite);
        Raylib.DrawText($"{Raylib.GetFPS()} FPS   scene: {SceneManager.GetActiveScene().name}", 16, 48, 18, Color.LightGray);
    }

    private static readonly Color[] Palette =
    {
        new(70, 130, 220, 255),
        new(200, 60, 60, 255),
        new(230, 190, 60, 255),
        new(160, 90, 210, 255),
        new(80, 190, 120, 255),
    };
}
