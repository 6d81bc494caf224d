using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Inputs;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// An image's faction picture. The picture may arrive before the image was ever shown; the
/// loader then waits for the first showing, applies its rectangle once more (the layout is only
/// settled then) and removes itself.
/// </summary>
public class GameplayUISpriteLoader : Behaviour, IUISpriteLoader
{
    public Image? img;
    public RectTransform? thisRt;
    public AssetReferenceSprite? humanSprRaw, robotSprRaw, angleSprRaw, demonSprRaw, orcSprRaw;
    public RectTransform? humanRt, robotRt, angleRt, demonRt, orcRt;
    public RectTransform? theCustomRt;
    /// <summary>-1 not yet shown, 0 shown, 1 picture applied before the first showing.</summary>
    public int status = -1;

    public void LoadHuman() => Load(humanSprRaw, humanRt);
    public void LoadRobot() => Load(robotSprRaw, robotRt);
    public void LoadAngel() => Load(angleSprRaw, angleRt);
    public void LoadDemon() => Load(demonSprRaw, demonRt);
    public void LoadOrc() => Load(orcSprRaw, orcRt);

    public void Disable()
    {
        if (img is not null)
        {
            img.sprite = null;
        }
    }

    public void Enable() => LoadHuman();

    private void Load(AssetReferenceSprite? reference, RectTransform? rect)
    {
        if (reference is null)
        {
            return;
        }
        OstraHelper.LoadAssetReferenceSprite(reference, sprite =>
        {
            if (IsAlive(this))
            {
                ImplementToImg(sprite, rect);
            }
        });
    }

    public void ImplementToImg(Sprite? sprite, RectTransform? rect)
    {
        if (img is not null)
        {
            img.sprite = sprite;
        }
        SetCustomRt(rect);
        if (status == 0)
        {
            OnSetupCompleted();
        }
        else
        {
            status = 1;
        }
    }

    public void SetCustomRt(RectTransform? rect)
    {
        theCustomRt = rect;
        FactionLook.Apply(thisRt, rect);
    }

    protected override void OnEnable()
    {
        if (status == 1)
        {
            SetCustomRt(theCustomRt);
            OnSetupCompleted();
            return;
        }
        status = 0;
    }

    public void OnSetupCompleted() => Destroy(this);

    protected override void Update()
    {
        // A layout aid: the remembered rectangle again, on demand (not while the player types a chat line).
        if (Input.GetKeyDown(KeyCode.L) && GameplayUIManager.Ins?.chatInput?.isFocused != true)
        {
            SetCustomRt(theCustomRt);
            Log.Info("[GameplayUISpriteLoader] " + name + ": rectangle applied again");
        }
    }
}
