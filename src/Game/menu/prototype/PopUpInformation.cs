using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The catalogue screen's confirmation box; it has no behaviour of its own.</summary>
public sealed class PopUpInformation : Behaviour
{
    public Text? popUpTx;
    public Button? purchaseBtn;
    public string currentOnHoldId = "";
}
