namespace Varrow;

/// <summary>The framework's single-player lobby; the game starts none, so it exists only when a scene adds one.</summary>
public class LobbyManager : Behaviour
{
    public List<LobbyFaction> LobbyFactions = new();
    public DefeatConditions defeatCondition = DefeatConditions.destroyCapital;
    public float speedModifier = 1f;
    public int currentMapInitialPopulation = 5;

    public static LobbyManager? Ins { get; private set; }

    protected override void Awake() => Ins = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Ins, this))
        {
            Ins = null;
        }
    }

    public DefeatConditions GetDefeatCondition() => defeatCondition;

    public float GetSpeedModifier() => speedModifier;

    public int GetCurrentMapInitialPopulation() => currentMapInitialPopulation;
}
