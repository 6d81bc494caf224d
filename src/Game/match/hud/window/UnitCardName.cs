using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The window has no unit art, so a field card names its kind where the thumbnail would show it:
/// the card goes by its units' definition name.
/// </summary>
public sealed class UnitCardName : Behaviour
{
    public UnitCardItem? card;
    public Text? text;

    protected override void Update()
    {
        string name = card is { isUsed: true } ? card.factionCode : "";
        if (text is not null && text.text != name)
        {
            text.text = name;
        }
    }
}
