/*
 * Names the match sizes, with explicit numbers that survive reordering.
 */
namespace Fivefold;

public enum GameMode
{
    OneVsOne = 0,
    ThreeVsThree = 1,
    FiveVsFive = 2,
}
