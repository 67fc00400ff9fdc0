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

    // The array a pass is walking; it stays in use when the pass grows the list.
    private Component?[]? passItems;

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
            if (passItems is not null && passItems != items && slot < passItems.Length)
            {
                passItems[slot] = null;
            }

            holes++;
        }
    }

    /// <summary>The array to walk in a pass: what is removed until <see cref="EndPass"/> is cleared in it too.</summary>
    public Component?[] BeginPass() => passItems = items;

    public void EndPass() => passItems = null;

    public Component?[] Items => items;

    public int Length => count;

    /// <summary>Closes holes; the new slot numbers are handed back through <paramref name="renumber"/>.</summary>
    public void Compact<TSlot>(TSlot renumber)
        where TSlot : struct, IPassCall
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
                renumber.SetSlot(c, w);
            }

            w++;
        }

        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}

/// <summary>One of the host's every-frame passes: the callback it makes and the slot it keeps on the component.</summary>
internal interface IPassCall
{
    string Name { get; }

    void Call(Component c);

    void SetSlot(Component c, int slot);
}

internal readonly struct FixedCall : IPassCall
{
    public string Name => "FixedUpdate";

    public void Call(Component c) => c.FixedUpdate();

    public void SetSlot(Component c, int slot) => c.FixedSlot = slot;
}

internal readonly struct UpdateCall : IPassCall
{
    public string Name => "Update";

    public void Call(Component c) => c.Update();

    public void SetSlot(Component c, int slot) => c.UpdateSlot = slot;
}

internal readonly struct LateCall : IPassCall
{
    public string Name => "LateUpdate";

    public void Call(Component c) => c.LateUpdate();

    public void SetSlot(Component c, int slot) => c.LateSlot = slot;
}
