namespace Fivefold;

/// <summary>Shows its object only while a list has no rows: the list's "nothing here" line.</summary>
public sealed class ShowWhenEmpty : Behaviour
{
    public Transform? list;

    protected override void LateUpdate()
    {
        if (list is not null && GetComponent<Fivefold.Engine.UI.Text>() is { } text)
        {
            text.enabled = list.childCount == 0;
        }
    }
}
