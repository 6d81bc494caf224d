using System.Globalization;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// A teammate's button on the spectate bar: colour, logo, name and the number of that player's
/// units on the battlefield. Turned on, it shows that teammate's grid; the own button brings the
/// own grid and the shop back.
/// </summary>
public class SpectateItem : Behaviour
{
    public Text? playerNameTxt;
    public Text? totalUnitTxt;
    public Image? playerColor;
    public Image? playerImg;
    public Toggle? myToggle;
    public int playerFactionId = -1;

    public Toggle? MyToggle => myToggle;

    public int totalUnits { get; private set; }

    public string playerName { get; private set; } = "";

    public void Setup(string name, int factionId)
    {
        playerFactionId = factionId;
        playerName = name;
        var slot = InGameUtility.Ins?.gameManager?.GetFaction(factionId);
        if (playerColor is not null && slot is not null)
        {
            var c = slot.GetColor();
            playerColor.color = new Color(c.X, c.Y, c.Z, c.W);
        }
        GameplayUIManager.SetText(playerNameTxt, name);
        if (playerImg is not null && slot?.GetTypeInfo()?.IconSpr is Sprite logo)
        {
            playerImg.sprite = logo;
        }
    }

    /// <summary>The toggle's handler; the shop toggle and the selection input call it too.</summary>
    public void Spectate(bool isSpectating)
    {
        var hud = GameplayUIManager.Ins;
        var manager = InGameUtility.Ins?.spectateManager;
        if (isSpectating)
        {
            if (hud is not null)
            {
                hud.curSpectateItem = this;
            }
            manager?.Spectate(playerFactionId);
            return;
        }
        if (hud is null || !ReferenceEquals(hud.curSpectateItem, this))
        {
            return;
        }
        manager?.CancelSpectate();
        myToggle?.SetIsOnWithoutNotify(false);
        hud.curSpectateItem = null;
    }

    public void OnTotalUnitUpdated(int newTotalUnit)
    {
        totalUnits = newTotalUnit;
        GameplayUIManager.SetText(totalUnitTxt, newTotalUnit.ToString(CultureInfo.InvariantCulture));
    }

    public RectTransform? GetMarkRt() => playerImg is null ? null : RectTransform.Of(playerImg.gameObject);

    public Vector3 GetMarkPos() => playerImg?.transform.position ?? transform.position;
}
