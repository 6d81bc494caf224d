/*
 * Each case builds its own temporary folder laid out as a power-supply listing, one subfolder per
 * supply, and checks the level that SystemInfo.ReadBatteryLevel takes from it.
 */
using Fivefold.Engine.Hosting;

namespace Fivefold.Engine.Tests.Core;

public sealed class BatteryLevelTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("fivefold-power-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    private void Supply(string name, string type, string? capacity)
    {
        var at = Directory.CreateDirectory(Path.Combine(folder, name)).FullName;
        File.WriteAllText(Path.Combine(at, "type"), type + "\n");
        // With null the file is left out altogether, a different case from a file whose text is no
        // number, such as "full".
        if (capacity is not null)
        {
            File.WriteAllText(Path.Combine(at, "capacity"), capacity + "\n");
        }
    }

    [Theory]
    [InlineData("Battery", "42", 0.42f)]
    [InlineData("Battery", "100", 1f)]
    [InlineData("Battery", "0", 0f)]
    [InlineData("Battery", "full", -1f)]
    [InlineData("Battery", "140", -1f)]
    [InlineData("Battery", "-5", -1f)]
    [InlineData("Mains", "42", -1f)]
    [InlineData("Battery", null, -1f)]
    public void The_first_battery_listed_gives_its_capacity_and_a_desktop_reports_none(string type, string? capacity, float level)
    {
        // The mains entry is there in every row, so it has to be passed over; "42" then gives
        // 0.42, while 140 and -5 lie outside 0 to 100 and give -1.
        Supply("AC", "Mains", null);
        Supply("BAT0", type, capacity);
        Assert.Equal(level, SystemInfo.ReadBatteryLevel(folder), 3);
    }

    [Fact]
    public void A_machine_without_the_power_supply_folder_has_no_battery() =>
        Assert.Equal(-1f, SystemInfo.ReadBatteryLevel(Path.Combine(folder, "absent")));
}
