using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>Shows the presenter's state in its widgets: pop-up texts and labels, and the newest toast.</summary>
public sealed class LoadingRendererView : Behaviour
{
    public LoadingRenderer? presenter;
    public Text? titleText;
    public Text? descriptionText;
    public Text? acceptLabel;
    public Text? cancelLabel;
    public GameObject? toastPanel;
    public Text? toastText;

    protected override void LateUpdate()
    {
        if (presenter is null)
        {
            return;
        }
        if (titleText is not null)
        {
            titleText.text = presenter.popUpTitleTxt;
        }
        if (descriptionText is not null)
        {
            descriptionText.text = presenter.popUpDescTxt;
        }
        if (acceptLabel is not null)
        {
            acceptLabel.text = presenter.popUpAcceptBtnTxt;
        }
        if (cancelLabel is not null)
        {
            cancelLabel.text = presenter.popUpCancelBtnTxt;
        }
        var toasts = presenter.Toasts;
        toastPanel?.SetActive(toasts.Count > 0);
        if (toastText is not null && toasts.Count > 0)
        {
            toastText.text = toasts[^1].Message;
        }
    }
}
