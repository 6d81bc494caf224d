/*
 * Carries NetworkInput records through an object array whose element order is the contract between
 * Serialize and TryDeserialize, so the two must change together. TryDeserialize checks element
 * types through Read and ReadPosition, builds the record only after all checks pass, and then also
 * stores it in the shared deserializeResult. Deserialize wraps it for callers that want an
 * exception. The Vector3 helpers convert single positions to and from three floats; of these, only
 * SerializeVector3ToFloat passes its values through GetSafeFloat.
 */
namespace Varrow;

/// <summary>
/// Turns match commands and positions into their wire forms and back. The command array has
/// exactly 11 elements; anything else is not a command and is refused as a whole.
/// </summary>
public static class VxSerializeUtil
{
    static VxSerializeUtil() => ClassWide.Forgets(typeof(VxSerializeUtil), ForgetClassWide);

    public const int CommandLength = 11;
    public const float MaxFloat = float.MaxValue;
    public const string emptyStr = "";

    /// <summary>The record most recently read from a command array.</summary>
    public static NetworkInput deserializeResult;

    /// <summary>The position-truncating job, kept ready; nothing runs it.</summary>
    public static readonly GetFloatMaxDecimal convertedPosData = new() { positions = [], maxDecimal = 4 };

    /// <summary>
    /// The boxed types matter as much as the order: modes stay bytes, ids and values ints, and
    /// positions are float arrays at 6 and 7. A new field needs an index here, a matching read in
    /// TryDeserialize and a higher CommandLength.
    /// </summary>
    public static object?[] Serialize(NetworkInput input) =>
    [
        input.factionID,
        input.sourceMode,
        input.targetMode,
        input.sourceID,
        input.groupSourceID,
        input.targetID,
        new[] { input.initialPosition.X, input.initialPosition.Y, input.initialPosition.Z },
        new[] { input.targetPosition.X, input.targetPosition.Y, input.targetPosition.Z },
        input.value,
        input.valueA,
        input.valueB,
    ];

    /// <summary>Reads a command array; throws <see cref="FormatException"/> naming the bad element.</summary>
    public static NetworkInput Deserialize(object?[] data)
    {
        if (!TryDeserialize(data, out var result, out var error))
        {
            throw new FormatException(error);
        }
        return result;
    }

    /// <summary>Reads a command array without throwing; <paramref name="error"/> says what was wrong.</summary>
    public static bool TryDeserialize(object? payload, out NetworkInput result, out string error)
    {
        result = default;
        if (payload is not object?[] data)
        {
            error = "the payload is not an array";
            return false;
        }
        if (data.Length != CommandLength)
        {
            error = $"the array has {data.Length} elements, not {CommandLength}";
            return false;
        }
        // Each read sets error, to an empty string on success, and || stops at the first failure,
        // so error describes the first bad element of these. Element 4 is checked apart because it
        // may be null, which Read refuses.
        if (!Read(data, 0, out int factionID, out error)
            || !Read(data, 1, out byte sourceMode, out error)
            || !Read(data, 2, out byte targetMode, out error)
            || !Read(data, 3, out int sourceID, out error)
            || !Read(data, 5, out int targetID, out error)
            || !ReadPosition(data, 6, out var initialPosition, out error)
            || !ReadPosition(data, 7, out var targetPosition, out error)
            || !Read(data, 8, out int value, out error)
            || !Read(data, 9, out int valueA, out error)
            || !Read(data, 10, out int valueB, out error))
        {
            return false;
        }
        if (data[4] is not (null or string))
        {
            error = $"element 4 is a {data[4]!.GetType().Name}, not a string";
            return false;
        }
        result = new NetworkInput
        {
            factionID = factionID,
            sourceMode = sourceMode,
            targetMode = targetMode,
            sourceID = sourceID,
            groupSourceID = (string?)data[4],
            targetID = targetID,
            initialPosition = initialPosition,
            targetPosition = targetPosition,
            value = value,
            valueA = valueA,
            valueB = valueB,
        };
        // Reached only on success, so a refused payload leaves the previous record in place.
        deserializeResult = result;
        error = "";
        return true;
    }

    /// <summary>
    /// Element 1 must hold a boxed byte, as Serialize writes it; unboxing a boxed int would throw
    /// instead of converting.
    /// </summary>
    public static byte DeserializeSourceMode(object?[] data) => (byte)data[1]!;

    public static float[] SerializeVector3ToFloat(Vector3 position) => SerializeVector3ToFloat(position, new float[3]);

    /// <summary>
    /// Fills and returns the caller's own array, which needs at least three elements; reusing it
    /// overwrites the earlier position.
    /// </summary>
    public static float[] SerializeVector3ToFloat(Vector3 position, float[] result)
    {
        result[0] = GetSafeFloat(position.X);
        result[1] = GetSafeFloat(position.Y);
        result[2] = GetSafeFloat(position.Z);
        return result;
    }

    public static object SerializeVector3(Vector3 position) => new[] { position.X, position.Y, position.Z };

    public static Vector3 DeserializeVector3(float[] pos) => new(pos[0], pos[1], pos[2]);

    public static Vector3 DeserializeVector3(object pos) => DeserializeVector3((float[])pos);

    /// <summary>Near-zero becomes exactly zero and infinities the largest float, so every peer reads the same finite value.</summary>
    public static float GetSafeFloat(float f)
    {
        // With these bounds 0.00005 becomes 0, while 0.0002 passes through unchanged.
        if (f >= -0.0001f && f <= 0.0001f)
        {
            return 0f;
        }
        // NaN fails both comparisons above and would come out of Math.Clamp still NaN, so it needs
        // its own test.
        if (float.IsNaN(f))
        {
            return 0f;
        }
        return Math.Clamp(f, -MaxFloat, MaxFloat);
    }

    private static bool Read<T>(object?[] data, int index, out T value, out string error)
    {
        // The pattern matches the exact boxed type and converts nothing: an int 3 at index 1 is
        // refused as "element 1 is a Int32, not a Byte". Null matches no type, hence its separate
        // message.
        if (data[index] is T typed)
        {
            value = typed;
            error = "";
            return true;
        }
        value = default!;
        error = data[index] is null
            ? $"element {index} is null, not a {typeof(T).Name}"
            : $"element {index} is a {data[index]!.GetType().Name}, not a {typeof(T).Name}";
        return false;
    }

    private static bool ReadPosition(object?[] data, int index, out Vector3 value, out string error)
    {
        // Longer arrays pass and their extra elements are ignored; the length test protects the
        // indexing in DeserializeVector3.
        if (data[index] is float[] { Length: >= 3 } pos)
        {
            value = DeserializeVector3(pos);
            // A peer's NaN or infinity would poison every distance and path computed from it.
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
            {
                error = $"element {index} holds a coordinate that is not a finite number";
                return false;
            }
            error = "";
            return true;
        }
        value = default;
        error = $"element {index} is not an array of 3 floats";
        return false;
    }

    private static void ForgetClassWide()
    {
        deserializeResult = default;
    }
}
