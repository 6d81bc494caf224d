using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// A card of the local player's units of one type on the battlefield. Holding it makes the camera
/// follow one of them; a quick tap on one of its units right after steps the view through them.
/// </summary>
public class UnitCardItem : Behaviour
{
    static UnitCardItem() => ClassWide.Forgets(typeof(UnitCardItem), ResetShared);

    /// <summary>A battlefield tap this soon after the card's release counts as a step to the next unit.</summary>
    public const float StepTapWindow = 0.22f;
    /// <summary>Releases closer together than this keep the first one's time.</summary>
    public const float ReleaseSpacing = 1f;

    public Image? unitThumbImg;
    public Image? lvlImg;
    public Text? unitCountTxt;
    public Text? unitTypeTxt;
    public Image? unitTypeImg;
    public Image? borderImg;
    public string factionCode { get; private set; } = "";
    public List<FactionEntity> factionEntities = new();
    public bool isUsed { get; private set; }
    public bool isSelectedUnit;
    public bool isLocked { get; private set; }
    public float lastTouchTime = float.NegativeInfinity;
    public int clickCount;

    public static UnitCardItem? Current { get; private set; }

    private static int viewIndex;

    public static int unitIndexToView
    {
        get => viewIndex;
        set
        {
            viewIndex = value;
            Log.Info("[UnitCard] unit index to view " + value);
        }
    }

    public Image? UnitThumbImg => unitThumbImg;

    public int level => factionEntities.Count == 0 ? 1 : factionEntities[^1].ArmyBase?.level ?? 1;

    /// <summary>No card is pressed at the start of a match.</summary>
    public static void ResetShared()
    {
        Current = null;
        viewIndex = 0;
    }

    public void Setup(CharacterItemData definition, string unitCode, bool ownUnits)
    {
        UnitCardLook.Thumbnail(definition, unitThumbImg);
        factionCode = unitCode;
        isUsed = true;
        isSelectedUnit = ownUnits;
        RefreshCountTxt();
        if (ownUnits)
        {
            isLocked = true;
            gameObject.SetActive(true);
        }
        var levels = GameplayUIManager.Ins?.lvlSpr ?? [];
        if (lvlImg is not null && level - 1 < levels.Length)
        {
            lvlImg.sprite = levels[level - 1];
        }
        UnitCardLook.Fill(definition, unitTypeImg, unitTypeTxt, borderImg);
    }

    public void RefreshCountTxt()
    {
        if (unitCountTxt is not null)
        {
            unitCountTxt.text = factionEntities.Count.ToString();
        }
    }

    public void SetLocked(bool locked, bool selection) => isLocked = locked;

    public void Hide()
    {
        isLocked = false;
        gameObject.SetActive(false);
    }

    public void Disable()
    {
        factionCode = "";
        factionEntities.Clear();
        isUsed = false;
        gameObject.SetActive(false);
        isLocked = false;
    }

    private static CameraController? Camera => GameplayUIManager.Ins?.gameMgr?.CamMgr;

    public void OnPressedDown()
    {
        if (Current != this)
        {
            Current?.OnNotSelected();
            unitIndexToView = 0;
            Current = this;
        }
        if (factionEntities.Count > 0)
        {
            Camera?.SetFollowTarget(factionEntities[Math.Min(unitIndexToView, factionEntities.Count - 1)].transform);
        }
    }

    public void OnPressedUp()
    {
        if (!isLocked && Time.time - lastTouchTime >= ReleaseSpacing)
        {
            lastTouchTime = Time.time;
        }
        Camera?.SetFollowTarget(null);
    }

    /// <summary>A tap on one of this card's units on the battlefield.</summary>
    public void OnClicked()
    {
        clickCount = Time.time - lastTouchTime <= StepTapWindow ? (clickCount + 1 < 2 ? clickCount + 1 : 0) : 0;
        if (clickCount != 1 || factionEntities.Count == 0)
        {
            return;
        }
        int next = unitIndexToView + 1;
        unitIndexToView = next >= factionEntities.Count ? 0 : next;
        var camera = Camera;
        camera?.SetFollowTarget(null);
        camera?.LookAt(factionEntities[unitIndexToView].transform.position, false, 0f);
    }

    public void ShowUpgradePanel()
    {
        var hud = GameplayUIManager.Ins;
        if (hud is null)
        {
            return;
        }
        bool anotherCurrent = Current is not null && Current != this;
        if (!anotherCurrent && hud.isUnitDetailOpen)
        {
            hud.HideUnitDetail();
            Current = this;
            return;
        }
        if (factionEntities.Count > 0 && factionEntities[0].ArmyBase is { } army)
        {
            hud.OnUnitShopItemSelected(army.choosedHeroId, RectTransform.Of(gameObject));
            hud.HideSellAndUndoBtnUnitDetail();
        }
        Current = this;
    }

    /// <summary>The card never starts a camera-view routine of its own, so there is nothing to stop.</summary>
    public void OnNotSelected()
    {
    }

    public void OnPointerClick(PointerEventData eventData)
    {
    }
}
