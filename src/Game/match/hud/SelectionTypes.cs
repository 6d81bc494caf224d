/*
 * Two selection modes with fixed numbers; single, at 0, is the default.
 */
namespace Varrow;

public enum SelectionTypes
{
    single = 0,
    multiple = 1,
}
