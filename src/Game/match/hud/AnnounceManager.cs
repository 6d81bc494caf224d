namespace Fivefold;

/// <summary>The announcer: what it announced, newest last.</summary>
public class AnnounceManager : Behaviour
{
    public List<string> announced = new();

    public void OnTurretDestroyed(bool isOwnTeam) => announced.Add(isOwnTeam ? "turret lost" : "turret destroyed");

    public void OnAllTurretDestroyed(bool isOwnTeam) => announced.Add(isOwnTeam ? "all turrets lost" : "all turrets destroyed");

    public void OnMatchDone(bool isWin) => announced.Add(isWin ? "victory" : "defeat");
}
