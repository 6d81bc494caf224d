using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Varrow;

/// <summary>
/// The developer switch and its panel: while it is on, running tasks finish at once and the local
/// player pays nothing. The switch is off whenever a panel starts, so no battle begins in it.
/// </summary>
public class GodMode : Behaviour
{
    static GodMode() => ClassWide.Forgets(typeof(GodMode), ForgetClassWide);

    public static readonly Color OnColor = new(0.2f, 0.85f, 0.3f);
    public static readonly Color OffColor = new(0.9f, 0.25f, 0.2f);

    public static bool Enabled { get; set; }

    public Text? caption;

    protected override void Start()
    {
        Enabled = false;
        Paint();
    }

    /// <summary>The panel's button.</summary>
    public void Toggle()
    {
        Enabled = !Enabled;
        Paint();
    }

    private void Paint()
    {
        if (caption is not null)
        {
            caption.color = Enabled ? OnColor : OffColor;
        }
    }

    private static void ForgetClassWide()
    {
        Enabled = false;
    }
}
