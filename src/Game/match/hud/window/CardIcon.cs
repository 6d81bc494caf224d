using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The unit's picture on a shop card: the definition's thumbnail of the task the card shows,
/// once it has loaded; hidden for a task that makes no table unit or before its picture arrives.
/// </summary>
public sealed class CardIcon : Behaviour
{
    public TaskUI? card;
    public Image? icon;

    protected override void LateUpdate()
    {
        if (card is null || icon is null)
        {
            return;
        }
        var attributes = card.attributes;
        var tasks = attributes.taskLauncher?.tasksList;
        var task = tasks is not null && attributes.ID >= 0 && attributes.ID < tasks.Count ? tasks[attributes.ID] : null;
        var sprite = task is null ? null : GameplayUIManager.HeroDefinition(task.GetHeroCode())?.thumbSpr as Sprite;
        if (!ReferenceEquals(icon.sprite, sprite))
        {
            icon.sprite = sprite;
        }
        bool shown = sprite is not null;
        if (icon.gameObject.activeSelf != shown)
        {
            icon.gameObject.SetActive(shown);
        }
    }
}
