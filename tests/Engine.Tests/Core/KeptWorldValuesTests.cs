/*
 * Guards the kept world values of transforms, activeness and renderer boxes against going stale.
 * The tests build a chain of three objects, read its values so that they are kept, make one change
 * somewhere above or on the object, and read again. Placement is compared with Fresh, which uses
 * nothing but local values and so cannot share a stale result. The read before the change is
 * essential: without it the values would be worked out for the first time afterwards and the tests
 * would pass whatever was kept.
 */
using System.Numerics;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Tests.Core;

/// <summary>
/// World placement and activeness are kept once worked out: every change above an object must
/// still reach it, however many of its values were read before.
/// </summary>
public class KeptWorldValuesTests : IDisposable
{
    private readonly EngineLoop loop = new();

    public void Dispose() => loop.Dispose();

    /// <summary>
    /// Builds root, mid and leaf with local values that mostly differ from the defaults, so that a
    /// link left out of the calculation shows in the result. Parenting with worldPositionStays
    /// false leaves the local values alone.
    /// </summary>
    private static (Transform root, Transform mid, Transform leaf) Chain()
    {
        var root = new GameObject("root").transform;
        var mid = new GameObject("mid").transform;
        var leaf = new GameObject("leaf").transform;
        mid.SetParent(root, worldPositionStays: false);
        leaf.SetParent(mid, worldPositionStays: false);
        root.localPosition = new Vector3(1, 2, 3);
        root.localRotation = Geometry.Euler(0, 30, 0);
        mid.localPosition = new Vector3(0, 1, 4);
        mid.localScale = new Vector3(2, 1, 1);
        leaf.localPosition = new Vector3(1, 0, 0);
        leaf.localRotation = Geometry.Euler(10, 0, 0);
        return (root, mid, leaf);
    }

    /// <summary>The world values worked out afresh from every local value up the chain.</summary>
    private static (Matrix4x4 matrix, Quaternion rotation, Vector3 scale) Fresh(Transform t)
    {
        var matrix = Matrix4x4.Identity;
        var rotation = Quaternion.Identity;
        var scale = Vector3.One;
        // Walks from the object up to the top, so each parent is applied after everything below
        // it.
        for (var at = t; at is not null; at = at.parent)
        {
            // System.Numerics multiplies row vectors from the left, hence scale, then rotation,
            // then translation, with the parent's matrix on the right. In the unchanged chain the
            // leaf's (1, 0, 0) is doubled along x by mid's scale and moved by (0, 1, 4), which
            // puts it at (2, 1, 4) in root's space.
            matrix *= Matrix4x4.CreateScale(at.localScale) * Matrix4x4.CreateFromQuaternion(at.localRotation) * Matrix4x4.CreateTranslation(at.localPosition);
            // Quaternions compose the other way round from the matrices: the parent's rotation
            // stands on the left.
            rotation = Quaternion.Normalize(at.localRotation * rotation);
            scale *= at.localScale;
        }
        return (matrix, rotation, scale);
    }

    /// <summary>
    /// Reading is the whole purpose: the tuple is thrown away, but building it calls every getter.
    /// An object at the top has no parent, and the last entry is then null.
    /// </summary>
    private static void Read(Transform t) => _ = (t.position, t.rotation, t.lossyScale, t.localToWorldMatrix, t.parent?.position);

    [Theory]
    [InlineData("root moved")]
    [InlineData("root turned")]
    [InlineData("root scaled")]
    [InlineData("root placed by world position")]
    [InlineData("mid moved locally")]
    [InlineData("mid scaled")]
    [InlineData("mid put under another parent")]
    [InlineData("mid taken out to the top")]
    [InlineData("leaf turned")]
    [InlineData("leaf turned about the world")]
    [InlineData("root turned after only the leaf's rotation was read")]
    public void A_change_above_an_object_reaches_world_values_read_before(string change)
    {
        var (root, mid, leaf) = Chain();
        var other = new GameObject("other").transform;
        other.position = new Vector3(-5, 0, 7);
        other.rotation = Geometry.Euler(0, -60, 0);
        // In this case the position and matrix have not been read when root turns, so only some of
        // the leaf's values are kept. A change must get through that mixed state as well as
        // through the fully read one.
        if (change.Contains("only the leaf's rotation"))
        {
            _ = leaf.rotation;
        }
        else
        {
            Read(leaf);
            Read(mid);
        }

        switch (change)
        {
            case "root moved": root.localPosition += new Vector3(3, 0, 0); break;
            case "root turned": root.Rotate(0, 45, 0); break;
            case "root scaled": root.localScale = new Vector3(1, 3, 1); break;
            case "root placed by world position": root.position = new Vector3(9, 9, 9); break;
            case "mid moved locally": mid.localPosition = new Vector3(0, 0, -2); break;
            case "mid scaled": mid.localScale = new Vector3(0.5f, 0.5f, 0.5f); break;
            // The local values stay as they are, so the world values have to change to those under
            // the new parent.
            case "mid put under another parent": mid.SetParent(other, worldPositionStays: false); break;
            case "mid taken out to the top": mid.SetParent(null, worldPositionStays: false); break;
            case "leaf turned": leaf.localRotation = Geometry.Euler(0, 0, 70); break;
            case "leaf turned about the world": leaf.Rotate(Vector3.UnitY, 90, Space.World); break;
            default: root.Rotate(0, 0, 25); break;
        }

        var (matrix, rotation, scale) = Fresh(leaf);
        Assert.True(Vector3.Distance(matrix.Translation, leaf.position) < 1e-4f, $"{change}: position {leaf.position}, fresh {matrix.Translation}");
        // A quaternion and its negative are the same rotation, so the size of the dot product is
        // compared and not its sign.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, leaf.rotation)) > 1 - 1e-5f, $"{change}: rotation {leaf.rotation}, fresh {rotation}");
        Assert.True(Vector3.Distance(scale, leaf.lossyScale) < 1e-5f, $"{change}: scale {leaf.lossyScale}, fresh {scale}");
        // Mapping a point away from the origin also tests the rotation and scale in the matrix,
        // which the position check above does not see.
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.One, matrix), leaf.TransformPoint(Vector3.One)) < 1e-4f, $"{change}: matrix");
    }

    [Fact]
    public void A_copy_placed_under_a_parent_reads_its_place_there_not_the_originals()
    {
        var (root, _, leaf) = Chain();
        Read(leaf);
        var holder = new GameObject("holder").transform;
        holder.position = new Vector3(100, 0, 0);
        var copy = GameObject.Instantiate(root.gameObject, holder, worldPositionStays: false).transform;
        // The copy stands for root, so its first child is mid's copy and the child of that is the
        // leaf's.
        var copiedLeaf = copy.GetChild(0).GetChild(0);
        Assert.True(Vector3.Distance(Fresh(copiedLeaf).matrix.Translation, copiedLeaf.position) < 1e-4f);
        // The leaf is about 4.5 from root, whose x is 1, so the first chain's leaf stays below x =
        // 6. Only a copy that counts the holder's 100 can lie beyond 90.
        Assert.True(copiedLeaf.position.X > 90f);
    }

    [Theory]
    [InlineData("parent switched off", false)]
    [InlineData("grandparent switched off and on", true)]
    [InlineData("put under a switched-off object", false)]
    [InlineData("taken from under a switched-off object", true)]
    [InlineData("parent destroyed", false)]
    [InlineData("itself switched off", false)]
    public void Activeness_read_before_follows_every_change_above(string change, bool expected)
    {
        var (root, mid, leaf) = Chain();
        var off = new GameObject("off");
        off.SetActive(false);
        // This parent has to be set before the first read, so that the value kept is "inactive"
        // and the later move has to overturn it.
        if (change == "taken from under a switched-off object")
        {
            leaf.SetParent(off.transform);
        }
        bool before = leaf.gameObject.activeInHierarchy;

        switch (change)
        {
            case "parent switched off": mid.gameObject.SetActive(false); break;
            case "grandparent switched off and on":
                root.gameObject.SetActive(false);
                // Reading between the two switches makes the leaf keep "inactive", so switching
                // root on again must reach it too.
                Assert.False(leaf.gameObject.activeInHierarchy);
                root.gameObject.SetActive(true);
                break;
            case "put under a switched-off object": leaf.SetParent(off.transform); break;
            case "taken from under a switched-off object": leaf.SetParent(mid); break;
            case "parent destroyed":
                GameObject.Destroy(mid.gameObject);
                // Destroy takes effect at the end of a frame, so one step is needed before the
                // leaf goes down with its parent.
                loop.Step(0.02f);
                break;
            default: leaf.gameObject.SetActive(false); break;
        }

        Assert.Equal(change != "taken from under a switched-off object", before);
        Assert.Equal(expected, leaf.gameObject.activeInHierarchy);
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("root moved")]
    [InlineData("mid scaled")]
    [InlineData("leaf turned")]
    [InlineData("mid put under another parent")]
    [InlineData("local box moved in place")]
    [InlineData("local box replaced")]
    public void A_renderers_world_box_read_before_follows_every_change_of_its_place_and_its_box(string change)
    {
        var (root, mid, leaf) = Chain();
        var renderer = leaf.gameObject.AddComponent<Fivefold.Engine.Rendering.MeshRenderer>();
        renderer.localBounds = new Fivefold.Engine.Physics.Bounds(new Vector3(0, 1, 0), new Vector3(1, 2, 3));
        // Read once so that a box is kept before the change.
        _ = renderer.bounds;

        // "nothing" matches no case here and checks the box as first worked out.
        switch (change)
        {
            case "root moved": root.localPosition += new Vector3(3, 0, 0); break;
            case "mid scaled": mid.localScale = new Vector3(0.5f, 3f, 0.5f); break;
            case "leaf turned": leaf.localRotation = Geometry.Euler(0, 0, 70); break;
            case "mid put under another parent": mid.SetParent(new GameObject("other").transform, worldPositionStays: false); break;
            // Writes into the box without assigning localBounds, so the change has to be noticed
            // without that assignment.
            case "local box moved in place": renderer.localBounds.center = new Vector3(4, 0, 0); break;
            case "local box replaced": renderer.localBounds = new Fivefold.Engine.Physics.Bounds(Vector3.Zero, new Vector3(5, 5, 5)); break;
        }

        var (matrix, rotation, scale) = Fresh(leaf);
        var half = renderer.localBounds.extents * Vector3.Abs(scale);
        // Turns each half edge into the world and adds up the absolute parts, which gives half the
        // size of the upright box around the turned one. Half edges of 2 along x and 1 along y,
        // turned 90 degrees about z, give 1 by 2, so a size of 2 by 4.
        var size = 2f * (Vector3.Abs(Vector3.Transform(new Vector3(half.X, 0, 0), rotation)) + Vector3.Abs(Vector3.Transform(new Vector3(0, half.Y, 0), rotation))
            + Vector3.Abs(Vector3.Transform(new Vector3(0, 0, half.Z), rotation)));
        var box = renderer.bounds;
        Assert.True(Vector3.Distance(Vector3.Transform(renderer.localBounds.center, matrix), box.center) < 1e-4f, $"{change}: centre {box.center}");
        Assert.True(Vector3.Distance(size, box.size) < 1e-4f, $"{change}: size {box.size}, fresh {size}");
    }

    // Placing an object where it stands keeps what it knows; a value that differs only in its bits (minus zero) is still a change.
    [Fact]
    public void Placing_an_object_again_keeps_its_values_and_minus_zero_is_kept_as_given()
    {
        var (root, _, leaf) = Chain();
        Read(leaf);
        // Writes the same values back after they were read; whatever is kept must still agree with
        // a fresh calculation.
        root.localPosition = root.localPosition;
        root.localRotation = root.localRotation;
        leaf.position = leaf.position;
        var (matrix, _, _) = Fresh(leaf);
        Assert.True(Vector3.Distance(matrix.Translation, leaf.position) < 1e-4f);

        var zero = new GameObject("zero").transform;
        var child = new GameObject("child").transform;
        child.SetParent(zero, worldPositionStays: false);
        _ = child.position;
        // Minus zero equals zero in a float comparison, so a plain equality check would take this
        // for no change and lose the sign.
        zero.localPosition = new Vector3(-0f, 0f, 0f);
        Assert.True(float.IsNegative(zero.localPosition.X));
        Assert.True(float.IsNegative(zero.position.X));
        zero.localScale = new Vector3(-0f, 1f, 1f);
        // The child's own scale is 1, and 1 times minus zero is minus zero, so the sign must come
        // down from the parent.
        Assert.True(float.IsNegative(child.lossyScale.X));
    }
}
