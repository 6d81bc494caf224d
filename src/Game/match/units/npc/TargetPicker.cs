namespace Varrow;

/// <summary>Which targets a computer player may pick: all, only those in its list, or all but those.</summary>
[Serializable]
public abstract class TargetPicker<TTarget, TEntry>
{
    public TargetPickerType type = TargetPickerType.all;
    public List<TEntry> list = new();

    public bool IsValidTarget(TTarget target) => type switch
    {
        TargetPickerType.all => true,
        TargetPickerType.allInList => IsInList(target),
        TargetPickerType.allButInList => !IsInList(target),
        _ => false,
    };

    protected abstract bool IsInList(TTarget target);
}
