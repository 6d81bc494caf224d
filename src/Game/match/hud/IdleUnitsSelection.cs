using Fivefold.Engine.Inputs;

namespace Varrow;

/// <summary>The key that selects the player's idle units; with <see cref="workersOnly"/> only idle builders and collectors.</summary>
public struct IdleUnitsSelection
{
    public bool enabled;
    public KeyCode key;
    public bool workersOnly;
}
