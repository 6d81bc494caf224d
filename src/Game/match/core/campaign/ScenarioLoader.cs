namespace Varrow;

public class ScenarioLoader : Behaviour
{
    public Scenario? LoadedScenario { get; set; }
}
