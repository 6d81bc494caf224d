/*
 * Turns a value into bytes and back, each value led by one type byte that tells the reader what
 * follows. Serialize and Deserialize handle a whole payload, while Write and Read handle one value
 * at a given depth and call themselves for the contents of arrays and tables. Reading moves one
 * shared position forward through Take, which checks the bounds, so a value starts where the one
 * before it ended. Write and Read must stay mirror images: a new type needs a code, a case in
 * both, and a case in IsSupported. Malformed input ends in a RelayPayloadException, not a partial
 * result.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Fivefold.Services.Client.Relay;

/// <summary>
/// The relay's payload format. It carries only the element types the game sends, so a
/// peer can never make another peer build an arbitrary object. Everything is little endian;
/// lengths are checked against the bytes left before anything is allocated.
/// </summary>
public static class RelaySerializer
{
    /// <summary>Nesting deeper than this is refused, so a hostile payload cannot exhaust the stack.</summary>
    public const int MaxDepth = 16;

    /// <summary>
    /// These codes are part of the wire format: renumbering one makes a peer with the old numbers
    /// misread or refuse the payload.
    /// </summary>
    private const byte TypeNull = 0;
    private const byte TypeByte = 1;
    private const byte TypeBool = 2;
    private const byte TypeInt = 3;
    private const byte TypeLong = 4;
    private const byte TypeFloat = 5;
    private const byte TypeDouble = 6;
    private const byte TypeString = 7;
    private const byte TypeBytes = 8;
    private const byte TypeInts = 9;
    private const byte TypeFloats = 10;
    private const byte TypeObjects = 11;
    private const byte TypeTable = 12;
    private const byte TypeVector3 = 13;

    /// <summary>
    /// The second argument makes invalid text throw in both directions. With the default, bad bytes
    /// would silently become replacement characters, and two different keys could turn into the
    /// same one.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>
    /// The outermost value has depth 0. An int gives 5 bytes: its type byte and four for the
    /// number.
    /// </summary>
    public static byte[] Serialize(object? value)
    {
        var buffer = new ArrayBufferWriter<byte>(64);
        Write(buffer, value, 0);
        // The buffer may have grown beyond what was written, so just the written part is copied
        // into an array of exact length.
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Decodes one value that must fill <paramref name="data"/> exactly.</summary>
    public static object? Deserialize(ReadOnlySpan<byte> data)
    {
        int position = 0;
        object? value = Read(data, ref position, 0);
        // Leftover bytes mean that the two sides disagree on the layout. For the bytes 1, 5, 0 the
        // value 5 is read, position stands at 2 of 3, and the payload is refused for 1 trailing
        // byte.
        if (position != data.Length)
        {
            throw new RelayPayloadException($"{data.Length - position} trailing bytes after the value");
        }
        return value;
    }

    /// <summary>Whether <paramref name="value"/> is of a type the format carries (nested content included).</summary>
    public static bool IsSupported(object? value) => IsSupported(value, 0);

    /// <summary>
    /// Walks the value as Write would, with the same depth limit, but without producing bytes.
    /// RelayStream.SendNext relies on it to refuse a value when it is added, not later when it is
    /// sent.
    /// </summary>
    private static bool IsSupported(object? value, int depth)
    {
        // Depths 0 to 16 pass: an int inside 16 nested arrays sits at depth 16 and is accepted,
        // and one more array around it puts it at 17.
        if (depth > MaxDepth)
        {
            return false;
        }

        switch (value)
        {
            // Patterns match the exact boxed type with no numeric conversion, so a short, a uint
            // or an enum value falls through to the default and is refused.
            case null or byte or bool or int or long or float or double or string or byte[] or int[] or float[] or Vector3:
                return true;
            case object?[] items:
                foreach (var item in items)
                {
                    if (!IsSupported(item, depth + 1))
                    {
                        return false;
                    }
                }

                return true;
            // Keys need no check of their own, since the interface already makes them strings.
            case IDictionary<string, object?> table:
                foreach (var pair in table)
                {
                    if (!IsSupported(pair.Value, depth + 1))
                    {
                        return false;
                    }
                }

                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Appends one value to the output. An exception can leave the type byte and earlier elements
    /// in the buffer, so a caller must discard the buffer after a failure.
    /// </summary>
    internal static void Write(IBufferWriter<byte> output, object? value, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new RelayPayloadException($"nesting deeper than {MaxDepth}");
        }

        switch (value)
        {
            case null:
                WriteByte(output, TypeNull);
                break;
            case byte b:
                WriteByte(output, TypeByte);
                WriteByte(output, b);
                break;
            case bool flag:
                WriteByte(output, TypeBool);
                WriteByte(output, flag ? (byte)1 : (byte)0);
                break;
            case int i:
                WriteByte(output, TypeInt);
                WriteInt(output, i);
                break;
            case long l:
                WriteByte(output, TypeLong);
                BinaryPrimitives.WriteInt64LittleEndian(output.GetSpan(8), l);
                output.Advance(8);
                break;
            case float f:
                WriteByte(output, TypeFloat);
                BinaryPrimitives.WriteSingleLittleEndian(output.GetSpan(4), f);
                output.Advance(4);
                break;
            case double d:
                WriteByte(output, TypeDouble);
                BinaryPrimitives.WriteDoubleLittleEndian(output.GetSpan(8), d);
                output.Advance(8);
                break;
            case string s:
                WriteByte(output, TypeString);
                // The length counts UTF-8 bytes, not characters: "é" is one character but is
                // written with length 2, 7 bytes in all with the type byte and the length.
                int byteCount = StrictUtf8.GetByteCount(s);
                WriteInt(output, byteCount);
                StrictUtf8.GetBytes(s, output.GetSpan(byteCount));
                output.Advance(byteCount);
                break;
            case byte[] bytes:
                WriteByte(output, TypeBytes);
                WriteInt(output, bytes.Length);
                output.Write(bytes);
                break;
            case int[] ints:
                WriteByte(output, TypeInts);
                WriteInt(output, ints.Length);
                foreach (int item in ints)
                {
                    WriteInt(output, item);
                }

                break;
            case float[] floats:
                WriteByte(output, TypeFloats);
                WriteInt(output, floats.Length);
                foreach (float item in floats)
                {
                    BinaryPrimitives.WriteSingleLittleEndian(output.GetSpan(4), item);
                    output.Advance(4);
                }
                break;
            case Vector3 v:
                WriteByte(output, TypeVector3);
                // One span takes all three components, at offsets 0, 4 and 8, and is committed by
                // a single Advance; no element type codes are needed inside.
                Span<byte> span = output.GetSpan(12);
                BinaryPrimitives.WriteSingleLittleEndian(span, v.X);
                BinaryPrimitives.WriteSingleLittleEndian(span[4..], v.Y);
                BinaryPrimitives.WriteSingleLittleEndian(span[8..], v.Z);
                output.Advance(12);
                break;
            // Array covariance brings other reference arrays here too, so a string[] is written
            // element by element and comes back as an object array.
            case object?[] items:
                WriteByte(output, TypeObjects);
                WriteInt(output, items.Length);
                foreach (var item in items)
                {
                    Write(output, item, depth + 1);
                }

                break;
            case IDictionary<string, object?> table:
                WriteByte(output, TypeTable);
                // This counts pairs, not single values, and is written before them, so the table
                // must not change during the loop.
                WriteInt(output, table.Count);
                foreach (var pair in table)
                {
                    // The key goes through Write to get its own string type byte, which Read
                    // checks for. It also counts as one level deeper, so a table at depth 16 can
                    // be written only if it is empty.
                    Write(output, pair.Key, depth + 1);
                    Write(output, pair.Value, depth + 1);
                }
                break;
            default:
                throw new RelayPayloadException($"type {value.GetType().Name} cannot be sent");
        }
    }

    /// <summary>
    /// Reads one value starting at position and leaves position just after it. The depth is checked
    /// before the type byte is read, so nested input is stopped before it recurses further.
    /// </summary>
    internal static object? Read(ReadOnlySpan<byte> data, ref int position, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new RelayPayloadException($"nesting deeper than {MaxDepth}");
        }

        byte type = ReadByte(data, ref position);
        switch (type)
        {
            case TypeNull:
                return null;
            case TypeByte:
                return ReadByte(data, ref position);
            case TypeBool:
                byte flag = ReadByte(data, ref position);
                // Just 0 and 1 are accepted, so each bool has a single encoding.
                if (flag > 1)
                {
                    throw new RelayPayloadException($"bool byte {flag}");
                }

                return flag == 1;
            case TypeInt:
                return ReadInt(data, ref position);
            case TypeLong:
                return BinaryPrimitives.ReadInt64LittleEndian(Take(data, ref position, 8));
            case TypeFloat:
                return BinaryPrimitives.ReadSingleLittleEndian(Take(data, ref position, 4));
            case TypeDouble:
                return BinaryPrimitives.ReadDoubleLittleEndian(Take(data, ref position, 8));
            case TypeString:
                return ReadString(data, ref position);
            case TypeBytes:
                // The length is read first, as an argument, and moves the position that Take then
                // uses by reference. ToArray gives the result its own copy, apart from the
                // received buffer.
                return Take(data, ref position, ReadLength(data, ref position, 1)).ToArray();
            case TypeInts:
            {
                int count = ReadLength(data, ref position, 4);
                var result = new int[count];
                for (int i = 0; i < count; i++)
                    {
                        result[i] = ReadInt(data, ref position);
                    }

                    return result;
            }
            case TypeFloats:
            {
                int count = ReadLength(data, ref position, 4);
                var result = new float[count];
                for (int i = 0; i < count; i++)
                    {
                        result[i] = BinaryPrimitives.ReadSingleLittleEndian(Take(data, ref position, 4));
                    }

                    return result;
            }
            case TypeVector3:
            {
                var span = Take(data, ref position, 12);
                return new Vector3(
                    BinaryPrimitives.ReadSingleLittleEndian(span),
                    BinaryPrimitives.ReadSingleLittleEndian(span[4..]),
                    BinaryPrimitives.ReadSingleLittleEndian(span[8..]));
            }
            case TypeObjects:
            {
                // The smallest element is a null, which is its type byte alone, so a count of 10
                // with 9 bytes left is refused before the array is created.
                int count = ReadLength(data, ref position, 1);
                var result = new object?[count];
                for (int i = 0; i < count; i++)
                    {
                        result[i] = Read(data, ref position, depth + 1);
                    }

                    return result;
            }
            case TypeTable:
            {
                // A pair takes at least two bytes (key type and value type).
                int count = ReadLength(data, ref position, 2);
                var result = new Dictionary<string, object?>(count);
                for (int i = 0; i < count; i++)
                {
                    // The key's type byte is consumed here and the text read directly, so a key of
                    // another type is refused before its content is read.
                    if (ReadByte(data, ref position) != TypeString)
                        {
                            throw new RelayPayloadException("table key is not a string");
                        }

                        string key = ReadString(data, ref position);
                    // The value is read before the key is added, and a repeated key fails the
                    // whole payload; otherwise the result would depend on which of the two values
                    // won.
                    if (!result.TryAdd(key, Read(data, ref position, depth + 1)))
                    {
                        throw new RelayPayloadException($"table key \"{key}\" twice");
                    }
                }
                return result;
            }
            default:
                // ReadByte has already stepped past the type byte, so position - 1 points back at
                // it.
                throw new RelayPayloadException($"unknown type code {type} at byte {position - 1}");
        }
    }

    private static string ReadString(ReadOnlySpan<byte> data, ref int position)
    {
        var bytes = Take(data, ref position, ReadLength(data, ref position, 1));
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            // Callers then have one exception type to handle for a malformed payload, whatever
            // part of it was wrong.
            throw new RelayPayloadException("string is not valid UTF-8");
        }
    }

    /// <summary>A count whose elements of at least <paramref name="minElementSize"/> bytes must still fit.</summary>
    private static int ReadLength(ReadOnlySpan<byte> data, ref int position, int minElementSize)
    {
        int count = ReadInt(data, ref position);
        // The product is taken as a long because it could wrap in an int: 1073741824 elements of 4
        // bytes would come out as 0 and pass. The bytes left are counted after the length field
        // itself.
        if (count < 0 || (long)count * minElementSize > data.Length - position)
        {
            throw new RelayPayloadException($"length {count} exceeds the {data.Length - position} bytes left");
        }
        return count;
    }

    /// <summary>
    /// Returns a view into the data, not a copy, and advances position only on success. The count
    /// must not be negative; callers pass a fixed size or a result of ReadLength.
    /// </summary>
    private static ReadOnlySpan<byte> Take(ReadOnlySpan<byte> data, ref int position, int count)
    {
        // Subtracting from the length avoids position + count, which could overflow for a large
        // count.
        if (count > data.Length - position)
        {
            throw new RelayPayloadException("payload truncated");
        }

        var slice = data.Slice(position, count);
        position += count;
        return slice;
    }

    private static byte ReadByte(ReadOnlySpan<byte> data, ref int position) => Take(data, ref position, 1)[0];

    private static int ReadInt(ReadOnlySpan<byte> data, ref int position) =>
        BinaryPrimitives.ReadInt32LittleEndian(Take(data, ref position, 4));

    private static void WriteByte(IBufferWriter<byte> output, byte value)
    {
        // GetSpan only lends space, perhaps more than asked for; Advance makes the byte part of
        // the output, and the next write must ask for a new span.
        output.GetSpan(1)[0] = value;
        output.Advance(1);
    }

    private static void WriteInt(IBufferWriter<byte> output, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(output.GetSpan(4), value);
        output.Advance(4);
    }
}
