/*
 * Selects how a faction loses; FactionManager acts on eliminateAll only.
 */
namespace Varrow;

public enum DefeatConditions
{
    destroyCapital = 0,
    eliminateAll = 1,
}
