/*
 * Gives five disconnection reasons explicit numbers, independent of their order here.
 */
namespace Varrow;

public enum DisconnectionType
{
    left = 0,
    kick = 1,
    gameVersion = 2,
    timeOut = 3,
    abort = 4,
}
