using Fivefold.Engine.Inputs;

namespace Fivefold;

/// <summary>Escape steps back from a framework menu, as its back button does; an open drop-down list closes first.</summary>
public sealed class FrameworkBackKey : Behaviour
{
    public Action? back;

    protected override void Update()
    {
        if (Input.GetKeyUp(KeyCode.Escape) && !FindObjectsOfType<Fivefold.Engine.UI.Dropdown>().Any(d => d.IsExpanded))
        {
            back?.Invoke();
        }
    }
}
