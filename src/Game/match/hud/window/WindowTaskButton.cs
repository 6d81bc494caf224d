using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// A task button as the window draws it: a tile in the shop cards' colours with the order's name,
/// the queue's fill along its foot, greyed while its task cannot be paid for, and the tooltip
/// while the pointer rests on it. A returned button leaves the layout.
/// </summary>
public sealed class WindowTaskButton : TaskUI, IPointerEnterHandler, IPointerExitHandler
{
    public static readonly Color TileColor = BattleHud.CardColor;
    public static readonly Color CaptionColor = Color.white;
    public static readonly Color CountColor = new(0.1f, 0.08f, 0.02f);

    public Text? caption;
    public Image? fill;

    /// <summary>The task's own tint (white when it has none), kept for the greyed look.</summary>
    private Color tint = Color.white;

    /// <summary>The line under a unit the shop holds locked, as its card says it.</summary>
    public const string LockedCaption = "Locked";

    private bool shownLocked;

    /// <summary>Whether the tile's task can be paid for now; orders without a price always can.</summary>
    public bool affordable { get; private set; } = true;

    public override void Reload(TaskUIAttributes attributes, TaskUITypes type)
    {
        base.Reload(attributes, type);
        // A task without a tint of its own keeps the tile's colour, not the last task's.
        var c = attributes.color;
        tint = c == Vector4.Zero ? Color.white : new Color(c.X, c.Y, c.Z, c.W);
        if (caption is not null)
        {
            caption.text = Caption(attributes);
        }
        shownLocked = false;
        RefreshLook();
    }

    public override void Disable()
    {
        base.Disable();
        if (caption is not null)
        {
            caption.text = "";
        }
        gameObject.SetActive(false);
    }

    protected override void Update()
    {
        base.Update();
        if (fill is not null)
        {
            fill.enabled = isEnabled && progressShown;
            fill.fillAmount = progressBar.Progress;
        }
        // Gold comes and goes while the tile is up.
        if (isEnabled)
        {
            RefreshLook();
        }
    }

    private void RefreshLook()
    {
        affordable = CanAfford();
        bool locked = IsShopLocked();
        if (caption is not null && locked != shownLocked)
        {
            caption.text = Caption(attributes) + (locked ? "\n" + LockedCaption : "");
        }
        shownLocked = locked;
        if (image is not null)
        {
            var shade = affordable && !locked ? Color.white : VxTaskUI.Grey;
            image.color = new Color(TileColor.r * tint.r * shade.r, TileColor.g * tint.g * shade.g, TileColor.b * tint.b * shade.b, TileColor.a * tint.a);
        }
    }

    /// <summary>Only a launcher's own tasks carry a price; the queue's cancel tiles and the unit orders do not.</summary>
    private bool CanAfford()
    {
        if (attributes.type == TaskTypes.cancelPendingTask || attributes.taskLauncher is not { } launcher
            || launcher.GetTask(attributes.ID) is not { } task || task.requiredResources.Count == 0)
        {
            return true;
        }
        var resources = gameMgr?.ResourceMgr;
        int faction = (attributes.source as FactionEntity)?.FactionID ?? GameManager.PlayerFactionID;
        return resources is null || resources.HasRequiredResources(task.requiredResources, faction);
    }

    public void OnPointerEnter(PointerEventData eventData) => ShowTaskInfo();

    public void OnPointerExit(PointerEventData eventData) => HideTaskInfo();

    /// <summary>The launcher's tasks and the queue name the unit they make; the other orders their kind.</summary>
    public static string Caption(TaskUIAttributes attributes)
    {
        var task = attributes.taskLauncher is { } launcher
            ? attributes.type == TaskTypes.cancelPendingTask ? (attributes.ID >= 0 && attributes.ID < launcher.tasksQueue.Count ? launcher.GetTask(launcher.tasksQueue[attributes.ID]) : null) : launcher.GetTask(attributes.ID)
            : null;
        string? made = task is null ? null
            : GameplayUIManager.HeroDefinition(task.GetHeroCode())?.characterName
                ?? task.unitCreationAttributes.prefabs.FirstOrDefault()?.GetName() ?? task.code;
        return attributes.type switch
        {
            TaskTypes.cancelPendingTask => "Cancel\n" + (made ?? ""),
            TaskTypes.movement => "Move",
            TaskTypes.attack => "Attack",
            TaskTypes.toggleWander => "Wander",
            TaskTypes.attackTypeSelection => "Switch attack",
            TaskTypes.APCEject => "Eject",
            TaskTypes.APCEjectAll => "Eject all",
            TaskTypes.APCCall => "Call",
            TaskTypes.generateResource => "Collect",
            TaskTypes.collectResource => "Collect",
            TaskTypes.placeBuilding => "Place",
            TaskTypes.build => "Build",
            TaskTypes.heal => "Heal",
            TaskTypes.convert => "Convert",
            // A selected unit's tile names it; a tap takes it out of the selection.
            TaskTypes.deselectIndiv => attributes.source?.GetName() ?? "",
            TaskTypes.deselectMul => attributes.sourceList is { Count: > 0 } many ? many[0].GetName() : "",
            _ => made ?? attributes.type.ToString(),
        };
    }
}
