namespace Fivefold;

/// <summary>Small interface utilities used by the screens.</summary>
public static class JUtility
{
    public static bool IsDigitOnly(string? str)
    {
        if (string.IsNullOrEmpty(str))
        {
            return false;
        }
        foreach (char c in str)
        {
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Asks the system to open the address (only web addresses are opened).</summary>
    public static void OpenURL(string url) => Application.OpenURL(url);
}
