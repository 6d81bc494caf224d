namespace Fivefold;

/// <summary>Shows one panel of a group and hides the others, and the extra objects that go with none of them.</summary>
public sealed class MenuGroupManager : Behaviour
{
    public GameObject?[] menuGroup = [];
    public GameObject?[] additionalMenuToHide = [];

    /// <summary>An index outside the group leaves the whole group hidden.</summary>
    public void OnlyOpen(int menuGroupIndex)
    {
        foreach (var extra in additionalMenuToHide)
        {
            extra?.SetActive(false);
        }
        for (int i = 0; i < menuGroup.Length; i++)
        {
            menuGroup[i]?.SetActive(i == menuGroupIndex);
        }
    }
}
