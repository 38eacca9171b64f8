using System.Reflection;

namespace Platform.Lua.Binding;

/// <summary>What a script gets for an event of a bound object: <c>obj.Changed:Add(f)</c> and <c>obj.Changed:Remove(f)</c>.</summary>
public sealed class LuaEventSlot
{
    private readonly object? _target;
    private readonly EventInfo _event;
    private readonly List<(LuaFunction Function, Delegate Handler)> _handlers = new();

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, Dictionary<EventInfo, LuaEventSlot>> Slots = new();
    private static readonly Dictionary<EventInfo, LuaEventSlot> StaticSlots = new();

    /// <summary>The one slot of that event of that object (null: a static event), so Remove finds what Add added.</summary>
    internal static LuaEventSlot For(object? target, EventInfo info)
    {
        Dictionary<EventInfo, LuaEventSlot> slots = target == null ? StaticSlots : Slots.GetOrCreateValue(target);
        lock (slots)
        {
            if (!slots.TryGetValue(info, out LuaEventSlot? slot)) slots[info] = slot = new LuaEventSlot(target, info);
            return slot;
        }
    }

    private LuaEventSlot(object? target, EventInfo info)
    {
        _target = target;
        _event = info;
    }

    public void Add(LuaFunction function)
    {
        Delegate handler = DelegateFactory.Create(_event.EventHandlerType!, function);
        lock (_handlers)
        {
            DropClosed();
            _event.AddEventHandler(_target, handler);
            _handlers.Add((function, handler));
        }
    }

    /// <summary>Removes the handler added for that same Lua function; an unknown one changes nothing.</summary>
    public void Remove(LuaFunction function)
    {
        lock (_handlers)
        {
            DropClosed();
            int i = _handlers.FindIndex(h => h.Function.RawEquals(function));
            if (i < 0) return;
            _event.RemoveEventHandler(_target, _handlers[i].Handler);
            _handlers.RemoveAt(i);
        }
    }

    // A static event outlives the states that added handlers to it (the client makes a new state on each
    // return to the updater): the handlers of closed states, which do nothing, go when the next is added.
    private void DropClosed()
    {
        for (int i = _handlers.Count - 1; i >= 0; i--)
        {
            if (!_handlers[i].Function.State.IsClosed) continue;
            _event.RemoveEventHandler(_target, _handlers[i].Handler);
            _handlers.RemoveAt(i);
        }
    }

    public override string ToString() => "event " + _event.Name;
}
