using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>What the faction skin loaders share: the faction's pick of five settings and the optional rectangle.</summary>
public static class FactionLook
{
    /// <summary>The setting of a race, in the loaders' faction order: human, robot, angel, demon, orc.</summary>
    public static T Pick<T>(Race race, T human, T robot, T angel, T demon, T orc) => race switch
    {
        Race.Human => human,
        Race.Robot => robot,
        Race.Angel => angel,
        Race.Demon => demon,
        _ => orc,
    };

    /// <summary>The element takes the rectangle's position, width and height; without one it stays as it is.</summary>
    public static void Apply(RectTransform? element, RectTransform? rect)
    {
        if (element is null || rect is null)
        {
            return;
        }
        element.transform.position = rect.transform.position;
        element.sizeDelta = rect.rect.size;
    }

    /// <summary>Runs the loader operation of the race on a loader.</summary>
    public static void Load(IUISpriteLoader loader, Race race)
    {
        switch (race)
        {
            case Race.Human: loader.LoadHuman(); break;
            case Race.Robot: loader.LoadRobot(); break;
            case Race.Angel: loader.LoadAngel(); break;
            case Race.Demon: loader.LoadDemon(); break;
            default: loader.LoadOrc(); break;
        }
    }
}
