using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>While its object is shown, its buttons are hidden, and the other way round.</summary>
public sealed class ToggleButton : Behaviour, IPreviewToggle
{
    public Button?[] buttons = [];

    protected override void OnEnable() => Show(false);

    protected override void OnDisable() => Show(true);

    private void Show(bool show)
    {
        foreach (var button in buttons)
        {
            if (button is not null && IsAlive(button))
            {
                button.gameObject.SetActive(show);
            }
        }
    }
}
