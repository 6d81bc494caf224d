namespace Varrow;

/// <summary>One task-panel request: what the button, shop card or computer opponent asks for.</summary>
public struct TaskUIAttributes
{
    public int ID;
    public TaskTypes type;
    public TaskLauncher? taskLauncher;
    public object? icon;
    public Entity? source;
    public List<Entity>? sourceList;
    public bool unitComponentTask;
    public Vector4 color;
}
