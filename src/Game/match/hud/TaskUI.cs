using Fivefold.Engine.UI;

namespace Varrow;

/// <summary>One button of the framework's task panel: it carries a task request and sends it when tapped.</summary>
public class TaskUI : Behaviour
{
    public TaskUIAttributes attributes;
    public TaskUITypes type;
    public Image? image;
    public Button? button;
    public Text? label;
    protected GameManager? gameMgr;

    public virtual void Init(GameManager gameMgr) => this.gameMgr = gameMgr;

    public virtual void Reload(TaskUIAttributes attributes, TaskUITypes type)
    {
        this.attributes = attributes;
        this.type = type;
        gameObject.SetActive(true);
    }

    public virtual void Disable() => gameObject.SetActive(false);

    /// <summary>Sends the request as a player command; the task manager reports a refusal itself.</summary>
    public ErrorMessage OnTaskClick() => gameMgr?.TaskMgr?.AddTask(attributes, true) ?? ErrorMessage.invalid;

    public bool IsInteractable() => button is null || button.interactable;
}
