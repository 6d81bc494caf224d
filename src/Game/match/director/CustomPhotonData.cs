namespace Fivefold;

public static class CustomPhotonData
{
    static CustomPhotonData() => ClassWide.Forgets(typeof(CustomPhotonData), ForgetClassWide);

    /// <summary>True while this peer rejoins a running match and rebuilds it; received commands are dropped meanwhile.</summary>
    public static bool WasReconnecting { get; set; }

    private static void ForgetClassWide()
    {
        WasReconnecting = false;
    }
}
