/*
 * Tells NPCTaskManager how to treat a task: constructBuilding is acted on in the top queue, while
 * collectResource is passed over and stays there.
 */
namespace Varrow;

public enum NPCTaskType
{
    constructBuilding = 0,
    collectResource = 1,
}
