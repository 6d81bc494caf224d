using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>Shows the presenter's state in its widgets: pop-up texts and labels, and the newest toast.</summary>
public sealed class LoadingRendererView : Behaviour
{
    /// <summary>How far each of two pop-up buttons stands from the panel's centre line.</summary>
    public const float ButtonSpread = 120f;

    public LoadingRenderer? presenter;
    public Text? titleText;
    public Text? descriptionText;
    public Text? acceptLabel;
    public Text? cancelLabel;
    public RectTransform? acceptRect;
    public RectTransform? cancelRect;
    public GameObject? toastPanel;
    public Text? toastText;

    protected override void LateUpdate()
    {
        if (presenter is null)
        {
            return;
        }
        UiFactory.Show(titleText, presenter.popUpTitleTxt);
        UiFactory.Show(descriptionText, presenter.popUpDescTxt);
        UiFactory.Show(acceptLabel, presenter.popUpAcceptBtnTxt);
        UiFactory.Show(cancelLabel, presenter.popUpCancelBtnTxt);
        PlaceButtons();
        var toasts = presenter.Toasts;
        toastPanel?.SetActive(toasts.Count > 0);
        if (toastText is not null && toasts.Count > 0)
        {
            toastText.text = toasts[^1].Message;
        }
    }

    /// <summary>Two buttons stand side by side; a single one (a notice's OK, the services' Retry) stands in the middle.</summary>
    private void PlaceButtons()
    {
        bool accept = acceptRect is not null && acceptRect.gameObject.activeSelf;
        bool cancel = cancelRect is not null && cancelRect.gameObject.activeSelf;
        float spread = accept && cancel ? ButtonSpread : 0f;
        if (accept)
        {
            acceptRect!.anchoredPosition = new Vector2(-spread, acceptRect.anchoredPosition.Y);
        }
        if (cancel)
        {
            cancelRect!.anchoredPosition = new Vector2(spread, cancelRect.anchoredPosition.Y);
        }
    }
}
