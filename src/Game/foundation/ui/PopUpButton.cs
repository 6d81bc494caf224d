namespace Fivefold;

/// <summary>
/// One button of the shared pop-up: its object (shown or hidden), its label, the callbacks the
/// show operations install, and the panel's own close action, which they never remove.
/// </summary>
public sealed class PopUpButton
{
    private readonly List<Action> installed = new();

    public PopUpButton(GameObject gameObject, Action close)
    {
        this.gameObject = gameObject;
        Close = close;
    }

    public GameObject gameObject { get; }

    public string label { get; set; } = "";

    public Action Close { get; }

    public int InstalledCount => installed.Count;

    public void RemoveAllListeners() => installed.Clear();

    public void AddListener(Action? callback)
    {
        if (callback is not null)
        {
            installed.Add(callback);
        }
    }

    /// <summary>A press: the installed callbacks in order, then the panel closes.</summary>
    public void Click()
    {
        foreach (var callback in installed.ToArray())
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        Close();
    }
}
