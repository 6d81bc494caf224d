namespace Varrow;

/// <summary>An animator that keeps the unit's state parameters; the window shows them as poses.</summary>
public sealed class ParameterAnimator : Behaviour, IUnitAnimator
{
    private readonly Dictionary<string, bool> parameters = new();

    public bool hasController = true;

    public bool HasController => hasController;

    public object? OverrideController { get; set; }

    public int Replays { get; private set; }

    public void SetBool(string parameter, bool value) => parameters[parameter] = value;

    public bool GetBool(string parameter) => parameters.GetValueOrDefault(parameter);

    public void ReplayCurrentState() => Replays++;
}
