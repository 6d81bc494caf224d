namespace Fivefold;

/// <summary>The rich-text form: the same translation, without the Arabic font-size step.</summary>
public sealed class LocalizatorTextPro : LocalizatorText
{
    protected override bool AdjustsFontSize => false;
}
