namespace Fivefold;

/// <summary>
/// The match director of a battle scene; it exists exactly while a battle runs. Its per-frame
/// routine drives the core once the set-up is done.
/// </summary>
public class InGameUtility : Behaviour
{
    public GameManager? gameManager;
    public bool isSetupDone;
    public bool isMatchEnded;
    public bool m_isAllPlayerLoaded = true;
    public GameplayReconnectManager reconnectManager = new();
    public WaveManager waveManager = new();
    public VxFactionData? VxFactionData;
    public List<Vector3> purchasedUnitSpawnPos = new();
    public List<ArmyBase> fogCenters = new();

    /// <summary>Free cells of the local player's ground grid.</summary>
    public int freeGroundGridCells = InGameDataCenter.MAX_GRID_UNIT;

    public static InGameUtility? Ins { get; private set; }

    protected override void Awake() => Ins = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Ins, this))
        {
            Ins = null;
        }
    }

    public void Init(GameManager manager) => gameManager = manager;

    // The director's own set-up (loading wait, preparation) is not here yet: the battle is ready once its manager is.
    protected override void Start() => isSetupDone = gameManager is not null && GameManager.Initialized;

    public void Init(VxFactionData data) => VxFactionData = data;

    /// <summary>The team rule: a faction id divided by the players per team; negative ids are their own team.</summary>
    public static int ConvertToTeam(int factionId)
    {
        if (factionId < 0)
        {
            return factionId;
        }
        int per = InGameDataCenter.maxPlayerPerTeam;
        return per == 0 ? 0 : factionId / per;
    }

    /// <summary>A free cell of the local player's ground grid, or none when every cell is in use.</summary>
    public object? GetAvailableGroundGrid(object? lastSelectedGG) => freeGroundGridCells > 0 ? this : null;

    public void AddFogCenter(ArmyBase army)
    {
        if (!fogCenters.Contains(army))
        {
            fogCenters.Add(army);
        }
    }

    public void RemoveFogCenter(ArmyBase army) => fogCenters.Remove(army);

    protected override void Update()
    {
        if (isSetupDone)
        {
            gameManager?.UpdateX();
        }
    }
}
