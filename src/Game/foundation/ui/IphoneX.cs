namespace Fivefold;

public static class IphoneX
{
    /// <summary>No notched phone runs this build.</summary>
    public static bool IsIphoneX => false;
}
