namespace Haulpad.Engine;

/// <summary>Components ticked by one hook, in registration order. Removal during a pass leaves a hole that is
/// closed after the pass, so iterating never allocates and never skips.</summary>
internal sealed class TickList
{
    private Component?[] items = new Component?[64];
    private int count;
    private int holes;
    private int passDepth;
    private readonly Func<Component, int> getSlot;
    private readonly Action<Component, int> setSlot;

    public TickList(Func<Component, int> getSlot, Action<Component, int> setSlot) { this.getSlot = getSlot; this.setSlot = setSlot; }

    public int Count => count - holes;

    public void Add(Component c)
    {
        if (getSlot(c) >= 0) return;
        if (count == items.Length) Array.Resize(ref items, count * 2);
        setSlot(c, count);
        items[count++] = c;
    }

    public void Remove(Component c)
    {
        int slot = getSlot(c);
        if (slot < 0) return;
        items[slot] = null;
        setSlot(c, -1);
        holes++;
        if (passDepth == 0) Compact();
    }

    public void BeginPass() => passDepth++;

    public void EndPass()
    {
        if (--passDepth == 0 && holes > 0) Compact();
    }

    /// <summary>Length to iterate in this pass; components added during the pass wait for the next one.</summary>
    public int Length => count;
    public Component? this[int i] => items[i];

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var c = items[r];
            if (c == null) continue;
            if (w != r) { items[w] = c; setSlot(c, w); }
            w++;
        }
        for (int i = w; i < count; i++) items[i] = null;
        count = w;
        holes = 0;
    }
}
