/*
 * Limits use: repeatable, once for one instance, or once across all.
 */
namespace Varrow;

public enum UseMode
{
    multiple = 0,
    onceThisInstance = 1,
    onceAllInstances = 2,
}
