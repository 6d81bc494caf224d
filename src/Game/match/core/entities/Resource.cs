/*
 * Models a map deposit that units collect from until it runs dry. Init registers it and prepares
 * its models; after that AddAmount is the entry for changes and either applies them at once
 * offline or sends them as an input online. AddAmountLocal does the bookkeeping, credits the
 * collector and, once the stock is gone, calls DestroyResource, which splits in the same way into
 * a sending form and DestroyResourceLocal. The Local forms change state here without sending the
 * change to other peers.
 */
namespace Varrow;

/// <summary>A collectable map resource: a mine, a tree, a treasure chest.</summary>
public class Resource : Entity
{
    public ResourceTypeInfo? resourceType;
    public bool infiniteAmount;
    public int amount = 1000;
    /// <summary>
    /// When false, an emptied resource stays on the map: DestroyResourceLocal raises the empty
    /// event and returns before the treasure and the removal.
    /// </summary>
    public bool destroyOnEmpty = true;
    public GameObject? secondaryModel;
    public ResourceSelection? secondarySelection;
    /// <summary>
    /// Set by the first amount change and not cleared here, so the swap to the secondary model runs
    /// once.
    /// </summary>
    public bool collected;
    public bool canCollectOutsideBorder;
    public float collectOneUnitDuration = 1.5f;
    public bool showCollectors = true;
    public bool showAmount = true;

    public int ID { get; set; } = -1;

    public int FactionID { get; set; } = -1;

    public Treasure? TreasureComp { get; set; }

    public WorkerManager? WorkerMgr { get; set; }

    public override EntityTypes Type => EntityTypes.resource;

    public ResourceTypeInfo? GetResourceType() => resourceType;

    public bool IsInfinite() => infiniteAmount;

    public int GetAmount() => amount;

    /// <summary>
    /// An infinite resource does not count as empty, even at amount 0.
    /// </summary>
    public bool IsEmpty() => amount <= 0 && !infiniteAmount;

    public bool CanCollectOutsideBorder() => canCollectOutsideBorder;

    public float GetCollectOneUnitDuration() => collectOneUnitDuration;

    public void UpdateCollectOneUnitDuration(float delta) => collectOneUnitDuration += delta;

    public bool ShowCollectors => showCollectors;

    public bool ShowAmount => showAmount;

    public override void Init(GameManager gameMgr)
    {
        base.Init(gameMgr);
        TreasureComp = GetComponent<Treasure>();
        WorkerMgr = GetComponent<WorkerManager>();
        WorkerMgr?.Init();
        FactionID = -1;
        DisableSelectionPlane();
        // The ID is -1 when there is no resource manager to ask.
        ID = gameMgr.ResourceMgr?.GetResourceID(resourceType?.GetName() ?? "") ?? -1;
        color = resourceType?.GetMinimapIconColor() ?? color;
        secondaryModel?.SetActive(false);
        if (secondarySelection is not null)
        {
            secondarySelection.gameObject.SetActive(false);
            secondarySelection.Init(gameMgr, this);
        }
        // The field is scaled in place: 1.5 at a speed modifier of 2 becomes 0.75, and a further
        // Init would scale it again.
        collectOneUnitDuration /= gameMgr.GetSpeedModifier();
        ToggleModel(true);
        if (selection is not null)
        {
            gameMgr.MinimapIconMgr?.Assign(selection);
        }
        gameMgr.ResourceMgr?.AddResource(this);
        CustomEvents.OnResourceAdded(this);
    }

    /// <summary>The sending form of an amount change made by a collecting unit.</summary>
    public void AddAmount(int value, Unit? source)
    {
        // Progress, not a fault: at info level, so the console of a normal session shows only what went wrong.
        Log.Info("[Bisa optimize] AddAmount");
        if (!GameManager.MultiplayerGame)
        {
            AddAmountLocal(value, source);
            return;
        }
        // Online, the peer that owns the collecting unit sends the change, so one collection does
        // not go out from several peers. A change without a source is not sent.
        if (source is not null && RTSHelper.VxIsLocalPlayer(source))
        {
            InputManager.SendInput(new NetworkInput(InputMode.resource, InputMode.resource) { value = value }, this, source, false);
        }
    }

    /// <summary>
    /// Collecting passes a negative value: -5 takes an amount of 100 down to 95 and credits the
    /// collector's side with 5, hence the sign flips below.
    /// </summary>
    public void AddAmountLocal(int value, Unit? source)
    {
        if (!collected)
        {
            collected = true;
            if (secondaryModel is not null)
            {
                ToggleModel(false);
                secondaryModel.SetActive(true);
                if (secondarySelection is not null)
                {
                    // The old selection gives up its minimap icon before the field is pointed at
                    // the secondary one; afterwards it could no longer be reached through
                    // selection.
                    selection?.DisableMinimapIcon();
                    selection?.gameObject.SetActive(false);
                    secondarySelection.gameObject.SetActive(true);
                    selection = secondarySelection;
                    gameMgr?.MinimapIconMgr?.Assign(secondarySelection);
                }
            }
        }
        if (!infiniteAmount)
        {
            amount += value;
            CustomEvents.OnResourceAmountUpdated(this);
        }
        if (source is not null)
        {
            if (gameMgr?.ResourceMgr is { autoCollect: true } resources)
            {
                // With autoCollect the faction is paid at once. Otherwise the amount goes to the
                // unit's collector as something still to be dropped off.
                resources.UpdateResource(source.FactionID, resourceType?.GetName() ?? "", -value);
            }
            else
            {
                source.CollectorComp?.UpdateDropOffResources(ID, -value);
            }
        }
        if (amount <= 0 && !infiniteAmount)
        {
            DestroyResource(source);
        }
    }

    public void DestroyResource(Unit? source)
    {
        if (!GameManager.MultiplayerGame)
        {
            DestroyResourceLocal(source);
            return;
        }
        if (source is not null && RTSHelper.VxIsLocalPlayer(source))
        {
            InputManager.SendInput(new NetworkInput(InputMode.destroy, InputMode.resource), this, source, false);
        }
    }

    public void DestroyResourceLocal(Unit? source)
    {
        // The last collection can overshoot, as in 3 - 5 = -2, so the amount is set to 0 before
        // listeners of the empty event read it.
        amount = 0;
        CustomEvents.OnResourceEmpty(this);
        if (!destroyOnEmpty)
        {
            return;
        }
        // Without a known collector the treasure stays unclaimed rather than going to nobody.
        if (TreasureComp is not null && source is not null && gameMgr is not null)
        {
            TreasureComp.Trigger(source.FactionID, gameMgr);
        }
        gameMgr?.ResourceMgr?.RemoveResource(this);
        selection?.DisableMinimapIcon();
        GameObject.Destroy(gameObject);
        CustomEvents.OnResourceDestroyed(this);
    }
}
