/*
 * Holds the awaited task type and the cursor that goes with it. SetAwaitingTaskType starts the
 * wait and may show the task's icon, and ResetAwaitingTaskType ends it and brings back the default
 * cursor.
 */
namespace Varrow;

/// <summary>Remembers which kind of task waits for the player to pick a target.</summary>
public sealed class UnitComponentTaskManager
{
    public bool changeCursorTexture;
    public List<Cursors> cursors = new();
    public Vector2 customCursorHotspot;

    public TaskTypes AwaitingTaskType { get; private set; } = TaskTypes.none;

    /// <summary>The pointer cursor and its hotspot as the window should show them.</summary>
    public object? CurrentCursor { get; private set; }

    public void Init()
    {
        AwaitingTaskType = TaskTypes.none;
        // Without a default sprite, CurrentCursor is left as it was.
        if (cursors.Count > 0 && cursors[0].cursorSpr is not null)
        {
            SetCursorsToDefault();
        }
    }

    public void SetAwaitingTaskType(TaskTypes type, object? icon)
    {
        AwaitingTaskType = type;
        // The type is remembered either way; only the cursor depends on the setting and an icon.
        if (changeCursorTexture && icon is not null)
        {
            CurrentCursor = icon;
        }
    }

    public void ResetAwaitingTaskType()
    {
        AwaitingTaskType = TaskTypes.none;
        SetCursorsToDefault();
    }

    public void SetCursorsToDefault() => CurrentCursor = cursors.Count > 0 ? cursors[0].cursorSpr : null;

    /// <summary>
    /// The order of the list carries meaning: entry 0 is the default cursor and entry 1 the skill
    /// cursor.
    /// </summary>
    public void SetCursorToSkillCursor() => CurrentCursor = cursors.Count > 1 ? cursors[1].cursorSpr : null;

    [Serializable]
    public sealed class Cursors
    {
        public string name = "";
        public object? cursorSpr;
        public Vector2 customCursorHotspot;
    }
}
