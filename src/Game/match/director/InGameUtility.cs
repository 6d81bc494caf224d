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

    // What the unit behaviour reads of the director.
    public VxOptimization? Vx_Optimization;
    /// <summary>Layer of the hittable colliders: the selection objects, which their set-up puts on layer 0.</summary>
    public int hitAbleLayerID;
    public int TERRAIN_LAYER = 8;
    public Fog? m_fog;
    public EffectObj? defaultProjectile;
    /// <summary>The champion unit on the field per team, or none.</summary>
    public Unit?[] championsActive = new Unit?[2];
    /// <summary>Per team: whether that team's coin building has fallen.</summary>
    public bool[] coinTeamDestroyed = new bool[2];

    /// <summary>Whether the enemy side of the given team has lost its coin building.</summary>
    public bool isEnemyCoinTeamDestroyed(int ownTeam) => coinTeamDestroyed[((ownTeam + 1) % 2 + 2) % 2];

    /// <summary>Plays a clip once at a point through the pooled audio sources; headless it is only recorded.</summary>
    public static void PlayWithPoolableAudio(Fivefold.Engine.Audio.AudioClip? clip, Vector3 position, float spatialBlend)
    {
        if (clip is not null && Ins?.gameManager?.GetGeneralAudioSource() is { } source)
        {
            Varrow.AudioManager.Play(source, clip, false);
        }
    }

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
