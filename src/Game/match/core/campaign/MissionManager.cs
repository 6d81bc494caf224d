namespace Varrow;

public class MissionManager : Behaviour
{
    public Scenario? scenario;

    public void Init(GameManager gameMgr, Scenario? loaded) => scenario = loaded;
}
