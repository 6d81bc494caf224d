namespace Varrow;

/// <summary>
/// What a unit needs of its animator: boolean parameters, a controller, an override set and a
/// replay of the current state. The engine's animator component stands behind it.
/// </summary>
public interface IUnitAnimator
{
    bool HasController { get; }

    object? OverrideController { get; set; }

    void SetBool(string parameter, bool value);

    bool GetBool(string parameter);

    /// <summary>Plays the current state of layer 0 again from its start.</summary>
    void ReplayCurrentState();
}
