/*
 * Checks the model path from end to end: a generated design is written to glTF bytes, loaded back,
 * posed by clip and time, thinned for distance, and shown by a renderer that follows an animator.
 * Unit does the writing and loading, so a failure in these tests may come from the generator as
 * well as from the loader. The mesh is held in parallel arrays: three corners in a row make a
 * triangle, cornerBones has one bone index per corner and teamTriangles one flag per triangle, and
 * the tests index into them on that footing. The last tests cover refused input, repeatable
 * generator output and the sound round trip.
 */
using System.Numerics;
using Fivefold.ContentGen;
using Fivefold.Engine.Animation;
using Fivefold.Engine.Audio;
using Fivefold.Engine.Content;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Tests.Rendering;

public class SkinnedModelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets a loop of its
    /// own, which Dispose ends before the next one of this class begins.
    /// </summary>
    private readonly EngineLoop loop = new();

    public void Dispose() => loop.Dispose();

    /// <summary>A unit as the content generator writes it, read back through the glTF loader.</summary>
    private static SkinnedModel Unit(UnitKind kind = UnitKind.Melee, string roles = "Fighter") =>
        GltfModel.Load(UnitDesigns.Build("unit", Faction.Human, kind, roles, 1f, 0).ToGlb(), "unit");

    [Fact]
    public void A_written_model_reads_back_with_its_skeleton_clips_and_team_triangles()
    {
        var model = Unit();
        // The order counts as well as the names, because cornerBones refers to bones by their
        // index in this list.
        Assert.Equal(["root", "body", "head", "armL", "armR", "legL", "legR", "weapon"], model.skeleton.names);
        Assert.Equal(["Idle", "Run", "Attack", "Cast", "Hit", "Death", "Stun", "Opening"], model.clips.Select(c => c.name));
        // The clip is named "Run" but asked for as "run", so this also holds FindClip to ignoring
        // case.
        Assert.True(model.FindClip("run")!.isLooping);
        Assert.True(model.FindClip("Stun")!.isLooping);
        Assert.False(model.FindClip("Opening")!.isLooping);
        Assert.False(model.FindClip("Death")!.isLooping);
        // Both values must occur: flags lost on the way through the file would leave every
        // triangle on the same side.
        Assert.Contains(true, model.mesh.teamTriangles);
        Assert.Contains(false, model.mesh.teamTriangles);
        // The right arm (engine +x) carries the weapon: the mirror into glTF's space and back keeps sides.
        int weapon = model.skeleton.IndexOf("weapon");
        // Corner i belongs to bone cornerBones[i], so filtering by the corner's own index picks
        // the weapon's corners.
        var weaponCorners = model.mesh.corners.Where((_, i) => model.mesh.cornerBones[i] == weapon).ToArray();
        Assert.All(weaponCorners, c => Assert.True(c.X > 0.2f));
    }

    /// <summary>
    /// A mirror along one axis reverses a triangle's winding, so positions and corner order must be
    /// turned together or faces end up inside out. The counts catch lost or doubled faces: a box
    /// has 6 sides of 2 triangles, hence 12.
    /// </summary>
    [Theory]
    [InlineData(PartShape.Box, 12)]
    [InlineData(PartShape.Wedge, 12)]
    [InlineData(PartShape.Diamond, 8)]
    [InlineData(PartShape.Column, 24)]
    public void Every_face_of_a_part_points_out_after_the_mirror_into_gltf_and_back(PartShape shape, int triangles)
    {
        var spec = new ModelSpec("part");
        int root = spec.AddBone("root", -1, Vector3.Zero);
        // The centre lies off the origin, so a part whose position is mirrored only one way lands
        // elsewhere and its faces fail the check against this point.
        var centre = new Vector3(1f, 2f, 3f);
        spec.Add(new Part(shape, root, centre, new Vector3(0.5f, 1f, 0.25f), Vector3.One, Taper: 0.5f));
        spec.Clip("Idle", 1f);
        var mesh = GltfModel.Load(spec.ToGlb(), "part").mesh;
        Assert.Equal(triangles, mesh.triangleCount);
        for (int t = 0; t < mesh.triangleCount; t++)
        {
            var a = mesh.corners[t * 3];
            // The cross product of two edges follows the corner order, so it points to the side
            // from which the triangle is wound. On a convex part it must agree with the direction
            // from the part's centre to the triangle's middle, which makes the dot product below
            // positive.
            var normal = Vector3.Cross(mesh.corners[t * 3 + 1] - a, mesh.corners[t * 3 + 2] - a);
            var middle = (a + mesh.corners[t * 3 + 1] + mesh.corners[t * 3 + 2]) / 3f;
            Assert.True(Vector3.Dot(normal, middle - centre) > 0f, $"triangle {t} faces in");
        }
    }

    [Theory]
    // kind, roles -> at most this tall and this wide (a unit's block is 2 by 1.2)
    [InlineData(UnitKind.Melee, "Tank", 2.6f, 1.8f)]
    [InlineData(UnitKind.Ranged, "Mage", 2.8f, 1.4f)]
    [InlineData(UnitKind.Support, "Support", 3f, 1.4f)]
    [InlineData(UnitKind.Air, "Marksman", 2.2f, 2.6f)]
    public void Every_kind_of_unit_stands_in_a_unit_sized_box(UnitKind kind, string roles, float tall, float wide)
    {
        var size = Unit(kind, roles).mesh.bounds.size;
        // The lower bound of 0.3 catches a model that has collapsed to almost nothing, which an
        // upper bound alone would let through.
        Assert.InRange(size.Y, 0.3f, tall);
        Assert.InRange(size.X, 0.3f, wide);
    }

    [Fact]
    public void A_part_without_a_size_or_a_bone_is_refused()
    {
        var spec = new ModelSpec("bad");
        spec.AddBone("root", -1, Vector3.Zero);
        // One negative extent is enough for a refusal, even with the other two valid.
        Assert.Throws<ArgumentException>(() => spec.Add(new Part(PartShape.Box, 0, Vector3.Zero, new Vector3(1f, -0.5f, 1f), Vector3.One)));
        // Only bone 0 has been added, so index 3 points at no bone. The refusal comes from Add
        // itself, before anything is written.
        Assert.Throws<ArgumentException>(() => spec.Add(new Part(PartShape.Box, 3, Vector3.Zero, Vector3.One, Vector3.One)));
    }

    /// <summary>
    /// Sampled poses are shared: calls that fall into the same time bucket must return the very
    /// same array, which is why the checks use Assert.Same and not equality. A caller that changed
    /// a returned pose would change it for all who share it.
    /// </summary>
    [Fact]
    public void Poses_are_sampled_once_per_clip_and_time_bucket_and_move_the_bones_they_key()
    {
        var model = Unit();
        var first = model.Pose("Run", 0.0);
        // Half a bucket's length after zero is still inside the first bucket.
        Assert.Same(first, model.Pose("Run", 0.5 / SkinnedModel.BucketsPerSecond));
        Assert.Same(first, model.Pose("Run", 0.6 + 0.01));   // a loop later, the same bucket
        // The run repeats every 0.6 seconds, so 0.3 is the opposite point of the stride, where a
        // swinging leg is far from its place at 0.
        var half = model.Pose("Run", 0.3);
        int leg = model.skeleton.IndexOf("legL");
        // A pose keeps the corner order of the mesh, so the index of the first corner bound to the
        // leg finds that same corner in both poses.
        int foot = Array.FindIndex(model.mesh.cornerBones, b => b == leg);
        Assert.True(Vector3.Distance(first[foot], half[foot]) > 0.2f, "the left leg swings between the two halves of a stride");
        int head = model.skeleton.IndexOf("head");
        int face = Array.FindIndex(model.mesh.cornerBones, b => b == head);
        // Only X is compared with the rest pose: the run must not push the head sideways, while
        // movement along the other axes is left open.
        Assert.Equal(model.mesh.corners[face].X, first[face].X, 3);
        // An unknown clip leaves the rest pose; a held clip keeps its last key past its end.
        Assert.Same(model.mesh.corners, model.Pose("Dance", 1.0));
        Assert.Same(model.Pose("Death", 1.0), model.Pose("Death", 9.0));
    }

    /// <summary>
    /// The rows fix which signal wins. A state name such as "Custom0" picks a clip by itself, flags
    /// replace the idle clip, and IsDead beats both IsMoving and IsStuned. A name without a match,
    /// such as "Stunned", falls back to Idle. Seconds of -1 mean that the clip's time is not
    /// checked.
    /// </summary>
    [Theory]
    // state played, flags set -> clip shown, clip seconds at normalized time 0.5 of the state
    [InlineData("EmptyAttackAnim 2", "", "Attack", 0.5)]
    [InlineData("Custom0", "", "Cast", 0.5)]
    [InlineData("Idle", "IsMoving", "Run", -1)]
    [InlineData("Idle", "IsMoving,IsDead", "Death", -1)]
    [InlineData("Idle", "TookDamage", "Hit", -1)]
    [InlineData("Idle", "", "Idle", -1)]
    [InlineData("Stunned", "", "Idle", -1)]
    // the preview stages' own state names
    [InlineData("Dead", "", "Death", 0.5)]
    [InlineData("TakeDamage", "", "Hit", 0.5)]
    [InlineData("Stun", "", "Stun", 0.5)]
    [InlineData("Opening", "", "Opening", 0.5)]
    [InlineData("Opening Idle", "", "Idle", -1)]
    [InlineData("Idle", "IsStuned", "Stun", -1)]
    [InlineData("Idle", "IsStuned,IsDead", "Death", -1)]
    public void The_animator_state_and_flags_pick_the_model_clip(string state, string flags, string clip, double seconds)
    {
        var controller = new AnimatorController();
        // All four flags are declared for every row, also those the row leaves false, and the
        // spelling has to match the one used in the rows.
        foreach (var flag in new[] { "IsMoving", "IsDead", "TookDamage", "IsStuned" })
        {
            controller.AddParameter(flag, AnimatorControllerParameterType.Bool);
        }
        var layer = controller.AddLayer("Base Layer");
        layer.defaultState = layer.AddState(state, new AnimationClip(state, 2f, loop: true));
        var go = new GameObject("unit");
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        // Dropping empty entries makes an empty flags text mean no flags; a plain split would
        // yield one flag with an empty name.
        foreach (var flag in flags.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            animator.SetBool(flag, true);
        }
        // The state's clip lasts 2 seconds, so one update of 1 second brings it to normalized time
        // 0.5, the point at which the rows give their seconds.
        animator.Update(1f);
        var look = new GameObject("Look");
        // The renderer sits on a child of the animated object, so it has to find its animator
        // further up the hierarchy.
        look.transform.SetParent(go.transform, false);
        var renderer = look.AddComponent<SkinnedMeshRenderer>();
        renderer.sharedModel = Unit();
        // The time passed in is 10, far from the state's own time. Where a row gives seconds, the
        // result must follow the state's progress instead: half of the model clip's length,
        // whatever that length is.
        var shown = renderer.ShownClip(10.0)!.Value;
        Assert.Equal(clip, shown.clip);
        if (seconds >= 0)
        {
            Assert.Equal(seconds * renderer.sharedModel.FindClip(clip)!.length, shown.seconds, 3);
        }
    }

    /// <summary>
    /// Several views may ask one renderer for its pose in the same frame, so equal times must give
    /// the same array. A change in the animator has to show at the next time asked for.
    /// </summary>
    [Fact]
    public void A_model_drawn_in_several_views_shows_one_clip_a_moment_and_the_next_state_at_the_next()
    {
        var controller = new AnimatorController();
        controller.AddParameter("IsMoving", AnimatorControllerParameterType.Bool);
        var layer = controller.AddLayer("Base Layer");
        layer.defaultState = layer.AddState("Idle", new AnimationClip("Idle", 2f, loop: true));
        var go = new GameObject("unit");
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        animator.Update(0.1f);
        var renderer = go.AddComponent<SkinnedMeshRenderer>();
        renderer.sharedModel = Unit();
        Assert.Equal("Idle", renderer.ShownClip(1.0)!.Value.clip);
        Assert.Same(renderer.Pose(1.0), renderer.Pose(1.0));
        animator.SetBool("IsMoving", true);
        animator.Update(0.1f);
        // Asked at 1.1 and not again at 1.0, so that an answer remembered for the earlier time
        // cannot stand in for the new state.
        Assert.Equal("Run", renderer.ShownClip(1.1)!.Value.clip);
        renderer.sharedModel = null;
        // The same time gave "Run" a moment ago; once the model is gone the answer must be null,
        // even if the time has not moved on.
        Assert.Null(renderer.ShownClip(1.1));
    }

    /// <summary>
    /// The copy must refer to the same model object, not to an equal one, so that units made from
    /// one template share its mesh and sampled poses. Its local bounds follow from that mesh.
    /// </summary>
    [Fact]
    public void A_copied_renderer_keeps_the_shared_model()
    {
        var template = new GameObject("template");
        var model = Unit(UnitKind.Air, "Marksman");
        template.AddComponent<SkinnedMeshRenderer>().sharedModel = model;
        var copy = GameObject.Instantiate(template);
        Assert.Same(model, copy.GetComponent<SkinnedMeshRenderer>()!.sharedModel);
        Assert.Equal(model.mesh.bounds.size, copy.GetComponent<SkinnedMeshRenderer>()!.localBounds.size);
    }

    [Theory]
    [InlineData(UnitKind.Melee, "Fighter")]
    [InlineData(UnitKind.Melee, "Tank")]
    [InlineData(UnitKind.Ranged, "Marksman")]
    [InlineData(UnitKind.Support, "Support")]
    [InlineData(UnitKind.Air, "Marksman")]
    public void Far_detail_keeps_the_big_faces_and_as_much_of_the_team_colour(UnitKind kind, string roles)
    {
        var mesh = Unit(kind, roles).mesh;
        var far = mesh.FarTriangles();
        // FarTriangles gives triangle indices. The bounds use whole-number division: a mesh of 200
        // triangles must keep between 40 and 150.
        Assert.InRange(far.Length, mesh.triangleCount / 5, mesh.triangleCount * 3 / 4);
        // The indices must come in ascending order, so the kept triangles stay in the order of the
        // mesh.
        Assert.Equal(far.Order(), far);
        // The team parts are many and small: chosen by size with the rest, a far unit kept almost
        // none of them and showed no side.
        float Area(int t) => Vector3.Cross(mesh.corners[t * 3 + 1] - mesh.corners[t * 3], mesh.corners[t * 3 + 2] - mesh.corners[t * 3]).Length() / 2f;
        var team = Enumerable.Range(0, mesh.triangleCount).Where(t => mesh.teamTriangles[t]).ToArray();
        float kept = far.Where(t => mesh.teamTriangles[t]).Sum(Area);
        Assert.True(kept >= team.Sum(Area) * Mesh.FarDetailSurface, $"{kept} of {team.Sum(Area)} team surface kept");
    }

    [Theory]
    [InlineData(UnitKind.Melee, "Tank")]
    [InlineData(UnitKind.Air, "Marksman")]
    public void Tiny_detail_keeps_the_biggest_of_the_far_faces_and_its_share_of_team_colour(UnitKind kind, string roles)
    {
        var mesh = Unit(kind, roles).mesh;
        var far = mesh.FarTriangles();
        var tiny = mesh.TinyTriangles();
        Assert.Equal(tiny.Order(), tiny);
        // The first argument is the larger set: each tiny triangle must also be a far one, so
        // stepping down in detail only removes faces.
        Assert.Subset(far.ToHashSet(), tiny.ToHashSet());
        Assert.InRange(tiny.Length, 4, far.Length * 3 / 4);
        // Half the length of the cross product of two edges is the triangle's area: edges (2,0,0)
        // and (0,1,0) give 2 / 2 = 1.
        float Area(int t) => Vector3.Cross(mesh.corners[t * 3 + 1] - mesh.corners[t * 3], mesh.corners[t * 3 + 2] - mesh.corners[t * 3]).Length() / 2f;
        // Team and plain faces are measured apart, so a surplus of one cannot hide a lack of the
        // other.
        foreach (bool team in new[] { true, false })
        {
            float all = Enumerable.Range(0, mesh.triangleCount).Where(t => mesh.teamTriangles[t] == team).Sum(Area);
            float kept = tiny.Where(t => mesh.teamTriangles[t] == team).Sum(Area);
            // The upper limit is the share meant for far detail: keeping more than that would make
            // the tiny level no coarser than the far one.
            Assert.InRange(kept, all * Mesh.TinyDetailSurface, all * Mesh.FarDetailSurface);
        }
    }

    [Theory]
    [InlineData("not a model")]
    [InlineData("")]
    public void A_file_that_is_no_binary_gltf_is_refused_with_its_name(string text)
    {
        // The empty text becomes an array of no bytes, which must end in the same FormatException
        // as wrong content and not in an index error.
        var e = Assert.Throws<FormatException>(() => GltfModel.Load(System.Text.Encoding.UTF8.GetBytes(text), "models/broken/0"));
        Assert.Contains("models/broken/0", e.Message);
    }

    [Fact]
    public void The_generator_writes_the_same_bytes_every_time()
    {
        byte[] Model() => UnitDesigns.Build("u", Faction.Orc, UnitKind.Support, "Support", 1f, 1).ToGlb();
        Assert.Equal(Model(), Model());
        var icon = IconRenderer.Render(Unit(), 32, new Vector3(0.3f, 0.3f, 0.4f));
        Assert.Equal(Png.Encode(icon, 32, 32), Png.Encode(IconRenderer.Render(Unit(), 32, new Vector3(0.3f, 0.3f, 0.4f)), 32, 32));
        // Pixels are four bytes each with alpha last, so this counts opaque pixels: more than 512
        // of the 1024.
        Assert.True(icon.Where((_, i) => i % 4 == 3).Count(a => a == 255) > 32 * 32 / 2, "the tile and the unit cover the picture");
        // A portrait is drawn large and averaged down: also the same every time, and closer than the whole unit.
        byte[] Portrait(bool bust) => IconRenderer.Render(Unit(), 128, new Vector3(0.3f, 0.3f, 0.4f), 25f, bust);
        Assert.Equal(Portrait(true), Portrait(true));
        // The face's pixels: the human skin tone under any light (its red to green and red to blue shares).
        int Skin(byte[] rgba) => Enumerable.Range(0, rgba.Length / 4).Count(p =>
            rgba[p * 4] > 80 && Math.Abs(rgba[p * 4] / (float)rgba[p * 4 + 1] - 0.93f / 0.76f) < 0.06f && Math.Abs(rgba[p * 4] / (float)rgba[p * 4 + 2] - 0.93f / 0.6f) < 0.12f);
        // Skin compares colour ratios, so light and shade hardly matter: (200, 163, 129) counts,
        // as 200/163 = 1.227 is near 1.224 and 200/129 = 1.550 is near 1.55. Pixels with a red of
        // 80 or less are left out.
        Assert.True(Skin(Portrait(true)) > 3 * Skin(Portrait(false)), "the portrait's face is larger");
        // The list holds the results of the first run, so the next line compares them with sounds
        // synthesised anew.
        var sounds = Synth.Effects().ToList();
        Assert.Equal(sounds.Select(s => Synth.Wav(s.samples)), Synth.Effects().Select(s => Synth.Wav(s.samples)));
    }

    [Fact]
    public void A_wav_reads_back_as_its_samples_and_anything_else_as_nothing()
    {
        var samples = new float[] { 0f, 0.5f, -0.5f, 1f };
        var clip = WavClip.Read("tone", Synth.Wav(samples))!;
        Assert.Equal(4, clip.samples);
        Assert.Equal(Synth.EffectRate, clip.frequency);
        var back = new float[4];
        clip.GetData(back, 0);
        // The samples come back slightly quieter, as they are scaled by 32000 when written and
        // divided by 32768 when read: -0.5 becomes about -0.488.
        Assert.Equal(-0.5f / 1f * 32000f / 32768f, back[2], 3);
        // The RIFF and WAVE marks are present, but what follows is no sound data. The reader
        // answers null here, where the model loader throws.
        Assert.Null(WavClip.Read("junk", "RIFF1234WAVEjunk"u8));
        Assert.Null(WavClip.Read("empty", []));
    }
}
