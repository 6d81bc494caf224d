using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>Passes a toggle's value on inverted.</summary>
public sealed class VxToggleHelper : Behaviour
{
    public UIEvent<bool> ToDisableIfTrue { get; set; } = new();

    public void OnValueChanged(bool v) => ToDisableIfTrue.Invoke(!v);
}
