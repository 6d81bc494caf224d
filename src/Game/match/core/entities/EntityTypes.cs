/*
 * Tags each entity's kind, so shared code can single out buildings.
 */
namespace Varrow;

public enum EntityTypes
{
    none = 0,
    unit = 1,
    building = 2,
    resource = 3,
}
