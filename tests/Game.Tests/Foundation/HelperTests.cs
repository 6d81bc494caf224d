/*
 * Pins the results of the small static helpers for JSON, text, numbers, random draws, frustum
 * tests and scene searches, and of the two singleton base classes. Most tests call a helper
 * directly and compare exact values, edge cases included. The singleton tests touch static state
 * that outlives a test, so they reset it before use and again at the end.
 */
using System.Numerics;
using Fivefold.Engine.Content;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;

namespace Fivefold.Game.Tests.Foundation;

public sealed class HelperTests : FoundationTest
{
    public record struct Pair(int a, string b);

    /// <summary>
    /// Uses public fields, not properties, so the JSON round trip shows that fields are written and
    /// read.
    /// </summary>
    [Serializable]
    public sealed class Row
    {
        public int id;
        public string name = "";
    }

    [Fact]
    public void The_array_envelope_round_trips_ints_texts_and_records()
    {
        Assert.Equal("{\"Items\":[4,8]}", JsonHelper.ToJson(new[] { 4, 8 }));
        Assert.Equal(new[] { 4, 8 }, JsonHelper.FromJson<int>("{\"Items\":[4,8]}"));
        Assert.Equal("{\"Items\":[\"a\",\"b\"]}", JsonHelper.ToJson(new[] { "a", "b" }));
        Assert.Equal("{\"Items\":[]}", JsonHelper.ToJson(Array.Empty<int>()));
        // An empty list and a missing one differ: "Items":[] gives an empty array, while an object
        // without Items gives null, which callers must handle.
        Assert.Empty(JsonHelper.FromJson<int>("{\"Items\":[]}")!);
        Assert.Null(JsonHelper.FromJson<int>("{}"));
        string rows = JsonHelper.ToJson(new[] { new Row { id = 1, name = "x" } });
        Assert.Equal("{\"Items\":[{\"id\":1,\"name\":\"x\"}]}", rows);
        Assert.Equal("x", JsonHelper.FromJson<Row>(rows)![0].name);
        // Cut-off text throws instead of giving null.
        Assert.ThrowsAny<Exception>(() => JsonHelper.FromJson<int>("{\"Items\":[1,"));
    }

    public sealed class Props
    {
        public int Level { get; set; }
        public string Name { get; set; } = "";
    }

    [Fact]
    public void A_record_turns_into_a_map_and_back()
    {
        // Each public property becomes one entry under its own name, and the way back matches keys
        // to properties, so a key with no property is an ArgumentException.
        var map = new Props { Level = 3, Name = "n" }.AsDictionary();
        Assert.Equal(2, map.Count);
        var back = map.ToObject<Props>();
        Assert.Equal((3, "n"), (back.Level, back.Name));
        Assert.Throws<ArgumentException>(() => new Dictionary<string, object?> { ["Nope"] = 1 }.ToObject<Props>());
    }

    /// <summary>
    /// Full turns do not share one result: 0, 360 and -720 give 360, while 720 and -360 give 0.
    /// Code that compares with just one of the two will miss cases.
    /// </summary>
    [Theory]
    [InlineData(0f, 360f)]
    [InlineData(360f, 360f)]
    [InlineData(720f, 0f)]
    [InlineData(-360f, 0f)]
    [InlineData(-90f, 270f)]
    [InlineData(-720f, 360f)]
    [InlineData(450f, 90f)]
    public void Angles_become_positive(float angle, float expected) => Assert.Equal(expected, OstraHelper.ConvertToPositifAngle(angle), 3);

    [Fact]
    public void Small_text_and_number_functions()
    {
        // Twenty letters with limit 14 keep twelve and gain three dots; a text of exactly 14
        // passes unchanged.
        Assert.Equal("abcdefghijkl...", OstraHelper.LimitStr("abcdefghijklmnopqrst", 14));
        Assert.Equal("abcdefghijklmn", OstraHelper.LimitStr("abcdefghijklmn", 14));
        Assert.Equal("", OstraHelper.FirstCharToUpper(null));
        Assert.Equal("Hero", OstraHelper.FirstCharToUpper("hero"));
        Assert.Equal(12.325f, OstraHelper.SetFloatMaxDecimal(12.34f, 4), 4);
        Assert.True(OstraHelper.IsIncludeInLayerMask(16, 65536));
        // 65536 is 1 << 16, and C# uses only the low five bits of an int shift count, so layer 48
        // shifts by 16 and matches too.
        Assert.True(OstraHelper.IsIncludeInLayerMask(48, 65536));
        Assert.False(OstraHelper.IsIncludeInLayerMaskOptimized(16, 65536));
        // 1.5 lies exactly on the edge of 1 plus or minus 0.5, and the edge counts as inside.
        Assert.True(OstraHelper.IsBetweenRange(1.5f, 1f, 0.5f));
        // Only the step of one is checked, since the counter's starting value is not fixed here.
        uint first = OstraHelper.GetNextUInt();
        Assert.Equal(first + 1, OstraHelper.GetNextUInt());
        // 15 is halfway through 10 to 20 and lands halfway through 0 to 10. The result is not
        // clamped: 5 lies half a range below and gives -5.
        Assert.Equal(5f, MathUtility.Remap(15f, 10f, 20f, 0f, 10f));
        Assert.Equal(-5f, MathUtility.Remap(5f, 10f, 20f, 0f, 10f));
        // Digits are cut, not rounded; rounding would give 1.24.
        Assert.Equal(1.23f, MathUtility.Truncate(1.2399f, 2), 4);
        var map = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2, ["c"] = 3 };
        // The index is the position in enumeration order, and -1 means no match or an empty map.
        Assert.Equal(2, OstraHelper.FindIndex(map, k => k == "c"));
        Assert.Equal(-1, OstraHelper.FindIndex(new Dictionary<string, int>(), _ => true));
        Assert.Equal(1, OstraHelper.FindIndex(new List<int> { 5, 6 }.GetEnumerator(), v => v == 6));
        // Returns the place of the id in the array, not the id: 9 is at index 1, and an unknown id
        // gives -1.
        Assert.Equal(1, GeneralHelper.GetThisPhotonPlayerIndex(new[] { 7, 9 }, 9));
        Assert.Equal(-1, GeneralHelper.GetThisPhotonPlayerIndex(new[] { 7, 9 }, 3));
    }

    /// <summary>
    /// The upper bound is exclusive. A range of 3 asked for 5 values returns 3, and the empty range
    /// 5 to 5 returns none, so drawing must stop when the values run out.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 4, 4)]
    [InlineData(0, 10, 3, 3)]
    [InlineData(0, 3, 5, 3)]
    [InlineData(5, 5, 2, 0)]
    public void Unique_random_values_are_distinct_in_range_and_end_when_the_range_is_short(int min, int max, int count, int expected)
    {
        // A fixed seed makes each run draw the same values.
        GameRandom.InitState(7);
        var values = OstraHelper.GetUniqueRandom(min, max, count);
        Assert.Equal(expected, values.Length);
        Assert.Equal(values.Length, values.Distinct().Count());
        Assert.All(values, v => Assert.InRange(v, min, max - 1));
    }

    [Fact]
    public void The_frustum_test_needs_every_plane_and_the_margin_grows_the_frustum()
    {
        // A box from -10 to 10 on every axis.
        var planes = new[]
        {
            new Plane(1, 0, 0, 10), new Plane(-1, 0, 0, 10), new Plane(0, 1, 0, 10),
            new Plane(0, -1, 0, 10), new Plane(0, 0, 1, 10), new Plane(0, 0, -1, 10),
        };
        // Normals point inwards, so a point is inside when normal·point + D is not negative for
        // all six planes. For x = 11 the second plane gives -11 + 10 = -1, outside. A margin of 1
        // admits x = 10.5 (-0.5) but not x = 12 (-2).
        Assert.True(OstraHelper.IsInFrustum(planes, Vector3.Zero));
        Assert.False(OstraHelper.IsInFrustum(planes, new Vector3(11, 0, 0)));
        Assert.True(OstraHelper.IsInFrustum(planes, new Vector3(10.5f, 0, 0), 1f));
        Assert.False(OstraHelper.IsInFrustum(planes, new Vector3(12, 0, 0), 1f));

        // Relies on a new camera's defaults: at the origin, looking along +Z. The three misses lie
        // behind it, too far away and off to the side.
        var camera = new GameObject("camera").AddComponent<Fivefold.Engine.Rendering.Camera>();
        Assert.True(OstraHelper.IsInFrustum(camera, new Vector3(0, 0, 10)));
        Assert.False(OstraHelper.IsInFrustum(camera, new Vector3(0, 0, -10)));
        Assert.False(OstraHelper.IsInFrustum(camera, new Vector3(0, 0, 5000)));
        Assert.False(OstraHelper.IsInFrustum(camera, new Vector3(50, 0, 10)));
    }

    private sealed class Marker : Behaviour
    {
    }

    [Fact]
    public void Scene_searches_cover_roots_and_descendants_or_roots_only()
    {
        var a = new GameObject("a");
        a.AddComponent<Marker>();
        var b = new GameObject("b");
        var child = new GameObject("child");
        child.transform.SetParent(b.transform);
        child.AddComponent<Marker>();
        // The child is inactive and must still be found by the full search. The roots-only search
        // sees just the marker on a.
        child.SetActive(false);
        new GameObject("c");
        Assert.Equal(2, OstraHelper.FindObjectsOfTypeAll<Marker>().Count);
        Assert.Single(OstraHelper.FindObjectsOfTypeAllWithoutChildren<Marker>());
        Assert.Equal("b/child", OstraHelper.GameObjectRootPath(child.transform));
    }

    private sealed class Solo : Singleton<Solo>
    {
    }

    [Fact]
    public void A_component_singleton_is_made_on_demand_and_a_later_copy_removes_itself()
    {
        // The quitting flag is static and Shutdown sets it below, so it is cleared before and
        // after to keep tests independent.
        Singleton.applicationIsQuitting = false;
        var first = Solo.Instance!;
        Assert.Equal(typeof(Solo).FullName + "(Singleton)", first.gameObject.name);
        Assert.Same(first, Solo.Instance);
        var copy = new GameObject("copy");
        // The duplicate check runs inside AddComponent and destroys the whole game object, not
        // only the component; no frame is needed.
        copy.AddComponent<Solo>();
        Assert.False(EngineObject.IsAlive(copy));
        Assert.True(Logged("Duplicate Singleton. Remove new copy"));
        SceneManager.Register(new DelegateSceneBuilder("Next", _ => { }), 3);
        // The first instance must survive a scene change, so reading it again does not make
        // another.
        SceneManager.LoadScene("Next");
        Frames(2);
        Assert.Same(first, Solo.Instance);
        loop.Shutdown();
        Assert.True(Singleton.applicationIsQuitting);
        Singleton.applicationIsQuitting = false;
    }

    private sealed class DataAsset : SingletonScriptableObject<DataAsset>
    {
        /// <summary>
        /// Makes the inherited ClearInstance callable from the test, which needs to drop the cached
        /// asset.
        /// </summary>
        public static void Reset() => ClearInstance();
    }

    [Fact]
    public void A_data_asset_singleton_is_the_first_loaded_asset_or_none_with_an_error()
    {
        DataAsset.Reset();
        // A failed lookup must not be remembered: the asset registered below is found without
        // another Reset.
        Assert.Null(DataAsset.Instance);
        Assert.True(Logged("There is no assets of type " + typeof(DataAsset).FullName));
        var asset = new DataAsset();
        Resources.Register("test-data-asset", asset);
        try
        {
            Assert.Same(asset, DataAsset.Instance);
        }
        finally
        {
            // Both the registration and the cached instance are static, so both are removed even
            // when the assertion fails.
            Resources.Unregister("test-data-asset");
            DataAsset.Reset();
        }
    }
}
