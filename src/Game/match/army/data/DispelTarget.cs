/*
 * Selects bad effects, good effects or both; the zero value is Bad.
 */
namespace Fivefold;

public enum DispelTarget
{
    Bad = 0,
    Good = 1,
    All = 2,
}
