using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// A unit purchase card of the shop. A tap during preparation puts the card's hidden model and a
/// footprint at the next free spot of the player's grid, queues model, footprint and spot on the
/// director for the unit to adopt, and launches the unit-creation task, paid in gold. A refused
/// launch takes all three back, so the card works again at once.
/// </summary>
public class VxTaskUI : TaskUI, IPointerClickHandler, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler, IUpgradeLvl
{
    static VxTaskUI() => ClassWide.Forgets(typeof(VxTaskUI), ResetShared);

    /// <summary>Two purchases are at least this far apart, across all cards.</summary>
    public const float PurchaseInterval = 0.3f;

    public static readonly Color Grey = new(0.45f, 0.45f, 0.45f, 1f);

    /// <summary>The card's own colour, shown as it is when the unit can be bought and greyed when not.</summary>
    public Color baseColor = Color.white;

    public Text? priceTxt;
    public Text? unitNameTxt;
    public Text? unitTypeTxt;
    public GameObject? lockImg;

    /// <summary>What a press on a locked unit says.</summary>
    public const string NotOwnedToast = "Not owned!";
    public GameObject[] lvlObj = [];
    public GameObject? highlightObj;
    public GameObject? onSelectedObj;
    public CharacterItemData? cid;
    public FactionEntityTask? fet;
    public bool isPriceChangeImplemented;

    /// <summary>Builds the hidden model a purchase shows on the grid until its unit stands there.</summary>
    public Func<GameObject>? placeholderFactory;

    private GameObject? placeholder;

    /// <summary>The purchase of this card still waiting for its unit: its model, footprint and spot in the director's queues.</summary>
    private (GameObject model, SetupHeroHelper helper, PlaceGrid footprint, Vector3 spawn)? waiting;

    public static VxTaskUI? current { get; private set; }

    public static float lastPurchaseTime { get; set; } = float.NegativeInfinity;

    /// <summary>Whether the card's unit can be bought right now (the card's colour).</summary>
    public bool purchaseable { get; private set; }

    public int price { get; private set; }

    public int level { get; private set; } = 1;

    public GameObject? Placeholder => placeholder;

    public int HeroCode => attributes.taskLauncher?.GetTask(attributes.ID)?.GetHeroCode() ?? FactionEntityTask.HeroCodeUnknown;

    private static GameplayUIManager? Hud => GameplayUIManager.Ins;

    public static void ResetShared()
    {
        current = null;
        lastPurchaseTime = float.NegativeInfinity;
    }

    public override void Reload(TaskUIAttributes attributes, TaskUITypes type)
    {
        if (!gameObject.activeInHierarchy)
        {
            return;
        }
        base.Reload(attributes, type);
        SetColor(IsRequirementMet() ? Color.white : Grey);
        highlightObj?.SetActive(true);
        if (fet is not null && fet.requiredResources.Count > 0)
        {
            if (!isPriceChangeImplemented)
            {
                // The task itself is changed, so the launch charges the price the card shows.
                var first = fet.requiredResources[0];
                // The skill tree's army-cost levels, read from the player's match data when the battle opened.
                float reduction = InGameUtility.Ins?.reduceArmyCostPerc ?? 0f;
                fet.requiredResources[0] = new ResourceInput(first.Name, ShopPrices.Reduced(first.Amount, reduction));
                isPriceChangeImplemented = true;
            }
            price = fet.requiredResources[0].Amount;
            SetText(priceTxt, ShopPrices.Label(price));
            level = OwnedLevel(HeroCode);
            ShowLvl(level);
            RefreshHighlight(level);
        }
        SetText(unitNameTxt, cid?.characterName is { Length: > 0 } name ? name : fet?.UnitCode ?? "");
        onSelectedObj?.SetActive(ReferenceEquals(current, this));
    }

    public override void Disable()
    {
        // A shop card leaves the shop while it cannot be bought (a panel button only goes blank),
        // and comes back whole when locked or unlocked.
        gameObject.SetActive(false);
        onSelectedObj?.SetActive(false);
        highlightObj?.SetActive(false);
        ShowLvl(0);
    }

    public void Lock()
    {
        Disable();
        gameObject.SetActive(true);
        SetColor(Grey);
        lockImg?.SetActive(true);
    }

    public void Unlock()
    {
        gameObject.SetActive(true);
        if (button is not null)
        {
            button.interactable = true;
        }
        SetColor(Color.white);
        lockImg?.SetActive(false);
        ShowLvl(0);
    }

    public bool IsLocked => lockImg is { activeSelf: true };

    public bool IsRequirementMet()
    {
        if (attributes.taskLauncher is not { } launcher || launcher.GetTask(attributes.ID) is not { } task)
        {
            return true;
        }
        fet = task;
        var resources = gameMgr?.ResourceMgr ?? InGameUtility.Ins?.gameManager?.ResourceMgr;
        return resources is null || resources.HasRequiredResources(task.requiredResources, GameManager.PlayerFactionID);
    }

    public void OnResourceChanged()
    {
        if (IsDestroyed || attributes.taskLauncher is null)
        {
            return;
        }
        purchaseable = IsRequirementMet() && !(Hud?.IsPurchasedUnitFull() ?? false);
        SetColor(purchaseable ? Color.white : Grey);
        RefreshHighlight(OwnedLevel(HeroCode));
    }

    public void ShowLvl(int lvl)
    {
        for (int i = 0; i < lvlObj.Length; i++)
        {
            lvlObj[i].SetActive(lvl == i + 1);
        }
    }

    private void RefreshHighlight(int lvl)
    {
        if (attributes.taskLauncher is null || highlightObj is null)
        {
            return;
        }
        int gold = gameMgr?.ResourceMgr?.GetResourceAmount(GameManager.PlayerFactionID, InGameDataCenter.defaultCurrencyName) ?? 0;
        bool next = cid is not null && lvl < cid.upgradePrice.Length && gold >= cid.upgradePrice[lvl];
        highlightObj.SetActive(IsInteractable() && next);
    }

    public void SetSelected(bool selected)
    {
        if (selected)
        {
            if (current is not null && !ReferenceEquals(current, this))
            {
                current.SetSelected(false);
            }
            current = this;
        }
        else
        {
            Hud?.HideUnitDetail();
            if (ReferenceEquals(current, this))
            {
                current = null;
            }
        }
        onSelectedObj?.SetActive(selected);
    }

    /// <summary>Where the card's icon stands; the tutorial points at it.</summary>
    public Vector3 IconPos() => (image is not null ? image.transform : transform).position;

    /// <summary>The upgrade card opened from a shop card belongs to the shop.</summary>
    public bool IsShop() => true;

    public void OnUpgraded(int level)
    {
    }

    /// <summary>Opens the unit detail for this card's unit, or closes it when it is already open for this card.</summary>
    public void ShowUpgradePanel()
    {
        if (current is not null && !ReferenceEquals(current, this))
        {
            current.SetSelected(false);
        }
        else if (Hud is { isUnitDetailOpen: true } open)
        {
            open.HideUnitDetail();
            current = this;
            return;
        }
        Hud?.OnUnitShopItemSelected(HeroCode, RectTransform.Of(gameObject));
        Hud?.HideSellAndUndoBtnUnitDetail();
        current = this;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!IsLocked && IsInteractable())
        {
            Dragable.X_OnMouseDown();
        }
        if (IsLocked)
        {
            Hud?.ShowToast(NotOwnedToast);
            AudioManager.Ins?.PlayInsuficentFundsSFX();
        }
        else if (Hud?.IsPurchasedUnitFull() == true)
        {
            Hud.ShowToast("Max unit reached!");
            AudioManager.Ins?.PlayInsuficentFundsSFX();
        }
        else if (!IsRequirementMet() || Hud?.isShopOn != true)
        {
            // A press that cannot buy is heard as such.
            AudioManager.Ins?.PlayInsuficentFundsSFX();
        }
    }

    public void OnPointerClick(PointerEventData eventData) => Purchase();

    public void OnPointerEnter(PointerEventData eventData) =>
        gameMgr?.UIMgr?.ShowTooltip(GameplayUIManager.UnitTooltip(fet, price) ?? fet?.GetDescription() ?? "");

    public void OnPointerExit(PointerEventData eventData) => gameMgr?.UIMgr?.HideTooltip();

    /// <summary>Drags the card's model over the ground; a drop on the player's grid buys the unit there.</summary>
    public DragableUIPlaceholder Dragable
    {
        get
        {
            if (dragable is null || !EngineObject.IsAlive(dragable))
            {
                dragable = GetComponent<DragableUIPlaceholder>() ?? gameObject.AddComponent<DragableUIPlaceholder>();
                dragable.transitionImg = image;
                dragable.Setup(CachePlaceholder, InGameUtility.Ins?.VxFactionData?.transform.rotation ?? Quaternion.Identity,
                    null, null, OnPlaced, null, true);
                dragable.isInsideArea = at => Hud?.IsInsideGridArea(at) == true;
                dragable.oriClr = baseColor;
            }
            return dragable;
        }
    }

    private DragableUIPlaceholder? dragable;

    /// <summary>A drop of the card's model: on the player's grid it buys the unit at the free spot nearest the drop.</summary>
    private void OnPlaced(Vector3 at, bool inside)
    {
        if (inside)
        {
            Purchase(at);
        }
    }

    /// <summary>The tap: buys one unit when every rule allows it; answers the task manager's verdict.</summary>
    public ErrorMessage Purchase() => Purchase(null);

    /// <summary>Buys one unit at the free grid spot nearest <paramref name="dropAt"/>, or at the next free spot without one.</summary>
    public ErrorMessage Purchase(Vector3? dropAt)
    {
        if (!IsInteractable())
        {
            return ErrorMessage.invalid;
        }
        SetSelected(true);
        var director = InGameUtility.Ins;
        var hud = Hud;
        // A card whose model is not there yet is selected but cannot buy.
        if (director is null || hud is null || CachePlaceholder() is not { } model)
        {
            return ErrorMessage.invalid;
        }
        if (model.GetComponent<SetupHeroHelper>() is not { } helper)
        {
            // The unit could not wear this model, so nothing is bought with it.
            Log.Error("[NEED CHECK] VxTaskUI START() heroID: " + HeroCode + " gx ada SetupHeroHelper-nya!");
            return ErrorMessage.invalid;
        }
        var footprint = new GameObject("PlaceGrid").AddComponent<PlaceGrid>();
        var radius = cid?.GridRadius ?? Vector2.One;
        footprint.Setup(model.transform, radius.X, radius.Y);
        // Until its unit sets it up, the footprint must not push the next spot search away.
        footprint.EnableCol(false);
        float now = Time.time;
        if (now - lastPurchaseTime < PurchaseInterval || director.IsPurchaseWaiting || IsLocked
            || !IsRequirementMet() || hud.IsPurchasedUnitFull())
        {
            GameObject.Destroy(footprint.gameObject);
            if (!IsRequirementMet())
            {
                gameMgr?.UIMgr?.ShowPlayerMessage(ErrorMessageHandler.GetText(ErrorMessage.lowResources)!, MessageType.error);
                // The player tapped to buy: the shop's own notice says why nothing was bought.
                hud.ShowNoMoneyMessage(0f, transform);
            }
            return ErrorMessage.blocked;
        }
        lastPurchaseTime = now;
        footprint.transform.SetParent(null, true);
        footprint.SetUsed(true);
        placeholder = null;
        var spawn = dropAt is { } near ? hud.NextGridSpot(near) : hud.NextGridSpot();
        footprint.transform.position = new Vector3(spawn.X, PlaceGrid.GRID_Y_POS, spawn.Z);
        model.transform.position = spawn;
        model.SetActive(true);
        // The local player's new grid unit wears the oldest waiting model and footprint.
        director.QueuePurchase(helper, footprint, spawn);
        var result = OnTaskClick();
        if (result != ErrorMessage.none)
        {
            // Nothing was bought: the queued model, footprint and spot come back, so later taps are not blocked.
            director.RollBackPurchase(helper, footprint, spawn);
            GameObject.Destroy(footprint.gameObject);
            model.SetActive(false);
            placeholder = model;
            lastPurchaseTime = float.NegativeInfinity;
            return result;
        }
        waiting = (model, helper, footprint, spawn);
        if (cid?.SfxDropToGrid is { Length: > 0 } dropSound)
        {
            InGameUtility.PlayWithPoolableAudio(Fivefold.Engine.Content.Resources.Load<Fivefold.Engine.Audio.AudioClip>(dropSound), model.transform.position, 1f);
        }
        // The drop is marked as wide as the unit; a drag of a placed unit switches the mark off.
        float wide = cid?.GetRadius() ?? 1f;
        director.lastDeployVFX = director.PlayDeployVFX(spawn, new Vector3(wide, wide, wide));
        hud.OnPurchaseLaunched(spawn);
        return result;
    }

    // Listened to for the card's whole life: a purchase can be cancelled while the shop is closed.
    protected override void Awake()
    {
        base.Awake();
        CustomEvents.TaskCanceled += OnTaskCanceled;
    }

    protected override void OnDestroy()
    {
        CustomEvents.TaskCanceled -= OnTaskCanceled;
        base.OnDestroy();
    }

    /// <summary>
    /// A purchase cancelled from the task queue before its unit came takes its model, footprint and
    /// spot out of the director's queues, as a refused one does; otherwise the waiting model would
    /// block every later purchase.
    /// </summary>
    private void OnTaskCanceled(TaskLauncher launcher, int taskID, int queueIndex)
    {
        if (waiting is not { } w || !ReferenceEquals(launcher, attributes.taskLauncher) || taskID != attributes.ID
            || InGameUtility.Ins is not { } director)
        {
            return;
        }
        waiting = null;
        if (!director.RollBackPurchase(w.helper, w.footprint, w.spawn))
        {
            // Its unit already wears it.
            return;
        }
        if (EngineObject.IsAlive(w.footprint))
        {
            GameObject.Destroy(w.footprint.gameObject);
        }
        if (EngineObject.IsAlive(w.model))
        {
            w.model.SetActive(false);
            if (placeholder is null)
            {
                placeholder = w.model;
            }
            else
            {
                GameObject.Destroy(w.model);
            }
        }
        lastPurchaseTime = float.NegativeInfinity;
    }

    /// <summary>The hidden model kept for the next purchase, made when there is none.</summary>
    public GameObject? CachePlaceholder()
    {
        if (placeholder is null && placeholderFactory is not null)
        {
            GameObject? made = null;
            try
            {
                made = placeholderFactory();
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException or KeyNotFoundException)
            {
                Log.Warning("[VxTaskUI] the card's model could not be made: " + e.Message);
            }
            if (made is null)
            {
                // Without its model the card can never buy.
                Log.Error("[Addresssable check] " + (cid?.characterName ?? fet?.UnitCode ?? HeroCode.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                if (button is not null)
                {
                    button.interactable = false;
                }
                return null;
            }
            placeholder = made;
            placeholder.SetActive(false);
        }
        return placeholder;
    }

    private int OwnedLevel(int heroCode) =>
        InGameUtility.Ins?.VxFactionData?.ownedUnitData.TryGetValue(heroCode, out var owned) == true && owned is not null ? owned.level : 1;

    private void SetColor(Color tint)
    {
        if (image is not null)
        {
            image.color = new Color(baseColor.r * tint.r, baseColor.g * tint.g, baseColor.b * tint.b, baseColor.a);
        }
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.text = value;
        }
    }
}
