using System.Globalization;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// A teammate's button on the spectate bar: colour, logo, name and the number of that player's
/// units on the battlefield. Watching the teammate's field comes with the spectate view itself.
/// </summary>
public class TeamWatchItem : Behaviour
{
    public Text? playerNameTxt;
    public Text? totalUnitTxt;
    public Image? playerColor;
    public Image? playerImg;
    public Toggle? myToggle;
    public int playerFactionId = -1;

    public Toggle? MyToggle => myToggle;

    public int totalUnits { get; private set; }

    public void OnTotalUnitUpdated(int count)
    {
        totalUnits = count;
        if (totalUnitTxt is not null)
        {
            totalUnitTxt.text = count.ToString(CultureInfo.InvariantCulture);
        }
    }
}
