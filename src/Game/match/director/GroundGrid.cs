/*
 * Records whether a platform cell is occupied and by which entity, and handles its selection.
 * Selected cells live in the director's shared groundGrids list, so selecting one first drops the
 * others.
 */
using Fivefold.Engine.Physics;
using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>A cell of a faction's platform: the touch target that opens the unit shop.</summary>
public class GroundGrid : Behaviour
{
    public BoxCollider? boxCol;
    public SpriteRenderer? sr;
    public int fePrice;
    private bool used;

    public FactionEntity? usedFe { get; private set; }

    public bool isUsed => used;

    public void SetAvailable(bool available)
    {
        if (boxCol is not null)
        {
            boxCol.enabled = available;
        }
    }

    public void OnSelected()
    {
        var director = InGameUtility.Ins;
        if (director is null || director.waveManager.isSpawning)
        {
            return;
        }
        // Loops over a copy because OnDeselect removes the cell from this same list.
        foreach (var cell in director.groundGrids.ToArray())
        {
            cell.OnDeselect();
        }
        director.groundGrids.Add(this);
        if (director.gameplayUIManager is { } hud)
        {
            hud.ShowShop(true);
        }
        else
        {
            // With no HUD to show the shop, the player's capital is selected instead.
            if (GameManager.PlayerFaction?.GetCapitalBuilding() is { } capital)
            {
                director.gameManager?.SelectionMgr?.selected.Add(capital, SelectionTypes.single);
            }
        }
    }

    public void OnDeselect() => InGameUtility.Ins?.groundGrids.Remove(this);

    public void SetIsUsed(bool m_isUsed, FactionEntity? fe)
    {
        // An unchanged flag keeps the old occupant: true with A, then true with B, leaves usedFe
        // at A.
        if (used == m_isUsed)
        {
            return;
        }
        used = m_isUsed;
        usedFe = m_isUsed ? fe : null;
    }
}
