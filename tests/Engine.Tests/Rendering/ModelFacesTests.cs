using System.Numerics;
using Fivefold.ContentGen;
using Fivefold.Engine.Content;
using Fivefold.Engine.Desktop;
using Fivefold.Engine.Rendering;

namespace Fivefold.Engine.Tests.Rendering;

public class ModelFacesTests
{
    private static readonly SkinnedModel Model =
        GltfModel.Load(UnitDesigns.Build("unit", Faction.Orc, UnitKind.Ranged, "Fighter", 1f, 0).ToGlb(), "unit");

    // A unit turned, scaled alike on all axes and moved, seen from around and above, in perspective
    // and from nearly straight above: the faces found from the pose's own normals are the faces and
    // shades found by moving every corner first. (Straight above, the sides stand edge-on, and which
    // way an edge-on face turns is rounding either way: it covers no pixel.)
    [Theory]
    [InlineData(0f, 1f, false, false)]
    [InlineData(37f, 1f, false, false)]
    [InlineData(151f, 1.3f, false, false)]
    [InlineData(20f, 8f, false, false)]
    [InlineData(-98f, 0.6f, true, false)]
    [InlineData(210f, 1f, false, true)]
    [InlineData(64f, 2f, true, true)]
    public void A_turned_unit_shows_the_same_faces_in_the_same_shades_as_any_placed_one(float yaw, float scale, bool orthographic, bool far)
    {
        var shapes = new LitShapes(new FlatMeshes())
        {
            LightDirection = Vector3.Normalize(new Vector3(-0.45f, 1f, -0.35f)),
            LightIntensity = 1.1f,
            LightColor = new Color(1f, 0.95f, 0.9f),
        };
        var eye = new Vector3(-4f, 16f, -15f);
        shapes.SetView(eye, orthographic ? Vector3.Normalize(new Vector3(0.05f, -1f, 0.03f)) : Vector3.Normalize(-eye), orthographic);
        var posed = Model.Pose("Attack", 0.2);
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, 0.1f, 0f) * Matrix4x4.CreateTranslation(3f, -0.29f, 2f);
        var team = new Color(0.27f, 0.51f, 0.86f);
        var mesh = Model.mesh;
        int[]? only = far ? mesh.FarTriangles() : null;

        var buffer = shapes.Main;
        buffer.Mesh(mesh, posed, world, team, only);
        var turned = DrawnCorners.Of(buffer);
        buffer.Clear();
        buffer.MeshPlaced(mesh, posed, world, team, only, only?.Length ?? mesh.triangleCount);
        var placed = DrawnCorners.Of(buffer);
        buffer.Clear();

        Assert.InRange(placed.colors.Length, mesh.triangleCount / 4, mesh.triangleCount * 3);
        Assert.Equal(placed.positions, turned.positions);
        // A shade may round to the next step of 255 where the two ways part in the last bit.
        Assert.Equal(placed.colors.Length, turned.colors.Length);
        for (int i = 0; i < placed.colors.Length; i++)
        {
            for (int channel = 0; channel < 32; channel += 8)
            {
                Assert.InRange((int)(turned.colors[i] >> channel & 255) - (int)(placed.colors[i] >> channel & 255), -1, 1);
            }
        }
    }

    [Fact]
    public void A_mirrored_or_stretched_unit_keeps_the_faces_its_moved_corners_turn_to_the_viewer()
    {
        var shapes = new LitShapes(new FlatMeshes());
        var eye = new Vector3(0f, 10f, -12f);
        shapes.SetView(eye, Vector3.Normalize(-eye), false);
        var posed = Model.Pose("Idle", 0.0);
        var buffer = shapes.Main;
        foreach (var world in new[] { Matrix4x4.CreateScale(-1f, 1f, 1f), Matrix4x4.CreateScale(1f, 2.5f, 1f) })
        {
            buffer.Mesh(Model.mesh, posed, world, Color.white);
            var drawn = DrawnCorners.Of(buffer);
            buffer.Clear();
            buffer.MeshPlaced(Model.mesh, posed, world, Color.white, null, Model.mesh.triangleCount);
            Assert.Equal(DrawnCorners.Of(buffer).positions, drawn.positions);
            buffer.Clear();
            // Every face kept turns to the viewer in the window's space (counter-clockwise seen from the eye).
            var eyeInWindow = new Vector3(eye.X, eye.Y, -eye.Z);
            for (int v = 0; v < drawn.positions.Length; v += 9)
            {
                var a = new Vector3(drawn.positions[v], drawn.positions[v + 1], drawn.positions[v + 2]);
                var b = new Vector3(drawn.positions[v + 3], drawn.positions[v + 4], drawn.positions[v + 5]);
                var c = new Vector3(drawn.positions[v + 6], drawn.positions[v + 7], drawn.positions[v + 8]);
                Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), eyeInWindow - a) >= 0f);
            }
        }
    }
}
