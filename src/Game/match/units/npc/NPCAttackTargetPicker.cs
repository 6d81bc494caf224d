namespace Varrow;

/// <summary>The entities a computer player's attack may go for, by code or category.</summary>
[Serializable]
public sealed class NPCAttackTargetPicker : TargetPicker<FactionEntity, CodeCategoryField>
{
    protected override bool IsInList(FactionEntity target) => list.Any(f => f.Contains(target.GetCode(), target.GetCategory()));
}
