using System.Globalization;

namespace Fivefold.Engine.Hosting;

/// <summary>What the machine reports of itself.</summary>
public static class SystemInfo
{
    private static readonly TimeSpan ReadEvery = TimeSpan.FromSeconds(30);
    private static float cachedLevel = -1f;
    private static long readAt = long.MinValue;
    private static string? readFrom;

    /// <summary>Where the system lists its power supplies (Linux); a machine without the folder has no battery to report.</summary>
    public static string PowerSupplyFolder { get; set; } = "/sys/class/power_supply";

    /// <summary>
    /// The battery's charge from 0 to 1, or −1 when the machine reports none (a desktop, or a
    /// system that does not list its supplies). Read again at most every half minute: the level
    /// is asked for every frame, the folder is a file read.
    /// </summary>
    public static float batteryLevel
    {
        get
        {
            long now = Environment.TickCount64;
            if (readFrom != PowerSupplyFolder || readAt == long.MinValue || now - readAt >= ReadEvery.TotalMilliseconds)
            {
                readFrom = PowerSupplyFolder;
                readAt = now;
                cachedLevel = ReadBatteryLevel(PowerSupplyFolder);
            }
            return cachedLevel;
        }
    }

    /// <summary>The first battery's "capacity" (percent) under <paramref name="folder"/> as 0 to 1; −1 without one that reads.</summary>
    public static float ReadBatteryLevel(string folder)
    {
        try
        {
            if (!Directory.Exists(folder))
            {
                return -1f;
            }
            foreach (var supply in Directory.GetDirectories(folder).Order(StringComparer.Ordinal))
            {
                string type = Path.Combine(supply, "type"), capacity = Path.Combine(supply, "capacity");
                if (!File.Exists(type) || File.ReadAllText(type).Trim() != "Battery" || !File.Exists(capacity))
                {
                    continue;
                }
                if (int.TryParse(File.ReadAllText(capacity).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int percent) && percent <= 100)
                {
                    return percent / 100f;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return -1f;
    }
}
