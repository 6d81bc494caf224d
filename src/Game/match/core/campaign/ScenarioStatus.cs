/*
 * MissionManager runs its timers only in active; failed and success end the scenario.
 */
namespace Varrow;

public enum ScenarioStatus
{
    none = 0,
    active = 1,
    failed = 2,
    success = 3,
}
