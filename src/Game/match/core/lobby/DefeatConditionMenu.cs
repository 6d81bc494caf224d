namespace Varrow;

/// <summary>The defeat-rule drop-down: position i stands for element i's rule.</summary>
public sealed class DefeatConditionMenu : DropDownMenu<DefeatConditions>
{
    public Element[] elements = [];

    public DefeatConditionMenu()
        : base(DefeatConditions.destroyCapital, "Defeat Condition")
    {
    }

    /// <summary>The elements are the options; the argument is not read.</summary>
    public override void Init(List<string>? options)
    {
        elementsDic.Clear();
        foreach (var element in elements)
        {
            elementsDic.Add(elementsDic.Count, element.condition);
        }
        base.Init(elements.Select(e => e.name).ToList());
    }

    [Serializable]
    public struct Element
    {
        public string name;
        public DefeatConditions condition;
    }
}
