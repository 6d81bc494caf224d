/*
 * Turns records into JSON text and back through System.Text.Json, with two shared option sets that
 * differ only in indentation. ToJson and FromJson check the type first; the serializer then works
 * from contracts that KeepPublicFieldsOnly has stripped down to fields, with converters for
 * vectors and quaternions. FromJsonOverwrite builds on FromJson: it reads a fresh object and
 * copies over just the fields the text names. Refused types and non-object text throw
 * ArgumentException, while malformed JSON throws the serializer's JsonException.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Fivefold.Engine.Content;

/// <summary>
/// The engine's JSON for plain records: public fields by name in declaration order (no
/// properties), enums as numbers, vectors as {"x","y","z"}, missing keys left at their
/// defaults. The top level is always an object: a bare array is refused, so lists travel
/// inside a record (see the game's {"Items":[...]} envelope).
/// </summary>
public static class EngineJson
{
    /// <summary>
    /// Built once and reused, because the serializer caches its type contracts per options
    /// instance.
    /// </summary>
    private static readonly JsonSerializerOptions compact = CreateOptions(indented: false);
    private static readonly JsonSerializerOptions pretty = CreateOptions(indented: true);

    /// <summary>
    /// The same instance that FromJson uses. The serializer locks it on first use, so callers can
    /// pass it on but not change it afterwards.
    /// </summary>
    public static JsonSerializerOptions Options => compact;

    public static string ToJson(object? value, bool prettyPrint = false)
    {
        if (value is null)
        {
            return string.Empty;
        }
        // The runtime type decides what is written, so a derived record keeps its own fields even
        // when passed as object.
        var type = value.GetType();
        if (!IsRecordType(type))
        {
            throw new ArgumentException($"Only records turn into JSON here, not {type.Name}; wrap arrays in a record.", nameof(value));
        }
        return JsonSerializer.Serialize(value, type, prettyPrint ? pretty : compact);
    }

    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T))!;

    public static object? FromJson(string json, Type type)
    {
        if (!IsRecordType(type))
        {
            throw new ArgumentException($"Only records are read from JSON here, not {type.Name}.", nameof(type));
        }
        if (string.IsNullOrWhiteSpace(json))
        {
            throw new ArgumentException("The JSON text is empty.", nameof(json));
        }
        // The check above leaves at least one character after the trim, so index 0 exists.
        var trimmed = json.TrimStart();
        if (trimmed[0] != '{')
        {
            throw new ArgumentException("The JSON text must be an object; a bare array or value is not a record.", nameof(json));
        }
        return JsonSerializer.Deserialize(json, type, compact);
    }

    /// <summary>Reads the JSON's keys into an existing record; keys the text lacks keep their values.</summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        // Reading the whole text into a new object first means that malformed JSON or a mismatched
        // value throws before the target is touched.
        var fresh = FromJson(json, target.GetType());
        using var document = JsonDocument.Parse(json);
        // The text's own keys drive the copy. With A=1 and B=2 in the target, {"B":5} sets B to 5
        // and leaves A at 1; copying all of the fresh object would reset A to its default. A
        // nested record is replaced whole, not merged.
        foreach (var property in document.RootElement.EnumerateObject())
        {
            // The lookup is case-sensitive, and keys that match no public field are ignored.
            var field = target.GetType().GetField(property.Name, BindingFlags.Instance | BindingFlags.Public);
            if (field is not null && !field.IsInitOnly && !field.IsDefined(typeof(NonSerializedAttribute)))
            {
                field.SetValue(target, field.GetValue(fresh));
            }
        }
    }

    /// <summary>
    /// Refuses primitives, strings, arrays and whatever can be enumerated, which covers lists and
    /// dictionaries; those are allowed as fields inside a record.
    /// </summary>
    private static bool IsRecordType(Type type) =>
        !type.IsPrimitive && type != typeof(string) && !type.IsArray && !typeof(System.Collections.IEnumerable).IsAssignableFrom(type);

    /// <summary>
    /// IncludeFields is needed because the serializer skips fields by default. The named literals
    /// let float fields hold NaN and the infinities, written as strings.
    /// </summary>
    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver
            {
                Modifiers = { KeepPublicFieldsOnly },
            },
        };
        options.Converters.Add(new Vector3Converter());
        options.Converters.Add(new Vector2Converter());
        options.Converters.Add(new QuaternionConverter());
        return options;
    }

    /// <summary>
    /// Runs when the serializer builds a type's contract. Lists, dictionaries and plain values are
    /// not of kind Object and pass unchanged.
    /// </summary>
    private static void KeepPublicFieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }
        // Runs backwards so that RemoveAt does not shift entries still to be checked.
        for (int i = info.Properties.Count - 1; i >= 0; i--)
        {
            var member = info.Properties[i].AttributeProvider;
            // A C# property has a PropertyInfo as its provider, so it fails the FieldInfo test and
            // is dropped, along with fields marked NonSerialized.
            bool keep = member is FieldInfo field && field.IsPublic && !field.IsStatic && !field.IsDefined(typeof(NonSerializedAttribute));
            if (!keep)
            {
                info.Properties.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Vector3 has fields named X, Y and Z; the converter is what gives the lower-case keys.
    /// </summary>
    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadComponents(ref reader);
            return new Vector3(v.x, v.y, v.z);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("x", value.X);
            writer.WriteNumber("y", value.Y);
            writer.WriteNumber("z", value.Z);
            writer.WriteEndObject();
        }
    }

    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadComponents(ref reader);
            return new Vector2(v.x, v.y);
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("x", value.X);
            writer.WriteNumber("y", value.Y);
            writer.WriteEndObject();
        }
    }

    private sealed class QuaternionConverter : JsonConverter<Quaternion>
    {
        public override Quaternion Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadComponents(ref reader);
            return new Quaternion(v.x, v.y, v.z, v.w);
        }

        public override void Write(Utf8JsonWriter writer, Quaternion value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("x", value.X);
            writer.WriteNumber("y", value.Y);
            writer.WriteNumber("z", value.Z);
            writer.WriteNumber("w", value.W);
            writer.WriteEndObject();
        }
    }

    /// <summary>
    /// Shared by the three converters, which take the components they need. It returns with the
    /// reader on the closing brace, where the serializer expects a converter to finish. Keys that
    /// are absent stay 0, w included.
    /// </summary>
    private static (float x, float y, float z, float w) ReadComponents(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException("A vector must be an object with x, y and z.");
        }
        float x = 0, y = 0, z = 0, w = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            string? key = reader.GetString();
            reader.Read();
            // A null or a string in place of a number reads as 0 instead of throwing.
            float value = reader.TokenType == JsonTokenType.Number ? reader.GetSingle() : 0f;
            // Names are case-sensitive and unknown ones are ignored; when a key is repeated, the
            // last value wins.
            switch (key)
            {
                case "x":
                    x = value;
                    break;
                case "y":
                    y = value;
                    break;
                case "z":
                    z = value;
                    break;
                case "w":
                    w = value;
                    break;
            }
        }
        return (x, y, z, w);
    }
}
