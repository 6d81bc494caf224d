/*
 * Polls the checker once per frame, after the Update calls, and copies its progress into whichever
 * widgets were assigned.
 */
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
            // Sets the bar without raising its change event, as this is display and not player
            // input.
            bar.SetValueWithoutNotify(checker.progressSlider);
        }
        UiFactory.Show(descriptionText, checker.descriptionTxt);
        UiFactory.Show(amountText, checker.progressTxt);
        UiFactory.Show(percentText, checker.progressPercentageTxt);
        // Done wins over downloading; during a download the line is blank.
        UiFactory.Show(statusText, AddressableUpdateChecker.isDone ? "Content ready" : checker.IsDownloading ? "" : Localization.Translate("checking_update"));
    }
}
