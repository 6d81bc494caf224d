using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Hosting;

/// <summary>
/// The behaviours that receive one per-frame hook. Removal leaves a hole that is closed after
/// the pass, so a behaviour may disable or destroy others while the list is being run.
/// </summary>
internal sealed class BehaviourList(HookKind kind)
{
    private Behaviour?[] items = new Behaviour?[64];
    private int count;
    private int holes;

    // Everything before the first hole stays where it is: compaction starts there.
    private int firstHole = int.MaxValue;

    public HookKind Kind => kind;

    public int Count => count;

    public Behaviour?[] Items => items;

    public void Add(Behaviour behaviour)
    {
        if (Slot(behaviour) >= 0)
        {
            return;
        }
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }
        items[count] = behaviour;
        SetSlot(behaviour, count);
        count++;
    }

    public void Remove(Behaviour behaviour)
    {
        int slot = Slot(behaviour);
        if (slot < 0)
        {
            return;
        }
        items[slot] = null;
        SetSlot(behaviour, -1);
        holes++;
        firstHole = Math.Min(firstHole, slot);
    }

    public void Compact()
    {
        if (holes == 0)
        {
            return;
        }
        int write = firstHole;
        for (int read = firstHole; read < count; read++)
        {
            var b = items[read];
            if (b is null)
            {
                continue;
            }
            items[write] = b;
            SetSlot(b, write);
            write++;
        }
        Array.Clear(items, write, count - write);
        count = write;
        holes = 0;
        firstHole = int.MaxValue;
    }

    private int Slot(Behaviour b) => kind switch
    {
        HookKind.Update => b.updateSlot,
        HookKind.FixedUpdate => b.fixedSlot,
        _ => b.lateSlot,
    };

    private void SetSlot(Behaviour b, int value)
    {
        switch (kind)
        {
            case HookKind.Update:
                b.updateSlot = value;
                break;
            case HookKind.FixedUpdate:
                b.fixedSlot = value;
                break;
            default:
                b.lateSlot = value;
                break;
        }
    }
}

internal enum HookKind
{
    Update,
    FixedUpdate,
    LateUpdate,
}
