namespace RunaEngine;

/// <summary>
/// The behaviours that override one per-frame hook, in the order they woke. Dead entries are skipped and
/// swept out at the end of the frame, never while the list is being walked, so hooks may destroy at will.
/// </summary>
internal sealed class BehaviourList
{
    private ScriptBehaviour[] _items = new ScriptBehaviour[16];
    private int _dead;

    public int Count { get; private set; }

    public ScriptBehaviour this[int index] => _items[index];

    public void Add(ScriptBehaviour b)
    {
        if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
        _items[Count++] = b;
    }

    public void NoteDead() => _dead++;

    /// <summary>Removes the dead entries, keeping the order of the others.</summary>
    public void Sweep()
    {
        if (_dead == 0) return;
        int w = 0;
        for (int i = 0; i < Count; i++)
        {
            ScriptBehaviour b = _items[i];
            if (b._state != ObjectState.Dead) _items[w++] = b;
        }
        Array.Clear(_items, w, Count - w);
        Count = w;
        _dead = 0;
    }

    public void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
        _dead = 0;
    }
}
