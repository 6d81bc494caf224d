using Fivefold.Engine.Inputs;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The speech bubble that asks to confirm a gold purchase or shows a short notice with an OK
/// button: floating over a building in the scene, or fixed on the screen. It holds one confirm
/// action at a time; every show replaces it and disabling the bubble drops it.
/// </summary>
public class CloudConfirmationItem : Behaviour
{
    public const string OkLabel = "OK";

    public bool isWorldCanvas;
    public bool isDescOnly;
    public RectTransform? pivotRt;
    public Text? infoTxt;
    public Text? descTxt;
    public GameObject? coinObj;
    public Text? confirmationTxt;
    public Button? confirmBtn;
    public float pivotRtHeightOri;
    public float camDistUnsensitifity = 50f;

    private Action? confirmAction;
    private bool setUp;

    public string info { get; private set; } = "";

    public string desc { get; private set; } = "";

    public string confirmationLabel { get; private set; } = "";

    public bool coinShown { get; private set; }

    public bool isShown { get; private set; }

    public Vector3 shownAt { get; private set; }

    public bool hasConfirmAction => confirmAction is not null;

    protected override void Start()
    {
        SetUpOnce();
        // The bubble waits hidden until something asks for it; a show before the first frame stays.
        if (!isShown)
        {
            gameObject.SetActive(false);
        }
    }

    private void SetUpOnce()
    {
        if (setUp)
        {
            return;
        }
        setUp = true;
        if (pivotRt is not null)
        {
            pivotRtHeightOri = pivotRt.sizeDelta.Y;
        }
    }

    public void ShowPurchaseConfirmation(string message, string description, string price, Vector3 position, Quaternion rotation, Action? confirm)
    {
        SetUpOnce();
        confirmBtn?.onClick.RemoveAllListeners();
        if (isDescOnly && string.IsNullOrEmpty(description))
        {
            description = message;
        }
        info = message;
        desc = description;
        confirmationLabel = price;
        GameplayUIManager.SetText(infoTxt, message);
        GameplayUIManager.SetText(descTxt, description);
        GameplayUIManager.SetText(confirmationTxt, price);
        SetCoin(true);
        shownAt = position;
        if (isWorldCanvas)
        {
            transform.position = position;
            transform.rotation = rotation;
        }
        confirmAction = confirm;
        confirmBtn?.onClick.AddListener(Confirm);
        isShown = true;
        gameObject.SetActive(true);
        if (isWorldCanvas && pivotRt is not null && descTxt is not null)
        {
            // The body grows with the description; the scene's bubble is drawn 30 text pixels to 0.284704 units.
            float preferred = descTxt.preferredHeight;
            pivotRt.sizeDelta = new Vector2(pivotRt.sizeDelta.X, preferred / 30f * 0.284704f + pivotRtHeightOri);
        }
    }

    public void ShowPurchaseConfirmation(string message, string description, string price, Transform anchor, Action? confirm) =>
        ShowPurchaseConfirmation(message, description, price, anchor.position, anchor.rotation, confirm);

    public void ShowPurchaseConfirmation(string message, string description, string price, Transform anchor, Vector3 offset, Action? confirm) =>
        ShowPurchaseConfirmation(message, description, price, anchor.position + offset, anchor.rotation, confirm);

    /// <summary>A notice: the message with an OK button and no coin.</summary>
    public void ShowConfirmation(string message, Transform? anchor, Action? confirm, Vector3 offset)
    {
        var at = (anchor?.position ?? Vector3.Zero) + offset;
        ShowPurchaseConfirmation(message, "", OkLabel, at, anchor?.rotation ?? Quaternion.Identity, confirm);
        SetCoin(false);
    }

    /// <summary>The confirm button's action: the caller's action decides whether the bubble closes.</summary>
    public void Confirm() => confirmAction?.Invoke();

    public void Hide()
    {
        isShown = false;
        AudioManager.Ins?.PlayUIPopUp();
        gameObject.SetActive(false);
    }

    /// <summary>Closes a screen bubble; a bubble in the scene closes by a tap elsewhere.</summary>
    public void SafeHide()
    {
        if (!isWorldCanvas)
        {
            Hide();
        }
    }

    protected override void Update()
    {
        if (!isWorldCanvas || !isShown)
        {
            return;
        }
        if (Camera.main is { } cam)
        {
            var from = cam.transform.position;
            var to = transform.position - from;
            if (to.LengthSquared() > 1e-6f)
            {
                transform.rotation = Geometry.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
            }
            float scale = to.Length() / MathF.Max(camDistUnsensitifity, 1e-3f);
            transform.localScale = new Vector3(scale, scale, scale);
        }
        bool pressed = Input.GetMouseButtonDown(0) || Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began;
        if (pressed && EventSystem.current?.IsPointerOverGameObject() != true)
        {
            Hide();
        }
    }

    protected override void OnDisable()
    {
        confirmBtn?.onClick.RemoveAllListeners();
        confirmAction = null;
        isShown = false;
    }

    private void SetCoin(bool shown)
    {
        coinShown = shown;
        coinObj?.SetActive(shown);
    }
}
