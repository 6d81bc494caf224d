/*
 * Offers three attack target choices: random, most or least attack resources.
 */
namespace Varrow;

public enum NPCAttackTargetType
{
    random = 0,
    mostAttackResources = 1,
    leastAttackResources = 2,
}
