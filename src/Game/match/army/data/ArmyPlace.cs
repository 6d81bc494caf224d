/*
 * Separates ground from air in a combat definition; a field left unset reads as Ground.
 */
namespace Fivefold;

public enum ArmyPlace
{
    Ground = 0,
    Air = 1,
}
