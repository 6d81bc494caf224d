/*
 * Tells the movement code which formation plain moves take and how rows are filled; attack moves
 * use their range's formation.
 */
namespace Varrow;

/// <summary>Formation settings of plain moves.</summary>
[Serializable]
public sealed class MovementFormation
{
    public MovementManager.Formations nonAttackUnits = MovementManager.Formations.circular;
    public MovementManager.Formations attackUnits = MovementManager.Formations.circular;
    public int unitsPerRow = 5;
    public int maxEmptyRows = 3;
}
