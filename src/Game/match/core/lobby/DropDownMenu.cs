using Fivefold.Engine.UI;

namespace Varrow;

/// <summary>An option drop-down of the lobby screens: a drop-down position stands for a value.</summary>
public class DropDownMenu<T>
{
    public Dictionary<int, T> elementsDic = new();
    public Dropdown? menu;
    public T defaultValue;
    public string name;

    public DropDownMenu(T defaultValue, string name)
    {
        this.defaultValue = defaultValue;
        this.name = name;
    }

    /// <summary>The value of the selected position, or the default when that position has none.</summary>
    public T GetValue() => menu is not null && elementsDic.TryGetValue(menu.value, out var value) ? value : defaultValue;

    public int MenuIndex
    {
        get => menu?.value ?? 0;
        set
        {
            if (menu is not null)
            {
                menu.value = value;
            }
        }
    }

    public void ToggleInteracting(bool interactable)
    {
        if (menu is not null)
        {
            menu.interactable = interactable;
        }
    }

    public virtual void Init(List<string>? options)
    {
        if (menu is null)
        {
            return;
        }
        menu.ClearOptions();
        menu.AddOptions(options ?? new List<string>());
    }
}
