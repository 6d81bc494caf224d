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
        UiFactory.Show(titleText, presenter.popUpTitleTxt);
        UiFactory.Show(descriptionText, presenter.popUpDescTxt);
        UiFactory.Show(acceptLabel, presenter.popUpAcceptBtnTxt);
        UiFactory.Show(cancelLabel, presenter.popUpCancelBtnTxt);
        var toasts = presenter.Toasts;
        toastPanel?.SetActive(toasts.Count > 0);
        if (toastText is not null && toasts.Count > 0)
        {
            toastText.text = toasts[^1].Message;
        }
    }
}
