using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// A task button as the window draws it: a tile with the order's name, the queue's fill along
/// its foot, and the tooltip while the pointer rests on it. A returned button leaves the layout.
/// </summary>
public sealed class WindowTaskButton : TaskUI, IPointerEnterHandler, IPointerExitHandler
{
    public static readonly Color TileColor = new(0.86f, 0.88f, 0.92f);

    public Text? caption;
    public Image? fill;

    public override void Reload(TaskUIAttributes attributes, TaskUITypes type)
    {
        base.Reload(attributes, type);
        // A task without a tint of its own keeps the tile's colour, not the last task's.
        if (image is not null && attributes.color == Vector4.Zero)
        {
            image.color = TileColor;
        }
        if (caption is not null)
        {
            caption.text = Caption(attributes);
        }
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
            _ => made ?? attributes.type.ToString(),
        };
    }
}
