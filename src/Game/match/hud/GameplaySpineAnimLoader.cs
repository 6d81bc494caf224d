using Fivefold.Engine.Animation;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// A skeleton animation's faction skin. The skeleton only takes a skin once its element has been
/// shown; a load asked for before that waits, by name, for the first showing.
/// </summary>
public class GameplaySpineAnimLoader : Behaviour, IUISpriteLoader
{
    public SkeletonGraphic? skeletonGraphic;
    /// <summary>The skin of each faction: 0 human, 1 robot, 2 angel, 3 demon, 4 orc.</summary>
    public string[] skinName = new string[5];
    public RectTransform? thisRt;
    public RectTransform? humanRt, robotRt, angleRt, demonRt, orcRt;
    public string onEnableToInvoke = "";
    public bool isHasOnEnable;

    public void LoadHuman() => Load(nameof(LoadHuman), 0, humanRt);
    public void LoadRobot() => Load(nameof(LoadRobot), 1, robotRt);
    public void LoadAngel() => Load(nameof(LoadAngel), 2, angleRt);
    public void LoadDemon() => Load(nameof(LoadDemon), 3, demonRt);
    public void LoadOrc() => Load(nameof(LoadOrc), 4, orcRt);

    public void Disable()
    {
    }

    public void Enable()
    {
    }

    protected override void OnEnable()
    {
        isHasOnEnable = true;
        switch (onEnableToInvoke)
        {
            case nameof(LoadHuman): LoadHuman(); break;
            case nameof(LoadRobot): LoadRobot(); break;
            case nameof(LoadAngel): LoadAngel(); break;
            case nameof(LoadDemon): LoadDemon(); break;
            case nameof(LoadOrc): LoadOrc(); break;
        }
    }

    private void Load(string operation, int faction, RectTransform? rect)
    {
        if (!isHasOnEnable)
        {
            onEnableToInvoke = operation;
            return;
        }
        ImplementToSpine(faction < skinName.Length ? skinName[faction] ?? "" : "", rect);
    }

    public void ImplementToSpine(string theSkinName, RectTransform? rect)
    {
        FactionLook.Apply(thisRt, rect);
        if (skeletonGraphic is not null)
        {
            skeletonGraphic.SetSkin(theSkinName);
            skeletonGraphic.SetSlotsToSetupPose();
            skeletonGraphic.Redraw();
        }
        Destroy(this);
    }
}
