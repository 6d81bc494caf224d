namespace Fivefold.Engine.UI;

/// <summary>Children in a column from the top.</summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 1;
}
