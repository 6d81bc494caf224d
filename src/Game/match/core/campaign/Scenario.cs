namespace Varrow;

/// <summary>A campaign scenario (the game does not use the campaign).</summary>
public sealed class Scenario
{
    public string code = "scenario";
}
