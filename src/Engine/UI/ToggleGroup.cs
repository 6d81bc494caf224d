/*
 * Keeps the toggles that joined it, in the order they registered, and turns off the others when
 * one comes on. Toggle.Set asks OnlyOn before going off and calls NotifyToggleOn after going on.
 */
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.UI;

/// <summary>At most one of its toggles is on; with <see cref="allowSwitchOff"/> all may be off.</summary>
public class ToggleGroup : Behaviour
{
    private readonly List<Toggle> toggles = new();

    public bool allowSwitchOff;

    internal void RegisterToggle(Toggle toggle)
    {
        if (!toggles.Contains(toggle))
        {
            toggles.Add(toggle);
        }
    }

    internal void UnregisterToggle(Toggle toggle) => toggles.Remove(toggle);

    /// <summary>
    /// Looks at the others alone, so it doesn't matter whether the given toggle is on.
    /// </summary>
    internal bool OnlyOn(Toggle toggle) => toggles.All(t => ReferenceEquals(t, toggle) || !t.isOn);

    /// <summary>Turns every other toggle off; each one that changes tells its listeners if asked to.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        // Walks a copy, because a listener called by ForceOff may add or remove toggles.
        foreach (var other in toggles.ToArray())
        {
            if (!ReferenceEquals(other, toggle) && other.isOn)
            {
                other.ForceOff(sendCallback);
            }
        }
    }

    public bool AnyTogglesOn() => toggles.Any(t => t.isOn);

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.isOn).ToArray();

    public Toggle? GetFirstActiveToggle() => toggles.FirstOrDefault(t => t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool keep = allowSwitchOff;
        // Lifted for the loop, since Set would otherwise refuse to turn off the last toggle;
        // finally restores it.
        allowSwitchOff = true;
        try
        {
            foreach (var t in toggles.ToArray())
            {
                t.Set(false, sendCallback);
            }
        }
        finally
        {
            allowSwitchOff = keep;
        }
    }

    public void EnsureValidState()
    {
        if (!allowSwitchOff && !AnyTogglesOn() && toggles.Count > 0)
        {
            // Goes through isOn, so listeners hear of it.
            toggles[0].isOn = true;
        }
    }
}
