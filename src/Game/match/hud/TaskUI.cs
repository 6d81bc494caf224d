/*
 * Holds one task request and presents it as a HUD button with icon, tint, label, progress bar and
 * tooltip. Init supplies the game manager through which taps and tooltips are routed, and Reload
 * then stores a request and redraws the widgets for it. From there Update refreshes the bar on
 * each frame from the stored attributes and type, until Disable clears the enabled flag that
 * Update and ShowTaskInfo test. A tap checks the shop lock first and only then hands the request
 * to the task manager.
 */
using System.Globalization;
using System.Text;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Varrow;

/// <summary>
/// One button of the framework's task panel: it carries a task request and sends it when tapped.
/// Queued tasks show their progress, a multiple-selection entry its entity's health.
/// </summary>
public class TaskUI : Behaviour
{
    public TaskUIAttributes attributes;
    public TaskUITypes type;
    public ProgressBarUI progressBar = new();
    public Image? image;
    public Button? button;
    public Text? label;
    /// <summary>
    /// Null until Init runs; until then an unlocked tap returns invalid and the tooltip calls do
    /// nothing.
    /// </summary>
    protected GameManager? gameMgr;

    public bool isEnabled { get; private set; }

    public bool progressShown { get; private set; }

    public virtual void Init(GameManager gameMgr)
    {
        this.gameMgr = gameMgr;
        // A button assigned beforehand is kept; the component lookup runs only when the field is
        // null.
        button ??= GetComponent<Button>();
        progressBar.Init();
    }

    public virtual void Reload(TaskUIAttributes attributes, TaskUITypes type)
    {
        this.attributes = attributes;
        this.type = type;
        // A null source does not count as foreign and takes the other branch. A source that is set
        // but is no FactionEntity turns the button idle whatever type was passed in, so Update
        // leaves its bar alone.
        if (attributes.source is not null and not FactionEntity)
        {
            this.type = TaskUITypes.idleTask;
            ShowProgress(false);
        }
        else
        {
            bool progress = type is TaskUITypes.inProgressTask or TaskUITypes.multipleSelectionIndiv;
            ShowProgress(progress);
            if (progress)
            {
                // Empties the bar so that a reloaded button does not carry over the last task's
                // fill. It stays at zero for a queued task whose ID is not 0, because Update skips
                // those.
                progressBar.Update(0f);
            }
        }
        if (image is not null)
        {
            if (attributes.icon is Sprite icon)
            {
                image.sprite = icon;
            }
            // A fully transparent tint means the image keeps its own colour.
            if (attributes.color != Vector4.Zero)
            {
                // The test covers all four components, so a tint of (1, 1, 1, 0) is still
                // assigned.
                image.color = new Color(attributes.color.X, attributes.color.Y, attributes.color.Z, attributes.color.W);
            }
        }
        SetEnabled(true);
        // Reads the field, not the parameter, because the idle override above may have changed it.
        // A list of 12 entities gives "12" and a null list "0"; other types clear the text left by
        // an earlier task.
        SetLabel(this.type == TaskUITypes.multipleSelectionMul ? (attributes.sourceList?.Count ?? 0).ToString(CultureInfo.InvariantCulture) : "");
        gameObject.SetActive(true);
    }

    public virtual void Disable()
    {
        // The request and type stay stored and the object stays active; Reload switches the
        // widgets on again.
        SetEnabled(false);
        ShowProgress(false);
        SetLabel("");
    }

    private void SetEnabled(bool on)
    {
        // Set even when no widget exists, since Update and ShowTaskInfo rely on this flag alone.
        isEnabled = on;
        if (button is not null)
        {
            button.enabled = on;
            button.interactable = on;
        }
        if (image is not null)
        {
            image.enabled = on;
        }
    }

    private void ShowProgress(bool show)
    {
        progressShown = show;
        progressBar.Toggle(show);
    }

    private void SetLabel(string text)
    {
        if (label is not null)
        {
            label.text = text;
        }
    }

    /// <summary>Only the running task (queue position 0) moves; a multiple-selection entry shows its entity's health.</summary>
    protected override void Update()
    {
        if (!isEnabled)
        {
            return;
        }
        // When a case's guard fails, the bar keeps its last value.
        switch (type)
        {
            case TaskUITypes.inProgressTask when attributes.ID == 0 && attributes.taskLauncher is { } launcher:
                progressBar.Update(launcher.GetPendingTaskProgress(0));
                break;
            case TaskUITypes.multipleSelectionIndiv when attributes.source is FactionEntity entity && entity.EntityHealthComp.MaxHealth > 0:
                // The cast comes before the division to keep the fraction: 30 of 120 gives 0.25.
                // The guard above rules out division by zero.
                progressBar.Update((float)entity.EntityHealthComp.CurrHealth / entity.EntityHealthComp.MaxHealth);
                break;
        }
    }

    /// <summary>Sends the request as a player command; the task manager reports a refusal itself.</summary>
    public ErrorMessage OnTaskClick()
    {
        // Tested before anything is sent, so a locked unit never reaches AddTask. Without a HUD,
        // or for a task other than createUnit, this is false.
        if (IsShopLocked())
        {
            // Refused as the shop's own card refuses it.
            Fivefold.GameplayUIManager.Ins?.ShowToast(Fivefold.VxTaskUI.NotOwnedToast);
            Fivefold.AudioManager.Ins?.PlayInsuficentFundsSFX();
            return ErrorMessage.blocked;
        }
        return gameMgr?.TaskMgr?.AddTask(attributes, true) ?? ErrorMessage.invalid;
    }

    /// <summary>A unit the shop holds locked is locked on every button that would make it.</summary>
    public bool IsShopLocked() =>
        attributes.type == TaskTypes.createUnit && Fivefold.GameplayUIManager.Ins is { } hud && hud.IsShopTaskLocked(attributes.taskLauncher, attributes.ID);

    /// <summary>
    /// A missing button counts as interactable.
    /// </summary>
    public bool IsInteractable() => button is null || button.interactable;

    public void ShowTaskInfo()
    {
        // Only a null text suppresses the tooltip; an empty string is still shown.
        if (!isEnabled || TaskInfo() is not { } text)
        {
            return;
        }
        gameMgr?.UIMgr?.ShowTooltip(text);
    }

    /// <summary>
    /// Not tied to isEnabled, so a tooltip can still be closed after its button was disabled.
    /// </summary>
    public void HideTaskInfo() => gameMgr?.UIMgr?.HideTooltip();

    /// <summary>The tooltip of the button's task; none for the deselect entries.</summary>
    public string? TaskInfo()
    {
        var source = attributes.source as FactionEntity;
        // The meaning of attributes.ID depends on the type: it picks a stored unit, a generator, a
        // placeable building or, by default, a launcher's task.
        switch (attributes.type)
        {
            case TaskTypes.deselectIndiv:
            case TaskTypes.deselectMul:
                return null;
            case TaskTypes.movement: return "Move unit.";
            case TaskTypes.build: return "Construct building.";
            case TaskTypes.collectResource: return "Collect resource.";
            case TaskTypes.convert: return "Convert enemy unit.";
            case TaskTypes.heal: return "Heal friendly unit.";
            case TaskTypes.cancelPendingTask: return "Cancel pending task.";
            case TaskTypes.attackTypeSelection: return "Switch attack type.";
            case TaskTypes.attack: return "Attack enemy unit/building.";
            case TaskTypes.toggleWander: return "Toggle wandering.";
            case TaskTypes.APCEject:
                return "Eject unit: " + (source?.APCComp?.GetStoredUnit(attributes.ID)?.GetName() ?? "") + " from the " + (source?.GetName() ?? "") + ".";
            case TaskTypes.APCEjectAll: return "Eject all units inside the " + (source?.GetName() ?? "") + ".";
            case TaskTypes.APCCall: return "Call units to get into the " + (source?.GetName() ?? "") + ".";
            case TaskTypes.generateResource:
                var generator = (source as Building)?.GeneratorComp?.GetGenerator(attributes.ID);
                return "Maximum amount reached! Click to collect " + (generator?.currAmount ?? 0).ToString(CultureInfo.InvariantCulture)
                    + " of " + (generator?.resourceType?.GetName() ?? "");
            case TaskTypes.placeBuilding:
                return PlaceBuildingInfo(gameMgr?.PlacementMgr?.GetBuilding(attributes.ID));
            default:
                var task = attributes.taskLauncher?.GetTask(attributes.ID);
                // Also reached when there is no launcher at all.
                if (task is null)
                {
                    return "";
                }
                // A table unit's order reads like its shop card.
                if (GameplayUIManager.UnitTooltip(task, GameplayUIManager.GoldPrice(task)) is { } unit)
                {
                    // Returning here leaves out the task's own description and both resource
                    // lists.
                    return unit;
                }
                string text = task.GetDescription();
                AddResourceInfo(task.GetRequiredResources(), "Required Resources", ref text);
                AddResourceInfo(task.GetCompleteResources(), "Complete Resources", ref text);
                return text;
        }
    }

    private static string PlaceBuildingInfo(Building? building)
    {
        // Covers a missing placement manager as well as an ID that yields no building.
        if (building is null)
        {
            return "";
        }
        var text = new StringBuilder(building.GetName() + ": " + building.GetDescription());
        var required = building.GetRequiredBuildings();
        if (required.Count > 0)
        {
            text.Append("\n<b>Required Buildings:</b>");
            // Each name brings its own leading space, so Barracks and Forge read " Barracks -
            // Forge".
            text.Append(string.Join(" -", required.Select(r => " " + r.GetName())));
        }
        // AddResourceInfo extends a string by reference, so the builder is turned into one first.
        string result = text.ToString();
        AddResourceInfo(building.GetResources(), "Required Resources", ref result);
        return result;
    }

    /// <summary>Appends a titled list " name: amount" joined by " -"; an empty list adds nothing.</summary>
    public static void AddResourceInfo(IReadOnlyList<ResourceInput>? resources, string title, ref string text)
    {
        // Leaving before the title is added avoids a heading with nothing under it.
        if (resources is null || resources.Count == 0)
        {
            return;
        }
        // Gold 50 and Wood 20 add a new line with the title, then " Gold: 50 - Wood: 20".
        text += "\n<b>" + title + ":</b>"
            + string.Join(" -", resources.Select(r => " " + r.Name + ": " + r.Amount.ToString(CultureInfo.InvariantCulture)));
    }
}
