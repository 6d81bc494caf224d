namespace Varrow;

/// <summary>
/// The match's creep spawner: while a wave runs it creates groups of units from its templates at
/// its spawn points and sends them toward its destination, again at each interval. Only the
/// master client spawns; its creations reach every peer as match commands.
/// </summary>
public class UnitSpawner : Behaviour
{
    public Unit[] units = [];
    public bool playerFaction;
    public int factionID;
    public bool freeUnits;
    public bool updatePopulation;
    public Transform[] spawnPoints = [];
    public Transform? destination;
    public IntRange amountRange = new(1, 5);
    public int targetAmount;
    public FloatRange spawnReloadRange = new(1f, 5f);
    public float spawnReload;
    public GameManager? gameMgr;
    public bool invokeOnStart;
    public bool randomCreeps;
    public bool spawnPosRandom = true;
    public int maxId;
    public int curSpawnId;

    public bool spawning { get; private set; }

    protected override void Awake()
    {
        DrawAmounts();
        gameMgr ??= InGameUtility.Ins?.gameManager;
    }

    /// <summary>
    /// A spawner with no creep templates draws nothing: the match's one random sequence also
    /// decides the computer players and the hits, and a seeded battle must play as it did
    /// before the idle spawner took numbers out of it.
    /// </summary>
    private void DrawAmounts()
    {
        if (units.Length == 0)
        {
            return;
        }
        targetAmount = amountRange.getRandomValue();
        spawnReload = spawnReloadRange.getRandomValue();
    }

    protected override void Start()
    {
        if (invokeOnStart)
        {
            StartRepeating();
        }
    }

    public void StartSpawn(int maxId, IntRange amountRange, FloatRange spawnReloadRange, bool spawnPosRandom)
    {
        if (!MatchNetwork.IsMasterClient)
        {
            return;
        }
        this.amountRange = amountRange;
        this.spawnReloadRange = spawnReloadRange;
        this.spawnPosRandom = spawnPosRandom;
        DrawAmounts();
        StartSpawn(maxId);
    }

    public void StartSpawn(int maxId)
    {
        this.maxId = Math.Clamp(maxId, 0, Math.Max(units.Length - 1, 0));
        enabled = true;
        StartRepeating();
    }

    private void StartRepeating()
    {
        spawning = true;
        CancelInvoke(nameof(Spawn));
        if (units.Length == 0)
        {
            return;
        }
        Spawn();
        float every = spawnReloadRange.getRandomValue();
        InvokeRepeating(nameof(Spawn), every, every);
    }

    public void StopSpawn()
    {
        spawning = false;
        CancelInvoke(nameof(Spawn));
        enabled = false;
    }

    public void Spawn()
    {
        gameMgr ??= InGameUtility.Ins?.gameManager;
        if (units.Length == 0 || spawnPoints.Length == 0 || gameMgr?.UnitMgr is not { } unitMgr)
        {
            return;
        }
        int id = randomCreeps ? (maxId == 0 ? 0 : GameRandom.Range(0, maxId)) : maxId;
        var template = units[Math.Clamp(id, 0, units.Length - 1)];
        int faction = playerFaction ? GameManager.PlayerFactionID : factionID;
        for (int i = 0; i < targetAmount; i++)
        {
            var point = spawnPosRandom ? spawnPoints[GameRandom.Range(0, spawnPoints.Length)] : spawnPoints[curSpawnId % spawnPoints.Length];
            var goTo = destination?.position ?? point.position;
            unitMgr.CreateUnit(template, faction, null, freeUnits, updatePopulation, -1, 1, point.position, template.transform.rotation, goTo);
            curSpawnId = (curSpawnId + 1) % spawnPoints.Length;
        }
    }
}
