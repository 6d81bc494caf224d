/*
 * Pins down the array form in which match commands travel between peers, and what the receiver
 * does with arrays it cannot read. Sample gives a valid command, With spoils one element of it,
 * and the tests either read the array directly or send it through an EchoRoom into a running
 * battle. An injected event reaches the battle only when the room is pumped. Positions are covered
 * twice, by the float writer that cleans its values and by the job that truncates them.
 */
namespace Fivefold.Game.Tests.Match.Core;

public class WireFormatTests
{
    /// <summary>
    /// Each number that travels is non-zero, so a field lost on the way would show up as a
    /// difference.
    /// </summary>
    private static NetworkInput Sample() => new(InputMode.factionEntity, InputMode.health)
    {
        factionID = 3,
        sourceID = 41,
        groupSourceID = "37,38",
        targetID = 40,
        initialPosition = new Vector3(1.5f, -2f, 3f),
        targetPosition = new Vector3(0f, 90f, 0f),
        value = -25,
        valueA = 1,
        valueB = 7,
    };

    [Fact]
    public void A_command_reads_back_equal_but_without_the_fields_that_never_travel()
    {
        var sent = Sample();
        sent.playerCommand = true;
        sent.executedCount = 5;

        var array = VxSerializeUtil.Serialize(sent);
        Assert.Equal(11, array.Length);
        Assert.IsType<byte>(array[1]);
        Assert.IsType<float[]>(array[6]);

        var read = VxSerializeUtil.Deserialize(array);
        // A fresh sample, not the sent command, because playerCommand and executedCount must come
        // back at their defaults.
        var expected = Sample();
        Assert.Equal(expected, read);
        Assert.False(read.playerCommand);
        Assert.Equal(0, read.executedCount);

        var noGroup = Sample();
        noGroup.groupSourceID = null;
        var noGroupArray = VxSerializeUtil.Serialize(noGroup);
        Assert.Null(noGroupArray[4]);
        Assert.Null(VxSerializeUtil.Deserialize(noGroupArray).groupSourceID);
    }

    /// <summary>
    /// Components of magnitude 0.0001 or less become zero while 0.0002 survives. Infinities are
    /// clamped to the largest finite float of their sign, and NaN becomes zero.
    /// </summary>
    public static TheoryData<float, float> SafeFloats => new()
    {
        { 0.00005f, 0f },
        { -0.0001f, 0f },
        { 0.0002f, 0.0002f },
        { -3.5f, -3.5f },
        { float.PositiveInfinity, float.MaxValue },
        { float.NegativeInfinity, -float.MaxValue },
        { float.NaN, 0f },
    };

    [Theory]
    [MemberData(nameof(SafeFloats))]
    public void Positions_written_for_peers_are_finite_and_exact_at_zero(float component, float expected)
    {
        var written = VxSerializeUtil.SerializeVector3ToFloat(new Vector3(component, component, component));
        Assert.All(written, c => Assert.Equal(expected, c));
        // The command array carries positions exactly as they stand.
        var command = new NetworkInput { initialPosition = new Vector3(component, 0, 0) };
        Assert.Equal(component, ((float[])VxSerializeUtil.Serialize(command)[6]!)[0]);
    }

    public static TheoryData<string, object?> Malformed => new()
    {
        { "not an array", "hello" },
        { "ten elements", VxSerializeUtil.Serialize(Sample()).Take(10).ToArray() },
        { "twelve elements", VxSerializeUtil.Serialize(Sample()).Append(1).ToArray() },
        { "string where a number belongs", With(0, "3") },
        { "null where a number belongs", With(3, null) },
        { "int where a byte belongs", With(1, 10) },
        { "number where the group belongs", With(4, 5) },
        { "two floats for a position", With(6, new float[2]) },
        { "doubles for a position", With(7, new double[3]) },
    };

    /// <summary>
    /// Starts from a valid command, so the replaced element is the sole reason for the refusal.
    /// </summary>
    private static object?[] With(int index, object? value)
    {
        var array = VxSerializeUtil.Serialize(Sample());
        array[index] = value;
        return array;
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_command_is_dropped_with_one_line_and_changes_nothing(string label, object? payload)
    {
        var room = new EchoRoom();
        using var f = new BattleFixture(room);
        var core = f.Core(5);
        int health = core.HealthComp.CurrHealth;
        int lines = f.CountLines("malformed match command");

        // Sent under the master's actor number, so the payload's shape is what gets it dropped.
        room.Inject((byte)PhotonEventCode.VarrowCommand, payload, room.MasterActorNumber);
        room.Pump();

        Assert.Equal(lines + 1, f.CountLines("malformed match command"));
        Assert.Equal(health, core.HealthComp.CurrHealth);
        Assert.Empty(f.Relay.queuedNetworkInput);
        // The label serves to name the case in the test results.
        Assert.True(label.Length > 0);
    }

    /// <summary>
    /// The flags share one number: placed by default adds 1 and capital adds 2, so both together
    /// give 3.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, false, 1)]
    [InlineData(false, true, 2)]
    [InlineData(true, true, 3)]
    public void A_building_creation_carries_its_flags_as_two_bits(bool placedByDefault, bool capital, int expected)
    {
        var room = new EchoRoom();
        using var f = new BattleFixture(room);
        GameManager.MultiplayerGame = true;
        var template = f.Core(0);
        // The list holds just this template, which matches the 0 expected at index 3 of the array.
        InputManager.spawnablePrefabs = [template];

        f.Battle.BuildingMgr!.CreatePlacedInstance(template, new Vector3(1, 0, 2), 45f, null, 2, placedByDefault, capital);

        var array = (object?[])room.Sent.Single().Content!;
        Assert.Equal(expected, array[8]);
        Assert.Equal(0, array[3]);
        Assert.Equal(2, array[0]);
        // The rotation travels as the Y component of the second position, here 45 degrees.
        Assert.Equal(45f, ((float[])array[7]!)[1]);
    }

    [Theory]
    [InlineData(7, "Unknown PhotonEventCode: 7")]
    [InlineData(201, null)]
    public void Unknown_event_codes_are_traced_and_relay_codes_ignored(byte code, string? trace)
    {
        var room = new EchoRoom();
        using var f = new BattleFixture(room);
        room.Inject(code, null, 1);
        room.Pump();
        if (trace is null)
        {
            Assert.DoesNotContain(f.Lines, l => l.Text.Contains("PhotonEventCode"));
        }
        else
        {
            Assert.Equal(1, f.CountLines(trace));
        }
    }

    /// <summary>
    /// Worked through, 1.23456 times 40 is 49.38, cut to 49, and 49 divided by 40 is 1.225. Cutting
    /// toward zero makes the negative case mirror this, and 0.02 gives 0.8, which is cut to 0.
    /// </summary>
    [Theory]
    [InlineData(1.23456f, 1.225f)]
    [InlineData(-1.23456f, -1.225f)]
    [InlineData(0.02f, 0f)]
    [InlineData(7f, 7f)]
    public void The_truncating_job_cuts_x_and_z_toward_zero_to_fortieths_and_leaves_y(float value, float expected)
    {
        // The with expression works on a copy, so the shared job keeps its own positions.
        var job = VxSerializeUtil.convertedPosData with { positions = [new Vector3(value, value, value)] };
        Assert.Equal(4, job.maxDecimal);
        job.Execute();
        Assert.Equal(expected, job.positions[0].X, 4);
        Assert.Equal(value, job.positions[0].Y);
        Assert.Equal(expected, job.positions[0].Z, 4);
    }
}
