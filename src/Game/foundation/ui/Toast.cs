namespace Fivefold;

/// <summary>A short notice drawn in the window; it goes away by itself.</summary>
public sealed record Toast(string Message, float ShownAt, float Duration)
{
    public bool IsExpired(float now) => now - ShownAt >= Duration;
}
