namespace Crestline.Engine;

/// <summary>
/// The components that take one every-frame callback, in the order they were switched on.
/// Removal leaves a hole that is closed after the pass, so a pass is never disturbed.
/// </summary>
internal sealed class CallbackList
{
    private Component?[] items = new Component?[64];
    private int count;
    private int holes;

    public int Count => count - holes;

    public int Add(Component c)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        items[count] = c;
        return count++;
    }

    public void Remove(int slot)
    {
        if (slot >= 0 && slot < count && items[slot] is not null)
        {
            items[slot] = null;
            holes++;
        }
    }

    public Component?[] Items => items;

    public int Length => count;

    /// <summary>Closes holes; the slot numbers are handed back through <paramref name="renumber"/>.</summary>
    public void Compact(Action<Component, int> renumber)
    {
        if (holes == 0)
        {
            return;
        }

        var w = 0;
        for (var r = 0; r < count; r++)
        {
            var c = items[r];
            if (c is null)
            {
                continue;
            }

            if (w != r)
            {
                items[w] = c;
                renumber(c, w);
            }

            w++;
        }

        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}
