/*
 * Offers static helpers that share little state. LoadCached keeps one running load per asset
 * reference in the dictionary for its kind, joins later requests to it and drops the entry when
 * the load ends. The UI hit tests go through RaycastUi, which refills one shared list. GetNextUInt
 * counts curUInt up. ResetClassWide, registered by the static constructor, sets that counter back
 * and empties both dictionaries.
 */
using System.Collections;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;
using Fivefold.Services.Client.Content;

namespace Fivefold;

/// <summary>The foundation's static toolbox: cached content loads, frustum tests, small text and number functions, scene searches.</summary>
public static class OstraHelper
{
    /// <summary>
    /// Runs after the field initialisers, so the dictionaries exist before a reset can be asked
    /// for.
    /// </summary>
    static OstraHelper() => ClassWide.Forgets(typeof(OstraHelper), ResetClassWide);

    /// <summary>
    /// Keys are compared by identity, so two separate reference objects for the same content each
    /// get their own entry. The 300 is a starting capacity, not a limit.
    /// </summary>
    private static readonly Dictionary<AssetReference, ContentAssetOperation> asyncOperationHandlesSprite = new(300, ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<AssetReference, ContentAssetOperation> asyncOperationHandlesGameObject = new(300, ReferenceEqualityComparer.Instance);
    private static uint curUInt = 1000;

    /// <summary>Calls back with the picture: at once when loaded, else when its one shared load ends (null on failure).</summary>
    public static void LoadAssetReferenceSprite(AssetReferenceSprite assetReferenceGameObject, Action<Sprite?> onAssetLoaded) =>
        LoadCached(asyncOperationHandlesSprite, assetReferenceGameObject, asset => onAssetLoaded(ContentAssets.ToSprite(asset)));

    /// <summary>The same for a model template; callers place copies of it.</summary>
    public static void LoadAssetReferenceGameObject(AssetReferenceGameObject assetReferenceGameObject, Action<GameObject?> onAssetLoaded) =>
        LoadCached(asyncOperationHandlesGameObject, assetReferenceGameObject, asset => onAssetLoaded(ContentAssets.ToTemplate(asset)));

    /// <summary>
    /// Takes one of three ways: a loaded asset is handed over before the method returns, a running
    /// load gets one more listener, and otherwise a load is started. Callers must therefore cope
    /// with a callback that runs inside their own call.
    /// </summary>
    private static void LoadCached(Dictionary<AssetReference, ContentAssetOperation> inFlight, AssetReference reference, Action<ContentAsset?> onAssetLoaded)
    {
        ArgumentNullException.ThrowIfNull(reference);
        ArgumentNullException.ThrowIfNull(onAssetLoaded);
        if (reference.Asset is not null)
        {
            onAssetLoaded(reference.Asset);
            return;
        }
        if (inFlight.TryGetValue(reference, out var running))
        {
            running.Completed += op => onAssetLoaded(((ContentAssetOperation)op).Result);
            return;
        }
        ContentAssetOperation started;
        try
        {
            started = reference.LoadAssetAsync();
        }
        catch (InvalidOperationException e)
        {
            // Nothing has been stored in inFlight yet, so a later request for the same reference
            // tries again.
            Log.Error($"Content load of '{reference}' could not start: {e.Message}");
            onAssetLoaded(null);
            return;
        }
        started.Completed += op =>
        {
            // The entry goes before the callback runs, so a request made from inside the callback
            // does not join the load that has just ended.
            inFlight.Remove(reference);
            onAssetLoaded(((ContentAssetOperation)op).Result);
        };
        inFlight[reference] = started;
    }

    /// <summary>Loads in flight, for diagnostics and tests.</summary>
    public static int PendingLoads => asyncOperationHandlesSprite.Count + asyncOperationHandlesGameObject.Count;

    private static readonly List<RaycastResult> hits = new();

    /// <summary>
    /// Returns the shared hits list itself, which the next raycast overwrites, so a caller has to
    /// finish reading it first. Without a current event system the list stays empty and the tests
    /// built on it answer false.
    /// </summary>
    private static List<RaycastResult> RaycastUi(Vector2 position, PointerEventData cursor)
    {
        hits.Clear();
        cursor.position = position;
        EventSystem.current?.RaycastAll(cursor, hits);
        return hits;
    }

    /// <summary>Whether the full UI raycast at a screen position hits anything.</summary>
    public static bool IsPointerOverGameobject(Vector2 position) => RaycastUi(position, new PointerEventData(EventSystem.current)).Count > 0;

    /// <summary>Whether <paramref name="uiObj"/> is among the UI hits at a screen position.</summary>
    public static bool IsPointerOverGameobject(Vector2 position, GameObject uiObj) =>
        IsPointerOverGameobject(position, uiObj, new PointerEventData(EventSystem.current));

    public static bool IsPointerOverGameobject(Vector2 position, GameObject uiObj, out PointerEventData cursor)
    {
        cursor = new PointerEventData(EventSystem.current);
        return IsPointerOverGameobject(position, uiObj, cursor);
    }

    /// <summary>
    /// Looks through the whole stack of hits, not only the front one. The comparison is by
    /// identity, so a hit on a child of uiObj does not count as a hit on uiObj.
    /// </summary>
    public static bool IsPointerOverGameobject(Vector2 position, GameObject uiObj, PointerEventData cursor)
    {
        foreach (var hit in RaycastUi(position, cursor))
        {
            if (ReferenceEquals(hit.gameObject, uiObj))
            {
                Log.Info("[Sell fix] success!");
                return true;
            }
            Log.Info("[Sell fix] Pointer: " + hit.gameObject?.transform.parent + " / " + hit.gameObject?.name);
        }
        return false;
    }

    /// <summary>True over some other UI element; false with <paramref name="touchedTarget"/> over <paramref name="uiObj"/>; false without it over no UI.</summary>
    public static bool IsPointerOverGameobjectExceptObject(Vector2 position, GameObject uiObj, out bool touchedTarget)
    {
        touchedTarget = false;
        var found = RaycastUi(position, new PointerEventData(EventSystem.current));
        // The target wins at whatever depth it lies: with a button in front of uiObj, the loop
        // passes the button and still answers false with touchedTarget set.
        foreach (var hit in found)
        {
            Log.Info("UI TOuched: " + hit.gameObject);
            if (ReferenceEquals(hit.gameObject, uiObj))
            {
                touchedTarget = true;
                return false;
            }
        }
        return found.Count > 0;
    }

    /// <summary>The screen box a full scaled width and height to each side of the rectangle's position.</summary>
    public static void ScreenUIPos(Canvas canvas, RectTransform rectTransform, out Vector2 minScreen, out Vector2 maxScreen)
    {
        var pixels = canvas.pixelRect;
        // Math.Max keeps a screen size of 0 from becoming the divisor.
        float sx = pixels.width / Math.Max(1, Screen.width);
        float sy = pixels.height / Math.Max(1, Screen.height);
        var rect = rectTransform.rect;
        float w = rect.width / sx;
        float h = rect.height / sy;
        var p = rectTransform.transform.position;
        minScreen = new Vector2(p.X - w, p.Y - h);
        maxScreen = new Vector2(p.X + w, p.Y + h);
    }

    /// <summary>Inside the frustum: on the inner side of all six planes (normals point inwards).</summary>
    public static bool IsInFrustum(Plane[] planes, Vector3 position)
    {
        foreach (var plane in planes)
        {
            // A point exactly on a plane has distance 0 and counts as inside.
            if (Plane.DotCoordinate(plane, position) < 0f)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Inside the frustum grown by <paramref name="maxRange"/> on every side (a model's check radius).</summary>
    public static bool IsInFrustum(Plane[] planes, Vector3 position, float maxRange)
    {
        foreach (var plane in planes)
        {
            // The distance is in world units only when the plane normals have length 1. With
            // maxRange 2, a point 1.9 outside a plane passes and one exactly 2 outside is
            // rejected, so the edge is excluded here, unlike in the overload without a range.
            if (Plane.DotCoordinate(plane, position) <= -maxRange)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Inside the camera's view: its six planes computed now.</summary>
    public static bool IsInFrustum(Camera camera, Vector3 position) => IsInFrustum(GeometryUtility.CalculateFrustumPlanes(camera), position);

    public static string LimitStr(string str, int maxLength)
    {
        if (str.Length > maxLength)
        {
            // Math.Max stops the slice end from going negative: a maxLength of 1 would otherwise
            // give -1 and throw.
            return str[..Math.Max(0, maxLength - 2)] + "...";
        }
        return str;
    }

    public static string FirstCharToUpper(string? input)
    {
        if (string.IsNullOrEmpty(input))
        {
            return string.Empty;
        }
        // The invariant form gives the same letter whatever the device's language. For a
        // one-letter input the rest is an empty string.
        return char.ToUpperInvariant(input[0]) + input[1..];
    }

    /// <summary>
    /// Both ends count as inside: 5 against 7 with range 2 is true. A negative range matches
    /// nothing.
    /// </summary>
    public static bool IsBetweenRange(float value, float valueToCompare, float range) =>
        valueToCompare - range <= value && value <= valueToCompare + range;

    /// <summary>
    /// Takes a layer number and turns it into its bit: layer 8 becomes 256, which is then looked up
    /// in the mask.
    /// </summary>
    public static bool IsIncludeInLayerMask(int objLayer, int includeLayers) => (includeLayers & (1 << (objLayer & 31))) != 0;

    /// <summary>
    /// Does no shift, so objLayer has to arrive as a bit already: 256 for layer 8, while a plain 8
    /// would test layer 3.
    /// </summary>
    public static bool IsIncludeInLayerMaskOptimized(int objLayer, int includeLayers) => (objLayer & includeLayers) != 0;

    /// <summary>
    /// Adds a full turn to angles of 0 and below: -90 gives 270, -450 becomes -90 and then 270, and
    /// 0 gives 360. Above 360 the remainder is taken, so 450 gives 90 and 720 gives 0.
    /// </summary>
    public static float ConvertToPositifAngle(float angle)
    {
        if (angle > 0f)
        {
            return angle <= 360f ? angle : angle % 360f;
        }
        return angle >= -360f ? angle + 360f : angle % 360f + 360f;
    }

    public static string GameObjectRootPath(Transform transform)
    {
        var names = new List<string>();
        // Climbs from the object to its root, so the names arrive leaf first and are reversed
        // before joining.
        for (var t = transform; t is not null; t = t.parent)
        {
            names.Add(t.name);
        }
        names.Reverse();
        return string.Join("/", names);
    }

    public static bool IsURP() => GraphicsSettings.currentRenderPipeline is UniversalRenderPipelineAsset;

    public static float SetFloatMaxDecimal(float f, int max)
    {
        float a = max * 10;
        return (int)(f * a) / a;
    }

    /// <summary>
    /// Up to <paramref name="count"/> distinct integers from [min, max), in the order drawn with
    /// the shared random generator. When the range holds fewer values it answers all of them.
    /// </summary>
    public static int[] GetUniqueRandom(int min, int max, int count)
    {
        int available = Math.Max(0, max - min);
        // The cap is what lets the drawing loop end, since no more distinct values exist than the
        // range holds. For 5 values from [3, 6) it becomes 3; an empty range or a negative count
        // gives 0 and an empty array.
        int wanted = Math.Clamp(count, 0, available);
        if (count > available)
        {
            Log.Warning($"GetUniqueRandom: {count} values asked from a range of {available}; answering {available}.");
        }
        var picked = new List<int>(wanted);
        var seen = new HashSet<int>();
        while (picked.Count < wanted)
        {
            int value = GameRandom.Range(min, max);
            // A repeated value is drawn again, so the number of draws taken from the shared
            // generator varies from call to call.
            if (seen.Add(value))
            {
                picked.Add(value);
            }
        }
        if (picked.Count >= 2)
        {
            Log.Info("Jika Gagal Setup, NEED CHECK pastikan ini unique: " + picked[0] + " ** " + picked[1]);
        }
        return picked.ToArray();
    }

    /// <summary>
    /// Increments before returning, so the first id after a start or reset is 1001.
    /// </summary>
    public static uint GetNextUInt() => ++curUInt;

    /// <summary>
    /// The index follows the enumeration order of map.Keys, so use it before the map changes.
    /// </summary>
    public static int FindIndex<TKey, TValue>(IDictionary<TKey, TValue> map, Func<TKey, bool> predicate)
    {
        int i = 0;
        foreach (var key in map.Keys)
        {
            if (predicate(key))
            {
                return i;
            }
            i++;
        }
        return -1;
    }

    /// <summary>
    /// Counts from where the enumerator stands, not from the start of the sequence, and leaves it
    /// on the match. Disposing of it stays with the caller.
    /// </summary>
    public static int FindIndex<T>(IEnumerator<T> enumerator, Func<T, bool> predicate)
    {
        int i = 0;
        while (enumerator.MoveNext())
        {
            if (predicate(enumerator.Current))
            {
                return i;
            }
            i++;
        }
        return -1;
    }

    /// <summary>
    /// Searches the active scene only, at every depth and including inactive objects.
    /// </summary>
    public static List<T> FindObjectsOfTypeAll<T>()
    {
        var found = new List<T>();
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
        {
            found.AddRange(root.GetComponentsInChildren<T>(includeInactive: true));
        }
        return found;
    }

    /// <summary>
    /// Looks at the root objects alone and takes at most one component from each.
    /// </summary>
    public static List<T> FindObjectsOfTypeAllWithoutChildren<T>()
    {
        var found = new List<T>();
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
        {
            if (root.GetComponent<T>() is { } component)
            {
                found.Add(component);
            }
        }
        return found;
    }

    /// <summary>The end of a loop forgets the cached loads of its content and numbers ids from the start again.</summary>
    internal static void ResetClassWide()
    {
        curUInt = 1000;
        // Clearing does not cancel running loads: their listeners still call back, and removing an
        // entry that is already gone does no harm.
        asyncOperationHandlesSprite.Clear();
        asyncOperationHandlesGameObject.Clear();
    }
}
