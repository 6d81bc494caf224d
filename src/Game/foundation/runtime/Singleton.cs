namespace Fivefold;

/// <summary>The one shutdown flag shared by every component singleton.</summary>
public static class Singleton
{
    static Singleton() => ClassWide.Forgets(typeof(Singleton), ForgetClassWide);

    /// <summary>Set once the application has started to quit; never reset within a run.</summary>
    public static bool applicationIsQuitting { get; set; }

    private static void ForgetClassWide()
    {
        applicationIsQuitting = false;
    }
}
