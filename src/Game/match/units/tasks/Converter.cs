namespace Varrow;

public class Converter : UnitComponent<Unit>
{
    public bool convertEffectShown;

    public void EnableConvertEffect() => convertEffectShown = true;
}
