/*
 * Checks the relay's value format in both directions: a value that is serialized and read back
 * must equal the original and keep its runtime type, and input the format does not allow must end
 * in RelayPayloadException. Hand-written byte arrays put the reader in front of input such as a
 * duplicate key or a negative length. The tests share no state apart from the Values table, which
 * feeds the round trip.
 */
using System.Numerics;
using Fivefold.Services.Client.Relay;

namespace Fivefold.Services.Tests.Relay;

public class RelaySerializerTests
{
    public static TheoryData<object?> Values => new()
    {
        null,
        (byte)200,
        true,
        -123456,
        long.MinValue,
        1.5f,
        Math.PI,
        "héros ⚔",
        "",
        new byte[] { 1, 2, 255 },
        new[] { 1, -1, int.MaxValue },
        new[] { 0.25f, -3f },
        new Vector3(1, 2, 3),
        new object?[] { 1, "a", null, new object?[] { 2f, new[] { 3 } } },
        new Dictionary<string, object?> { ["map"] = 2, ["sr"] = null, ["chAi"] = "{}", ["inner"] = new Dictionary<string, object?> { ["x"] = true } },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_carried_type_comes_back_equal(object? value)
    {
        var back = RelaySerializer.Deserialize(RelaySerializer.Serialize(value));

        Assert.True(PropertyMatch.ValueEquals(value, back), $"{value} came back as {back}");
        // The type is compared separately, so a byte 200 that came back as an int 200 fails
        // whatever ValueEquals makes of the pair.
        Assert.Equal(value?.GetType(), back?.GetType());
    }

    [Fact]
    public void Every_truncation_and_trailing_byte_is_refused()
    {
        var payload = RelaySerializer.Serialize(new object?[]
        {
            (byte)4, new Dictionary<string, object?> { ["k"] = new[] { 1, 2 } }, "text", new[] { 1f }, 7L, 2.0, new Vector3(1, 1, 1),
        });

        // Cuts at each length from zero to one byte short, so a cut lands inside every field in
        // turn. The assertion after the loop adds a byte to the intact payload: the reader must
        // also use up its input exactly.
        for (int length = 0; length < payload.Length; length++)
        {
            Assert.Throws<RelayPayloadException>(() => RelaySerializer.Deserialize(payload.AsSpan(0, length)));
        }
        Assert.Throws<RelayPayloadException>(() => RelaySerializer.Deserialize([.. payload, 0]));
    }

    /// <summary>
    /// Each row breaks the one rule named by its second argument. Lengths are four bytes, lowest
    /// first, so the list row claims 2147483647 items with none following.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 99 }, "unknown type")]
    [InlineData(new byte[] { 11, 0xFF, 0xFF, 0xFF, 0x7F }, "huge list length")]
    [InlineData(new byte[] { 9, 0xFF, 0xFF, 0xFF, 0xFF }, "negative length")]
    [InlineData(new byte[] { 2, 7 }, "bool that is not 0 or 1")]
    [InlineData(new byte[] { 7, 2, 0, 0, 0, 0xC3, 0x28 }, "invalid UTF-8")]
    [InlineData(new byte[] { 12, 1, 0, 0, 0, 3, 1, 0, 0, 0, 0 }, "table key that is not a string")]
    [InlineData(new byte[] { 12, 2, 0, 0, 0, 7, 1, 0, 0, 0, 0x61, 0, 7, 1, 0, 0, 0, 0x61, 0 }, "duplicate table key")]
    public void Malformed_payloads_are_refused(byte[] payload, string why)
    {
        var error = Record.Exception(() => RelaySerializer.Deserialize(payload));

        Assert.True(error is RelayPayloadException, why);
    }

    [Fact]
    public void Nesting_is_bounded_both_ways()
    {
        object? deep = 1;
        // The inclusive bound makes MaxDepth + 2 passes, which leaves the 1 inside that many
        // arrays and past the limit.
        for (int i = 0; i <= RelaySerializer.MaxDepth + 1; i++)
        {
            deep = new object?[] { deep };
        }

        Assert.False(RelaySerializer.IsSupported(deep));
        Assert.Throws<RelayPayloadException>(() => RelaySerializer.Serialize(deep));

        // Serialize refuses such depth, so the bytes are built by hand: 10,000 one-item lists
        // around a final value. A reader that recursed to the bottom could overflow the stack,
        // which ends the process instead of failing a test.
        var bytes = new List<byte>();
        for (int i = 0; i < 10_000; i++)
        {
            bytes.AddRange(new byte[] { 11, 1, 0, 0, 0 });
        }

        bytes.Add(0);
        Assert.Throws<RelayPayloadException>(() => RelaySerializer.Deserialize(bytes.ToArray()));
    }

    [Fact]
    public void Types_outside_the_format_are_refused_before_sending()
    {
        // The DateTime sits inside an allowed array, so IsSupported has to look at the elements
        // too.
        Assert.False(RelaySerializer.IsSupported(new object?[] { DateTime.Now }));
        Assert.False(RelaySerializer.IsSupported(new List<int>()));
        Assert.Throws<RelayPayloadException>(() => RelaySerializer.Serialize(new Uri("http://x")));
    }
}
