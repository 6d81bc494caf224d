/*
 * Selects what a building is placed around; aroundCenter, being 0, is the type's default value.
 */
namespace Varrow;

public enum NPCPlacementOption
{
    aroundCenter = 0,
    aroundBuilding = 1,
    aroundResource = 2,
}
