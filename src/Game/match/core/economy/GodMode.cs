namespace Varrow;

/// <summary>The developer switch: running tasks finish at once and the local player pays nothing.</summary>
public static class GodMode
{
    public static bool Enabled { get; set; }
}
