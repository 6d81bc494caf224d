namespace Fivefold;

/// <summary>A scene test script: switches the phrase table's pictures and layout to Arabic when it starts.</summary>
public sealed class StoreDataDummy : Behaviour
{
    protected override void Start() => Localization.ChangeLanguage(SystemLanguage.Arabic);
}
