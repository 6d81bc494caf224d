namespace Varrow;

/// <summary>An upgrade of one entity kind into others.</summary>
public class Upgrade : Behaviour
{
    public FactionEntity? Source;
    public List<FactionEntity> targets = new();

    public FactionEntity? GetTarget(int index) => index >= 0 && index < targets.Count ? targets[index] : null;
}
