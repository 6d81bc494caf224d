using System.Globalization;

namespace Fivefold;

public static class MathUtility
{
    /// <summary>Linear remap, not clamped.</summary>
    public static float Remap(float from, float fromMin, float fromMax, float toMin, float toMax)
    {
        return (from - fromMin) / (fromMax - fromMin) * (toMax - toMin) + toMin;
    }

    public static float Truncate(float value, int digits)
    {
        double p = Math.Pow(10, digits);
        return (float)(Math.Truncate(value * p) / p);
    }

    /// <summary>Rounds through fixed-point text in the device's number format, as the stored values were written.</summary>
    public static float SetDigits(float value, int digits)
    {
        string text = value.ToString("F" + digits, CultureInfo.CurrentCulture);
        return float.Parse(text, NumberStyles.Float, CultureInfo.CurrentCulture);
    }
}
