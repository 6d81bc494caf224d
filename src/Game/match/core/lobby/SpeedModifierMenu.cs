namespace Varrow;

/// <summary>The game-speed drop-down: position i stands for element i's speed factor.</summary>
public sealed class SpeedModifierMenu : DropDownMenu<float>
{
    public Element[] elements = [];

    public SpeedModifierMenu()
        : base(1f, "Game Speed")
    {
    }

    /// <summary>The elements are the options; the argument is not read.</summary>
    public override void Init(List<string>? options)
    {
        elementsDic.Clear();
        foreach (var element in elements)
        {
            elementsDic.Add(elementsDic.Count, element.speedModifier);
        }
        base.Init(elements.Select(e => e.name).ToList());
    }

    [Serializable]
    public struct Element
    {
        public string name;
        public float speedModifier;
    }
}
