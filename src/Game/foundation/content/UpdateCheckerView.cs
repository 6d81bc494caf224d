using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>Shows the content check's download progress in its panel: the bar and the three lines.</summary>
public sealed class UpdateCheckerView : Behaviour
{
    public AddressableUpdateChecker? checker;
    public Slider? bar;
    public Text? descriptionText;
    public Text? amountText;
    public Text? percentText;
    public Text? statusText;

    protected override void LateUpdate()
    {
        if (checker is null)
        {
            return;
        }
        if (bar is not null)
        {
            bar.SetValueWithoutNotify(checker.progressSlider);
        }
        if (descriptionText is not null)
        {
            descriptionText.text = checker.descriptionTxt;
        }
        if (amountText is not null)
        {
            amountText.text = checker.progressTxt;
        }
        if (percentText is not null)
        {
            percentText.text = checker.progressPercentageTxt;
        }
        if (statusText is not null)
        {
            statusText.text = AddressableUpdateChecker.isDone ? "Content ready" : checker.IsDownloading ? "" : Localization.Translate("checking_update");
        }
    }
}
