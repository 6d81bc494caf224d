namespace Varrow;

/// <summary>A campaign scenario: missions played one after the other in one battle.</summary>
public sealed class Scenario
{
    public string code = "scenario_code";
    public string _name = "Scenario Name";
    public string description = "Scenario Description";
    public Mission[] missions = [];

    public string GetCode() => code;

    public string GetName() => _name;

    public string GetDescription() => description;

    public int GetMissionCount() => missions.Length;

    public Mission GetMission(int index) => missions[index];
}
