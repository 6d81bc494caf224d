/*
 * Names a match's states; an unset field reads as running, since that is 0.
 */
namespace Varrow;

public enum GameState
{
    running = 0,
    lost = 1,
    won = 2,
    pause = 3,
    frozen = 4,
}
