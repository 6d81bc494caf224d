/*
 * Turns the selected entity into a name, description, icon and health or amount line, and writes
 * them to the panel's widgets. Show picks an Update method by the entity's type; that method
 * builds the texts and hands them to UpdateEntityUI, while health goes through its own pair of
 * methods. Init has to run before events can refresh the panel: it stores the manager that the
 * selection test reads and attaches the handlers to CustomEvents. Disable detaches them again. A
 * handler redraws only if its entity is the sole one selected.
 */
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Varrow;

/// <summary>
/// Describes the one selected entity: a unit or building with its owner, transport load,
/// population slots, workers and health; a resource with its collectors and amount. It follows
/// the building, collecting, resource and transport events while that entity stays the only one selected.
/// </summary>
public sealed class SingleSelectionPanelUI
{
    public GameObject? panel;
    public Text? nameText;
    public Text? descriptionText;
    public Image? icon;
    public bool showPopulationSlots = true;
    public Text? healthText;
    public ProgressBarUI healthBar = new();
    private GameManager? gameMgr;
    /// <summary>
    /// True while the handlers are attached. Attaching twice would run each handler twice per
    /// event, and a single Disable would then leave one copy behind.
    /// </summary>
    private bool subscribed;

    /// <summary>
    /// The entity last described, or null after Hide. The event handlers do not read it; they ask
    /// the selection itself.
    /// </summary>
    public Entity? Shown { get; private set; }

    public string NameLine { get; private set; } = "";

    public string DescriptionLine { get; private set; } = "";

    /// <summary>
    /// Holds health such as "30/120", a resource's "Amount 500" or "Infinite Amount", or nothing
    /// when neither applies.
    /// </summary>
    public string HealthLine { get; private set; } = "";

    public object? IconShown { get; private set; }

    public void Init(GameManager gameMgr)
    {
        this.gameMgr = gameMgr;
        healthBar.Init();
        Subscribe(true);
    }

    public void Disable() => Subscribe(false);

    /// <summary>
    /// Switches off the panel but leaves the events attached, so a later event for the only
    /// selected entity shows it again.
    /// </summary>
    public void Hide()
    {
        Shown = null;
        panel?.SetActive(false);
    }

    /// <summary>The entity's own description by its type.</summary>
    public void Show(Entity entity)
    {
        switch (entity)
        {
            case Unit unit:
                UpdateUnitUI(unit);
                break;
            case Building building:
                UpdateBuildingUI(building);
                break;
            case Resource resource:
                UpdateResourceUI(resource);
                break;
            // Other kinds of entity have no health to show here, so the line and bar of the
            // previous selection are cleared first.
            default:
                Shown = entity;
                DisableFactionEntityHealthUI();
                UpdateEntityUI(entity.GetName(), entity.GetDescription(), entity.GetIcon());
                break;
        }
    }

    /// <summary>
    /// A repeated call with the same value does nothing. The two branches must list the same
    /// handlers, because one missing from the second would keep this panel referenced by the event
    /// after Disable.
    /// </summary>
    private void Subscribe(bool on)
    {
        if (on == subscribed)
        {
            return;
        }
        subscribed = on;
        if (on)
        {
            CustomEvents.BuildingBuilt += RefreshBuilding;
            CustomEvents.UnitStartBuilding += RefreshBuildingOf;
            CustomEvents.UnitStopBuilding += RefreshBuildingOf;
            CustomEvents.ResourceAmountUpdated += RefreshResource;
            CustomEvents.UnitStartCollecting += RefreshResourceOf;
            CustomEvents.UnitStopCollecting += RefreshResourceOf;
            CustomEvents.APCAddUnit += RefreshTransport;
            CustomEvents.APCRemoveUnit += RefreshTransport;
        }
        else
        {
            CustomEvents.BuildingBuilt -= RefreshBuilding;
            CustomEvents.UnitStartBuilding -= RefreshBuildingOf;
            CustomEvents.UnitStopBuilding -= RefreshBuildingOf;
            CustomEvents.ResourceAmountUpdated -= RefreshResource;
            CustomEvents.UnitStartCollecting -= RefreshResourceOf;
            CustomEvents.UnitStopCollecting -= RefreshResourceOf;
            CustomEvents.APCAddUnit -= RefreshTransport;
            CustomEvents.APCRemoveUnit -= RefreshTransport;
        }
    }

    /// <summary>
    /// False before Init, without a selection manager, and when none or several entities are
    /// selected. The comparison is by reference, so another entity of the same kind does not match.
    /// </summary>
    private bool IsOnlySelected(Entity entity) =>
        gameMgr?.SelectionMgr?.selected is { Count: 1 } selected && ReferenceEquals(selected.GetSingleEntity(), entity);

    private void RefreshBuilding(Building building)
    {
        if (IsOnlySelected(building))
        {
            UpdateBuildingUI(building);
        }
    }

    private void RefreshBuildingOf(Unit unit, Building building) => RefreshBuilding(building);

    private void RefreshResource(Resource resource)
    {
        if (IsOnlySelected(resource))
        {
            UpdateResourceUI(resource);
        }
    }

    private void RefreshResourceOf(Unit unit, Resource resource) => RefreshResource(resource);

    /// <summary>
    /// The event brings the transport component, not the entity that carries it, so the owner is
    /// looked up first. It may be a unit or a building, and each has its own layout.
    /// </summary>
    private void RefreshTransport(APC transport, Unit unit)
    {
        if (transport.FactionEntity is not { } owner || !IsOnlySelected(owner))
        {
            return;
        }
        if (owner is Unit carrier)
        {
            UpdateUnitUI(carrier);
        }
        else if (owner is Building building)
        {
            UpdateBuildingUI(building);
        }
    }

    /// <summary>
    /// Gives the caller's wording for an entity without a faction, otherwise "type - name". Missing
    /// type information leaves the part before the dash empty.
    /// </summary>
    private string OwnerLine(FactionEntity entity, string free)
    {
        if (entity.IsFree())
        {
            return free;
        }
        var slot = gameMgr?.GetFaction(entity.FactionID);
        return (slot?.GetTypeInfo()?._name ?? "") + " - " + slot?.GetName();
    }

    /// <summary>
    /// Begins with its own line break so that it can be appended to any description, as in
    /// "\nCapacity: 3/8". An entity that is no transport adds nothing.
    /// </summary>
    private static string TransportLine(FactionEntity entity) =>
        entity.APCComp is { } transport ? "\nCapacity: " + transport.storedUnits.Count + "/" + transport.GetCapacity() : "";

    public void UpdateUnitUI(Unit unit)
    {
        Shown = unit;
        string description = unit.GetDescription() + TransportLine(unit);
        if (showPopulationSlots)
        {
            description += "\n<b>Population Slots:</b> " + unit.GetPopulationSlots();
        }
        UpdateEntityUI(unit.GetName() + " (" + OwnerLine(unit, "Free Unit") + ")", description, unit.GetIcon());
        UpdateFactionEntityHealthUI(unit);
    }

    public void UpdateBuildingUI(Building building)
    {
        Shown = building;
        string description = building.GetDescription();
        // The pattern covers both a missing worker manager and one with no workers; in either case
        // no count is added.
        if (building.WorkerMgr is { currWorkers: > 0 } workers)
        {
            description += workers.currWorkers + "/" + workers.GetAvailableSlots();
        }
        description += TransportLine(building);
        UpdateEntityUI(building.GetName() + " (" + OwnerLine(building, "Free Building") + ")", description, building.GetIcon());
        UpdateFactionEntityHealthUI(building);
    }

    public void UpdateResourceUI(Resource resource)
    {
        Shown = resource;
        // Must come before the amount is written below: both use healthText, and this call hides
        // it and empties HealthLine.
        DisableFactionEntityHealthUI();
        string description = resource.GetDescription();
        if (resource.ShowCollectors)
        {
            // A resource without a worker manager reads 0/0.
            description += "\nCollectors: " + (resource.WorkerMgr?.currWorkers ?? 0) + "/" + (resource.WorkerMgr?.GetAvailableSlots() ?? 0);
        }
        UpdateEntityUI(resource.GetName(), description, resource.GetResourceType()?.icon);
        // Resources borrow the health text for their amount, while the health bar stays off.
        // Without the widget, or with ShowAmount off, HealthLine stays empty.
        if (healthText is not null && resource.ShowAmount)
        {
            HealthLine = resource.IsInfinite() ? "Infinite Amount" : "Amount " + resource.GetAmount();
            healthText.gameObject.SetActive(true);
            healthText.text = HealthLine;
        }
    }

    /// <summary>
    /// The common last step of every description. It hides the multiple selection panel, then
    /// stores the texts before touching widgets, so the properties are right even when a widget is
    /// missing.
    /// </summary>
    private void UpdateEntityUI(string name, string description, object? sprite)
    {
        gameMgr?.UIMgr?.HideMultipleSelectionPanel();
        NameLine = name;
        DescriptionLine = description;
        IconShown = sprite;
        panel?.SetActive(true);
        if (nameText is not null)
        {
            nameText.gameObject.SetActive(true);
            nameText.text = name;
        }
        if (descriptionText is not null)
        {
            descriptionText.gameObject.SetActive(true);
            descriptionText.text = description;
        }
        if (icon is not null)
        {
            icon.gameObject.SetActive(true);
            // The icon arrives as a plain object; anything that is not a Sprite clears the
            // picture.
            icon.sprite = sprite as Sprite;
        }
    }

    public void UpdateFactionEntityHealthUI(FactionEntity entity)
    {
        var health = entity.EntityHealthComp;
        if (health is null)
        {
            return;
        }
        HealthLine = health.CurrHealth + "/" + health.MaxHealth;
        if (healthText is not null)
        {
            healthText.gameObject.SetActive(true);
            healthText.text = HealthLine;
        }
        healthBar.Toggle(true);
        // The cast keeps the fraction when health is in whole numbers: 30 of 120 fills 0.25, not
        // 0. A maximum of 0 gives an empty bar instead of a division by zero.
        healthBar.Update(health.MaxHealth == 0 ? 0f : health.CurrHealth / (float)health.MaxHealth);
    }

    public void DisableFactionEntityHealthUI()
    {
        HealthLine = "";
        healthText?.gameObject.SetActive(false);
        healthBar.Toggle(false);
    }
}
