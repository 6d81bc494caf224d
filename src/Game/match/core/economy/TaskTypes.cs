/*
 * Lists the kinds of task a panel request can carry, which TaskManager.AddTask switches on. The
 * numbers are explicit, so reordering lines doesn't change them.
 */
namespace Varrow;

public enum TaskTypes
{
    none = 0,
    movement = 1,
    placeBuilding = 2,
    build = 3,
    generateResource = 4,
    collectResource = 5,
    convert = 6,
    heal = 7,
    APCEject = 8,
    APCEjectAll = 9,
    APCCall = 10,
    createUnit = 11,
    destroyBuilding = 12,
    cancelPendingTask = 13,
    attackTypeSelection = 14,
    attack = 15,
    toggleWander = 16,
    upgrade = 17,
    destroy = 18,
    deselectIndiv = 19,
    deselectMul = 20,
    customTask = 21,
    lockAttack = 22,
}
