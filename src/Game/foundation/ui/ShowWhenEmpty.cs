namespace Fivefold;

/// <summary>
/// Shows its text only while a list has no rows: the list's "nothing here" line. Rows on their
/// way out (destroyed, hidden) do not count; while the list is still loading (its cover shown)
/// the line waits, so it never claims an empty list that is only late.
/// </summary>
public sealed class ShowWhenEmpty : Behaviour
{
    public Transform? list;

    /// <summary>The line for the list's current view (a tab's own words), when it has more than one.</summary>
    public Func<string>? line;

    /// <summary>The list's loading cover: while it shows, the list is not known to be empty.</summary>
    public GameObject? loading;

    public static bool HasRows(Transform list) => list.Cast<Transform>().Any(row => EngineObject.IsAlive(row.gameObject) && row.gameObject.activeSelf);

    protected override void LateUpdate()
    {
        if (list is null || GetComponent<Fivefold.Engine.UI.Text>() is not { } text)
        {
            return;
        }
        text.enabled = !HasRows(list) && loading is not { activeInHierarchy: true };
        if (text.enabled && line is not null)
        {
            text.text = line();
        }
    }
}
