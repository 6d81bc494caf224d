namespace Varrow;

/// <summary>An animator that keeps the unit's state parameters; the window shows them as poses.</summary>
[Serializable]
public sealed class ParameterAnimator : IUnitAnimator
{
    private readonly Dictionary<string, bool> parameters = new();

    public bool HasController { get; set; } = true;

    public object? OverrideController { get; set; }

    public int Replays { get; private set; }

    public void SetBool(string parameter, bool value) => parameters[parameter] = value;

    public bool GetBool(string parameter) => parameters.GetValueOrDefault(parameter);

    public void ReplayCurrentState() => Replays++;
}
