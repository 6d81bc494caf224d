/*
 * Runs a building's generators and credits what they produce to the building's faction. Init has
 * to come first: it binds the building, empties the generators and sets IsActive, without which
 * Update returns at once. Update steps each generator and passes it a callback to HandOver, while
 * CollectResources reaches the same HandOver for a task-panel request. HandOver passes the amount
 * to the ResourceManager and leaves the generator at zero.
 */
using Fivefold.Engine.Audio;

namespace Varrow;

/// <summary>A building component that produces resources over time and hands them to its faction.</summary>
public class ResourceGenerator : Behaviour
{
    public Building? building;
    public List<Generator> generators = new();
    public int taskPanelCategory;
    public AudioClip? collectionAudio;
    private GameManager? gameMgr;
    /// <summary>
    /// Keeps the handler hooked once however often Init runs, and tells OnDestroy whether there is
    /// one to remove.
    /// </summary>
    private bool subscribed;

    public bool IsActive { get; set; }

    public int GetGeneratorsLength() => generators.Count;

    public Generator? GetGenerator(int id) => id >= 0 && id < generators.Count ? generators[id] : null;

    public int GetTaskPanelCategory() => taskPanelCategory;

    public void Init(GameManager gameMgr, Building owner)
    {
        building = owner;
        this.gameMgr = gameMgr;
        foreach (var generator in generators)
        {
            generator.currAmount = 0;
            generator.timer = generator.collectOneUnitTime;
        }
        // Online a generator produces on its owner's peer and on the master client only.
        if (GameManager.MultiplayerGame && !RTSHelper.IsLocalPlayer(owner))
        {
            enabled = false;
        }
        IsActive = true;
        if (!subscribed)
        {
            subscribed = true;
            CustomEvents.BuildingDestroyed += OnBuildingDestroyed;
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed)
        {
            subscribed = false;
            CustomEvents.BuildingDestroyed -= OnBuildingDestroyed;
        }
    }

    protected override void Update()
    {
        if (!IsActive || building is null || InGameUtility.Ins is not { m_isAllPlayerLoaded: true })
        {
            return;
        }
        bool computer = gameMgr?.GetFaction(building.FactionID)?.IsNPCFaction() ?? false;
        for (int i = 0; i < generators.Count; i++)
        {
            // A for loop's variable is shared by its closures, so the callback gets its own copy
            // and still names this generator if it runs after i has moved on.
            int id = i;
            if (generators[i].Step(Time.deltaTime, computer, () => HandOver(generators[id])))
            {
                CustomEvents.OnResourceGeneratorFull(this, i);
            }
        }
    }

    public void CollectResources(int generatorID)
    {
        var generator = GetGenerator(generatorID);
        if (generator is null || building is null)
        {
            return;
        }
        HandOver(generator);
        bool teamMate = generator.giveToTeam && building.FactionTeamId == GameManager.PlayerFactionTeamID;
        if (RTSHelper.IsLocalPlayer(building) || teamMate)
        {
            CustomEvents.OnResourceGeneratorCollected(this, generatorID);
            AudioManager.Play(gameMgr?.GetGeneralAudioSource(), collectionAudio, false);
        }
    }

    private void HandOver(Generator generator)
    {
        // With allowTakeGold off only a negative amount is passed on. The generator is set to zero
        // in either case, so 50 units handed over then are dropped, not kept for later. Without an
        // InGameUtility the amount is passed on.
        bool allowTakeGold = InGameUtility.Ins?.waveManager.allowTakeGold ?? true;
        if ((allowTakeGold || generator.currAmount < 0) && building is not null)
        {
            gameMgr?.ResourceMgr?.UpdateResource(building.FactionID, generator.GetResourceName(), generator.currAmount);
        }
        generator.currAmount = 0;
    }

    private void OnBuildingDestroyed(Building destroyed)
    {
        // The event reports whichever building was destroyed, so others are filtered out by
        // identity.
        if (!ReferenceEquals(destroyed, building))
        {
            return;
        }
        foreach (var generator in generators)
        {
            // The cast drops the fraction: a maximum of 100 divided by 3 becomes 33.
            generator.maxAmount = (int)(generator.maxAmount / generator.onBrokenDivide);
            generator.collectOneUnitTime = generator.maxAmount;
        }
    }
}
