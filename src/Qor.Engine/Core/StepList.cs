using Qor.Engine.Logging;

namespace Qor.Engine.Core;

/// <summary>
/// The components that receive one kind of step, in the order they joined. Leaving marks a hole; holes are
/// closed in one sweep after the next walk (or when they outnumber the members at an add), so that the list
/// may change while it is walked and removing n components costs O(n), not a sweep per removal.
/// Nothing is allocated per step.
/// </summary>
internal sealed class StepList(StepKind kind)
{
    private Component?[] items = new Component?[64];
    private int count;
    private int holes;
    private bool walking;

    public int Count => count - holes;

    public void Add(Component component)
    {
        ref int slot = ref component.Slot(kind);
        if (slot >= 0) return;
        if (!walking && holes > count / 2) Compact();
        if (count == items.Length) Array.Resize(ref items, count * 2);
        slot = count;
        items[count++] = component;
    }

    public void Remove(Component component)
    {
        ref int slot = ref component.Slot(kind);
        if (slot < 0) return;
        items[slot] = null;
        slot = -1;
        holes++;
    }

    public void Walk()
    {
        walking = true;
        try
        {
            // Components that join during the walk are stepped in this walk too.
            for (int i = 0; i < count; i++)
            {
                var component = items[i];
                if (component is null) continue;
                try
                {
                    switch (kind)
                    {
                        case StepKind.Fixed: component.OnFixedStep(); break;
                        case StepKind.Frame: component.OnFrame(); break;
                        default: component.OnAfterFrame(); break;
                    }
                }
                catch (Exception error)
                {
                    Log.Error(error);
                }
            }
        }
        finally
        {
            walking = false;
            if (holes > 0) Compact();
        }
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < count; read++)
        {
            var component = items[read];
            if (component is null) continue;
            component.Slot(kind) = write;
            items[write++] = component;
        }
        Array.Clear(items, write, count - write);
        count = write;
        holes = 0;
    }
}
