using Fivefold.Engine.Scenes;

namespace Fivefold;

// The views of each team's base that scanning skills switch on for the other team.
public partial class InGameUtility
{
    /// <summary>Per team, the object that shows that team's base to the other team; none where the scene has none.</summary>
    public GameObject?[] teamBaseVisioner = new GameObject?[2];

    /// <summary>Switches the view of the base of the team opposing the local player on or off.</summary>
    public void ShowEnemyBase(bool on)
    {
        int enemy = (GameManager.PlayerFactionTeamID + 1) % 2;
        if (enemy >= 0 && enemy < teamBaseVisioner.Length && teamBaseVisioner[enemy] is { } view && EngineObject.IsAlive(view))
        {
            view.SetActive(on);
        }
    }
}
