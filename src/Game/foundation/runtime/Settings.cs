using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The settings panel opens on its first tab: the tab's toggle is switched on each time the panel shows.</summary>
public sealed class Settings : Behaviour
{
    public Toggle? firstTgl;

    protected override void OnEnable()
    {
        // Switching it on raises its change, which selects the first tab; already on, nothing changes.
        if (firstTgl is not null)
        {
            firstTgl.isOn = true;
        }
    }
}
