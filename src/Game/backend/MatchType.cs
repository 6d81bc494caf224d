/*
 * Names go to the scoring function, numbers into stored histories.
 */
namespace Fivefold;

public enum MatchType
{
    Custom = 0,
    AI = 1,
    Normal = 2,
    Ranked = 3,
    RankedEndless = 4,
    Tutorial = 5,
}
