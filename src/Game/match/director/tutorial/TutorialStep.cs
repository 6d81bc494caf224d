namespace Fivefold;

/// <summary>One step of the tutorial: its hints, shown one per Next press, and what runs when the first and the last is shown.</summary>
[Serializable]
public sealed class TutorialStep
{
    public string[] hint = [];
    public List<Action> todoBeforeHint = new();
    public List<Action> todoAfterHint = new();

    public string[] Hint => hint;

    public List<Action> TodoBeforeHint => todoBeforeHint;

    public List<Action> TodoAfterHint => todoAfterHint;
}
