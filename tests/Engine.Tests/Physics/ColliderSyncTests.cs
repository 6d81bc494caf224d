/*
 * Stress-tests the physics' view of the scene with seeded random edits. Each run builds a
 * hierarchy of 24 objects, then repeatedly applies Change, steps the loop, applies more changes,
 * calls SyncTransforms and runs Check. Check works out from the components and transforms what
 * should be found and compares that with small overlap queries made through Finds. The list of
 * objects is shared by all of this: Change adds clones to it, and destroyed objects are removed
 * before each check.
 */
using System.Numerics;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Scenes;
using PhysicsApi = Fivefold.Engine.Physics.Physics;

namespace Fivefold.Engine.Tests.Physics;

// The physics mirrors only the colliders told of a change since it last looked, so every way a
// collider, its object or an ancestor can change must reach it: queries after any mix of changes
// find each collider where, as what and as big as it now stands.
public class ColliderSyncTests : IDisposable
{
    private readonly EngineLoop loop = new();

    public void Dispose() => loop.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void After_any_mix_of_changes_queries_find_each_collider_as_it_now_stands(int seed)
    {
        // One generator drives both setup and changes, so adding or removing a single draw alters
        // everything after it for that seed.
        var random = new Random(seed);
        var objects = new List<GameObject>();
        for (var i = 0; i < 24; i++)
        {
            var go = new GameObject($"o{i}");
            if (i >= 4)
            {
                // The first four objects are roots. Later ones choose a parent among those already
                // in the list, so the hierarchy cannot contain a loop.
                go.transform.SetParent(objects[random.Next(i)].transform, false);
            }
            go.transform.localPosition = Somewhere(random);
            if (i % 2 == 0)
            {
                AddCollider(go, random);
            }
            if (i % 7 == 3)
            {
                // Bodies go on objects 3, 10 and 17. Only 10 is not kinematic, and being even it
                // also has a collider.
                go.AddComponent<Rigidbody>().isKinematic = i % 2 == 1;
            }
            objects.Add(go);
        }
        // Syncs once before any edit, so the changes that follow act on colliders already known to
        // the physics.
        PhysicsApi.SyncTransforms();
        for (var step = 0; step < 60; step++)
        {
            for (var k = 0; k < 8; k++)
            {
                Change(objects, random);
            }
            loop.Step(0.02f);
            // These changes come after the step, so only the explicit SyncTransforms below can
            // bring them into the queries.
            for (var k = 0; k < 4; k++)
            {
                Change(objects, random);
            }
            // Must come before Check, which reads components and transforms of everything in the
            // list.
            objects.RemoveAll(o => o.IsDestroyed);
            PhysicsApi.SyncTransforms();
            Check(objects, $"seed {seed} step {step}");
        }
    }

    /// <summary>
    /// Whole numbers, with x and z from -8 to 8 and y from -2 to 2, since Next excludes its upper
    /// bound. Colliders can coincide, which is why Finds looks for one particular collider.
    /// </summary>
    private static Vector3 Somewhere(Random random) => new(random.Next(-8, 9), random.Next(-2, 3), random.Next(-8, 9));

    private static void AddCollider(GameObject go, Random random)
    {
        switch (random.Next(3))
        {
            case 0: go.AddComponent<SphereCollider>().radius = 0.4f + random.Next(4) * 0.3f; break;
            case 1: go.AddComponent<BoxCollider>().size = new Vector3(1f + random.Next(3), 1f, 1f); break;
            default: go.AddComponent<CapsuleCollider>().radius = 0.4f; break;
        }
    }

    /// <summary>
    /// Makes at most one random edit. A draw whose guard fails does nothing, such as case 9 on a
    /// capsule, except case 12, which removes a Rigidbody if there is one and otherwise adds one.
    /// </summary>
    private static void Change(List<GameObject> objects, Random random)
    {
        var go = objects[random.Next(objects.Count)];
        // An earlier change in the same batch may have destroyed this object, as the list is
        // cleaned only before Check.
        if (go.IsDestroyed)
        {
            return;
        }
        var collider = go.GetComponent<Collider>();
        switch (random.Next(15))
        {
            case 0: go.transform.localPosition = Somewhere(random); break;
            case 1: go.transform.position += new Vector3(0.5f, 0f, -0.25f); break;
            case 2: go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.Next(8) * 0.7f); break;
            // The scale is the same on all axes, so rotated children are not sheared and Check can
            // rely on lossyScale.
            case 3: go.transform.localScale = new Vector3(1f + random.Next(3) * 0.5f); break;
            case 4: go.SetActive(!go.activeSelf); break;
            case 5:
                var parent = objects[random.Next(objects.Count)];
                // A parent from beneath go would close the hierarchy into a loop, and Active's
                // walk up the parents would never end.
                if (!parent.IsDestroyed && !parent.transform.IsChildOf(go.transform))
                {
                    go.transform.SetParent(random.Next(4) == 0 ? null : parent.transform, random.Next(2) == 0);
                }
                break;
            case 6: go.layer = random.Next(4) * 3; break;
            case 7 when collider is not null: collider.enabled = !collider.enabled; break;
            case 8 when collider is not null: collider.isTrigger = !collider.isTrigger; break;
            case 9 when collider is SphereCollider sphere: sphere.radius = 0.4f + random.Next(4) * 0.3f; break;
            case 9 when collider is BoxCollider box: box.center = new Vector3(0f, random.Next(3), 0f); break;
            case 10: AddCollider(go, random); break;
            case 11 when collider is not null: Component.Destroy(collider); break;
            case 12 when go.GetComponent<Rigidbody>() is { } body: Component.Destroy(body); break;
            case 12: go.AddComponent<Rigidbody>().isKinematic = random.Next(2) == 0; break;
            case 13: objects.Add(GameObject.Instantiate(go, Somewhere(random), Quaternion.Identity)); break;
            // Stops destroying once the list is down to 12, so that the later steps still have
            // objects to work on.
            case 14 when objects.Count > 12: GameObject.Destroy(go); break;
        }
    }

    private static void Check(List<GameObject> objects, string when)
    {
        var found = new Collider[64];
        foreach (var go in objects)
        {
            Assert.True(go.activeInHierarchy == Active(go), $"{when}: {go.name} active {go.activeInHierarchy}");
            foreach (var collider in go.GetComponents<Collider>())
            {
                var t = collider.transform;
                // A radius of 0 means that no size check follows; only spheres get one.
                var (center, radius) = collider switch
                {
                    SphereCollider s => (s.center, s.radius * MaxAbs(t.lossyScale)),
                    BoxCollider b => (b.center, 0f),
                    _ => (((CapsuleCollider)collider).center, 0f),
                };
                // Puts the collider's centre into world space by scaling, rotating, then moving. A
                // box centre of (0, 2, 0) at scale 1.5 with no tilt lies 3 above the object.
                var at = t.position + Vector3.Transform(center * t.lossyScale, t.rotation);
                var layer = 1 << go.layer;
                bool takesPart = collider.enabled && go.activeInHierarchy;
                // The equality works both ways: a collider that takes part must be found, and a
                // disabled or inactive one must not.
                Assert.True(takesPart == Finds(at, 0.05f, layer, QueryTriggerInteraction.Collide, collider, found),
                    $"{when}: {go.name}'s {collider.GetType().Name} found at {at} on its layer {go.layer}, expected {takesPart}");
                if (!takesPart)
                {
                    continue;
                }
                // Searches every layer but its own, so a collider still listed under its previous
                // layer is caught.
                Assert.False(Finds(at, 0.05f, PhysicsApi.AllLayers & ~layer, QueryTriggerInteraction.Collide, collider, found), $"{when}: {go.name} found on another layer");
                // With triggers ignored, a solid collider must still be found and a trigger must
                // not.
                Assert.True(!collider.isTrigger == Finds(at, 0.05f, layer, QueryTriggerInteraction.Ignore, collider, found), $"{when}: {go.name} trigger {collider.isTrigger}");
                if (radius > 0f)
                {
                    // Brackets the surface with a probe of 0.05. For radius 0.4, the probe at 0.3
                    // lies inside, and the one at 0.5 reaches back only to 0.45 and misses.
                    Assert.True(Finds(at + new Vector3(radius - 0.1f, 0f, 0f), 0.05f, layer, QueryTriggerInteraction.Collide, collider, found), $"{when}: {go.name} smaller than {radius}");
                    Assert.False(Finds(at + new Vector3(radius + 0.1f, 0f, 0f), 0.05f, layer, QueryTriggerInteraction.Collide, collider, found), $"{when}: {go.name} bigger than {radius}");
                }
            }
        }
    }

    /// <summary>
    /// A sphere cannot stretch, so its world radius follows the largest axis, regardless of sign:
    /// (1, -2, 1.5) gives 2.
    /// </summary>
    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>
    /// Works out the active state afresh from the object up to its root, as an independent answer
    /// to compare with activeInHierarchy.
    /// </summary>
    private static bool Active(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
        {
            if (!t.gameObject.activeSelf || t.gameObject.IsDestroyed)
            {
                return false;
            }
        }
        return true;
    }

    private static bool Finds(Vector3 at, float radius, int layers, QueryTriggerInteraction triggers, Collider collider, Collider[] found)
    {
        var count = PhysicsApi.OverlapSphereNonAlloc(at, radius, found, layers, triggers);
        // Only the first count entries belong to this query; the reused buffer may hold older hits
        // beyond them.
        return found.Take(count).Any(c => ReferenceEquals(c, collider));
    }
}
