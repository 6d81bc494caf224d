/*
 * Keeps the state of the overlay, the pop-up and the toasts, and switches their objects on and
 * off. Create builds bare objects, while CreateWithWidgets draws them and adds a
 * LoadingRendererView that copies the texts and the newest toast into the widgets after each
 * update. There is one pop-up, so each ShowPopUp call overwrites the texts, buttons and callbacks
 * of the one before; nothing is queued. Toasts do collect in a list, which Update clears of
 * expired entries.
 */
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The one presenter of blocking feedback: the loading overlay with its spinner, the shared
/// modal pop-up, short toasts in the window, and the backend error-code texts. Kept across
/// scenes; the first scene that holds it creates it and a later copy removes itself.
/// </summary>
public sealed class LoadingRenderer : SingletonBehaviour<LoadingRenderer>
{
    /// <summary>How long a short toast stays, in real seconds.</summary>
    public const float ToastSeconds = 2f;

    public GameObject? background;
    public GameObject? backgroundIndicator;
    public Transform? loadingIndicatorRect;
    public float rotateSpeed = 200f;
    /// <summary>
    /// Also the guard in ShowLoading: setting it directly leaves the objects as they are and makes
    /// the next matching call do nothing.
    /// </summary>
    public bool isShowing;
    public GameObject? popUpObj;
    public PopUpButton? popUpAcceptBtn;
    public PopUpButton? popUpCancelBtn;
    /// <summary>
    /// The pop-up methods write the two texts here and touch no widget; the view reads them in its
    /// LateUpdate.
    /// </summary>
    public string popUpTitleTxt = "";
    public string popUpDescTxt = "";

    /// <summary>
    /// In order of arrival, so the last entry is the newest, the one the view shows.
    /// </summary>
    private readonly List<Toast> toasts = new();

    protected override bool BoundToItsLoop => true;

    /// <summary>
    /// The live list, not a copy: it shrinks as Update drops expired toasts.
    /// </summary>
    public IReadOnlyList<Toast> Toasts => toasts;

    public string popUpAcceptBtnTxt => popUpAcceptBtn?.label ?? "";

    public string popUpCancelBtnTxt => popUpCancelBtn?.label ?? "";

    public bool IsPopUpShown => popUpObj is not null && popUpObj.activeSelf;

    /// <summary>Builds the presenter with its overlay and pop-up objects under one persistent root.</summary>
    public static LoadingRenderer Create()
    {
        var root = new GameObject(nameof(LoadingRenderer));
        var overlay = new GameObject("Background");
        overlay.transform.SetParent(root.transform);
        var indicatorBack = new GameObject("BackgroundIndicator");
        indicatorBack.transform.SetParent(root.transform);
        var spinner = new GameObject("LoadingIndicator");
        spinner.transform.SetParent(root.transform);
        var popUp = new GameObject("PopUp");
        popUp.transform.SetParent(root.transform);
        popUp.SetActive(false);
        var accept = new GameObject("AcceptButton");
        accept.transform.SetParent(popUp.transform);
        var cancel = new GameObject("CancelButton");
        cancel.transform.SetParent(popUp.transform);
        // Fields first, so the creation step finds its objects.
        root.SetActive(false);
        // Added while the root is inactive, so Awake waits for SetActive(true) below, by when the
        // overlay fields it switches off are assigned.
        var renderer = root.AddComponent<LoadingRenderer>();
        renderer.background = overlay;
        renderer.backgroundIndicator = indicatorBack;
        renderer.loadingIndicatorRect = spinner.transform;
        renderer.popUpObj = popUp;
        // The closing action is given at construction, apart from the listeners that the pop-up
        // methods clear and add for each question.
        renderer.popUpAcceptBtn = new PopUpButton(accept, () => popUp.SetActive(false));
        renderer.popUpCancelBtn = new PopUpButton(cancel, () => popUp.SetActive(false));
        root.SetActive(true);
        return renderer;
    }

    /// <summary>Builds the presenter on its own top canvas with drawn widgets: dimmer, spinner, pop-up and toast.</summary>
    public static LoadingRenderer CreateWithWidgets()
    {
        var root = new GameObject(nameof(LoadingRenderer));
        // Inactive from the start, so no Awake runs until the whole tree is built and both
        // components are wired.
        root.SetActive(false);
        var canvas = UiFactory.Canvas("LoadingCanvas", 1000, root.transform);
        var t = canvas.transform;
        var dim = UiFactory.Rect("Background", t, Vector2.Zero, Vector2.One);
        UiFactory.Image(dim, UiFactory.Dim);
        var indicatorBack = UiFactory.Box("BackgroundIndicator", t, new Vector2(120, 120));
        // Without raycastTarget the indicator takes no pointer hits itself; what lies under it is
        // left to receive them.
        UiFactory.Image(indicatorBack, UiFactory.Panel, raycastTarget: false);
        var spinner = UiFactory.Box("LoadingIndicator", t, new Vector2(64, 64));
        UiFactory.Image(spinner, UiFactory.Accent, raycastTarget: false);

        var popUp = UiFactory.Rect("PopUp", t, Vector2.Zero, Vector2.One);
        UiFactory.Image(popUp, UiFactory.Dim);
        var panel = UiFactory.Box("Panel", popUp.transform, new Vector2(640, 360));
        UiFactory.Image(panel, UiFactory.PopUpPanel);
        var title = UiFactory.Label("Title", panel.transform, "", 30, TextAnchor.MiddleCenter, new Vector2(0, 0.8f), Vector2.One);
        title.color = UiFactory.Accent;
        var description = UiFactory.Label("Description", panel.transform, "", 22, TextAnchor.MiddleCenter, new Vector2(0, 0.3f), new Vector2(1, 0.8f));
        // The buttons start at -120 and +120, 240 apart; at a width of 200 that leaves a gap of
        // 40. The view moves them with the same ButtonSpread, and centres a button that stands
        // alone.
        var (acceptButton, acceptLabel) = UiFactory.Button("AcceptButton", panel.transform, new Vector2(200, 56), new Vector2(-LoadingRendererView.ButtonSpread, -120), "");
        var (cancelButton, cancelLabel) = UiFactory.Button("CancelButton", panel.transform, new Vector2(200, 56), new Vector2(LoadingRendererView.ButtonSpread, -120), "");
        popUp.gameObject.SetActive(false);

        var toast = UiFactory.Rect("Toast", t, new Vector2(0.25f, 0.06f), new Vector2(0.75f, 0.14f));
        UiFactory.Image(toast, new Fivefold.Engine.Rendering.Color(0.1f, 0.1f, 0.1f, 0.85f), raycastTarget: false);
        var toastText = UiFactory.Label("ToastText", toast.transform, "", 22);
        // A two-line notice (the e-mail error, a refused registration's reason) shrinks to stay inside the box.
        UiFactory.ShrinkToFit(toastText, 12, 22);
        toast.gameObject.SetActive(false);

        var renderer = root.AddComponent<LoadingRenderer>();
        renderer.background = dim.gameObject;
        renderer.backgroundIndicator = indicatorBack.gameObject;
        renderer.loadingIndicatorRect = spinner.transform;
        renderer.popUpObj = popUp.gameObject;
        renderer.popUpAcceptBtn = new PopUpButton(acceptButton.gameObject, () => popUp.gameObject.SetActive(false));
        renderer.popUpCancelBtn = new PopUpButton(cancelButton.gameObject, () => popUp.gameObject.SetActive(false));
        // The drawn button just forwards its click to the PopUpButton, which holds the callbacks.
        // The field is read at the time of the click, so a PopUpButton assigned later would be the
        // one used.
        acceptButton.onClick.AddListener(() => renderer.popUpAcceptBtn.Click());
        cancelButton.onClick.AddListener(() => renderer.popUpCancelBtn.Click());
        // The view needs the presenter and the widgets before its first LateUpdate, hence the
        // wiring before the root is switched on.
        var view = root.AddComponent<LoadingRendererView>();
        view.presenter = renderer;
        view.titleText = title;
        view.descriptionText = description;
        view.acceptLabel = acceptLabel;
        view.cancelLabel = cancelLabel;
        view.acceptRect = acceptButton.GetComponent<RectTransform>();
        view.cancelRect = cancelButton.GetComponent<RectTransform>();
        view.toastPanel = toast.gameObject;
        view.toastText = toastText;
        root.SetActive(true);
        return renderer;
    }

    protected override void Awake()
    {
        // Start hidden whatever the scene left the overlay as.
        isShowing = true;
        // ShowLoading returns early if the state is unchanged, so the flag had to be raised first
        // for this call to really switch the objects off.
        ShowLoading(false);
        // Three cases: no instance yet, so this one takes the place and survives scene changes;
        // another holds it, so this whole object goes; or Ins is already this one and nothing is
        // left to do.
        if (Ins is null)
        {
            TakeIns();
            DontDestroyOnLoad(gameObject);
        }
        else if (!ReferenceEquals(Ins, this))
        {
            Destroy(gameObject);
        }
    }

    protected override void Update()
    {
        if (isShowing && loadingIndicatorRect is not null)
        {
            // Degrees per second times the frame's seconds: at 200, a frame of 0.02 s turns the
            // spinner by 4 degrees.
            loadingIndicatorRect.Rotate(0f, 0f, rotateSpeed * Time.deltaTime);
        }
        // The same unscaled clock that stamps a new toast, so toasts still run out while game time
        // is slowed or stopped. Stamping and checking must stay on one clock.
        float now = Time.unscaledTime;
        toasts.RemoveAll(t => t.IsExpired(now));
    }

    public void ShowLoading(bool con)
    {
        // Repeated calls cost nothing, but this relies on isShowing matching the objects' real
        // state, which Awake establishes.
        if (con == isShowing)
        {
            return;
        }
        // Objects that are not assigned are skipped, and the flag changes all the same.
        background?.SetActive(con);
        loadingIndicatorRect?.gameObject.SetActive(con);
        backgroundIndicator?.SetActive(con);
        isShowing = con;
    }

    /// <summary>
    /// A notice with one button: accept is hidden and cancel serves as OK.
    /// </summary>
    public void ShowPopUp(string msg, string title = "Alert", bool showLoading = false)
    {
        popUpTitleTxt = title;
        popUpDescTxt = msg;
        popUpObj?.SetActive(true);
        popUpAcceptBtn?.gameObject.SetActive(false);
        // Otherwise the "no" callback of an earlier question would run when this notice is closed.
        popUpCancelBtn?.RemoveAllListeners();
        // The one button closes the notice: it must not keep a label an earlier pop-up gave it, nor
        // stay hidden after a question that had no use for it (the services' Retry alone).
        if (popUpCancelBtn is not null)
        {
            popUpCancelBtn.gameObject.SetActive(true);
            popUpCancelBtn.label = "OK";
        }
        // With the default false, a pop-up also ends a loading overlay that is still up; pass true
        // to keep it behind the notice.
        ShowLoading(showLoading);
    }

    /// <summary>
    /// A question where only accept carries a callback; cancel is stripped of its listeners and
    /// merely dismisses. Like ShowPopUp, it sets the loading overlay to showLoading.
    /// </summary>
    public void ShowPopUpWithBtn(string msg, string btnAcceptTxt, Action? onAcceptClicked, string title = "Alert", bool showLoading = false, string btnCancelTxt = "OK")
    {
        popUpTitleTxt = title;
        popUpDescTxt = msg;
        popUpObj?.SetActive(true);
        popUpAcceptBtn?.gameObject.SetActive(true);
        ShowLoading(showLoading);
        // Cleared before adding, or the action of an earlier pop-up would run together with this
        // one.
        popUpAcceptBtn?.RemoveAllListeners();
        popUpAcceptBtn?.AddListener(onAcceptClicked);
        popUpCancelBtn?.RemoveAllListeners();
        if (popUpAcceptBtn is not null)
        {
            popUpAcceptBtn.label = btnAcceptTxt;
        }
        if (popUpCancelBtn is not null)
        {
            popUpCancelBtn.gameObject.SetActive(true);
            popUpCancelBtn.label = btnCancelTxt;
        }
    }

    /// <summary>
    /// Takes the title first, whereas the other two take the message first; swapping one call for
    /// another still compiles but exchanges the texts. It also leaves the loading overlay as it is.
    /// </summary>
    public void ShowPopUpWithButton(string title, string? description = null, Action? onYes = null, Action? onNo = null, string yesTxt = "Yes", string noTxt = "No")
    {
        popUpTitleTxt = title;
        popUpDescTxt = description ?? "";
        popUpAcceptBtn?.RemoveAllListeners();
        popUpCancelBtn?.RemoveAllListeners();
        if (popUpAcceptBtn is not null)
        {
            // A button appears only if it has a callback: passing onYes alone gives a single
            // button, which the view centres.
            popUpAcceptBtn.gameObject.SetActive(onYes is not null);
            popUpAcceptBtn.AddListener(onYes);
            popUpAcceptBtn.label = yesTxt;
        }
        if (popUpCancelBtn is not null)
        {
            popUpCancelBtn.gameObject.SetActive(onNo is not null);
            popUpCancelBtn.AddListener(onNo);
            popUpCancelBtn.label = noTxt;
        }
        // Shown last, once texts, callbacks and labels all belong to this question.
        popUpObj?.SetActive(true);
    }

    /// <summary>A short toast in the window; it never blocks and goes away by itself.</summary>
    public void ShowNotificationWindow(string message)
    {
        toasts.Add(new Toast(message, Time.unscaledTime, ToastSeconds));
    }

    public void ShowErrorNotificationWindow(int errorCode)
    {
        // The player sees the text and the log gets the number, which is the only trace of a code
        // that falls to the general message.
        ShowNotificationWindow(GetPlayfabError(errorCode));
        Log.Error("Stack trace error : " + errorCode);
    }

    /// <summary>
    /// Some texts are fixed English; the others are phrase ids looked up on each call, so they
    /// follow the current language and show the bare id if the phrase is missing. A code not
    /// listed, such as 1004, gets the "Unknown Error" text. The numbers are compared as they
    /// arrive, so a new code needs its own arm here.
    /// </summary>
    public static string GetPlayfabError(int errorCode) => errorCode switch
    {
        1000 => "Invalid parameter!",
        1001 => "Account not found",
        1002 => "Banned Account",
        1003 => "Wrong username or password",
        1005 => "Invalid email \n Please input a valid email",
        1006 => Localization.Translate("email_not_available"),
        1007 => "Wrong username",
        1008 => "Wrong password",
        1009 => Localization.Translate("username_not_available"),
        1046 => "Email already used",
        1058 => "Username has been used!",
        1059 => "Not enough money!",
        // A duplicate username is about the name, not the e-mail address.
        1065 => Localization.Translate("username_not_available"),
        1322 => "Account has been deleted",
        (int)Fivefold.Services.Client.Backend.BackendErrorCode.SignInLocked => Fivefold.Services.Client.Backend.BackendError.SignInLockedText,
        _ => "Unknown Error: " + Localization.Translate("try_again"),
    };
}
