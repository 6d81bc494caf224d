/*
 * Selects the rule TargetPicker.IsValidTarget applies to its list; a value outside these three
 * accepts no target.
 */
namespace Varrow;

public enum TargetPickerType
{
    all = 0,
    allInList = 1,
    allButInList = 2,
}
