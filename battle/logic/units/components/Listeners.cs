using Platform.Ecs;
using Quarn.Battle.Logic;

// The out-of-control state hears through these lists that a control effect ended. They are plain components of
// the framework, in the global namespace; the listener entity that holds them has no other component.

/// <summary>Told when any thing loses its <c>Frozen</c> control.</summary>
public interface IAnyFrozenRemovedListener
{
    void OnAnyFrozenRemoved(LogicThingEntity entity);
}

/// <summary>Told when any thing loses its <c>Rigid</c> control.</summary>
public interface IAnyRigidRemovedListener
{
    void OnAnyRigidRemoved(LogicThingEntity entity);
}

/// <summary>Told when any thing loses its <c>Stunning</c> control.</summary>
public interface IAnyStunningRemovedListener
{
    void OnAnyStunningRemoved(LogicThingEntity entity);
}

/// <summary>Told when any thing loses its <c>Suppressed</c> control.</summary>
public interface IAnySuppressedRemovedListener
{
    void OnAnySuppressedRemoved(LogicThingEntity entity);
}

[LogicThing(0)]
public sealed class AnyFrozenRemovedListenerComponent : IComponent
{
    public List<IAnyFrozenRemovedListener> value = null!;
}

[LogicThing(1)]
public sealed class AnyRigidRemovedListenerComponent : IComponent
{
    public List<IAnyRigidRemovedListener> value = null!;
}

[LogicThing(2)]
public sealed class AnyStunningRemovedListenerComponent : IComponent
{
    public List<IAnyStunningRemovedListener> value = null!;
}

[LogicThing(3)]
public sealed class AnySuppressedRemovedListenerComponent : IComponent
{
    public List<IAnySuppressedRemovedListener> value = null!;
}

namespace Quarn.Battle.Logic
{
    // Registering appends (a listener registered twice is told twice); unregistering takes out one occurrence. Both
    // announce the new list by a replacement, or by removing the emptied component when asked to.
    public partial class LogicThingEntity
    {
        public void AddAnyFrozenRemovedListener(IAnyFrozenRemovedListener value) =>
            ReplaceAnyFrozenRemovedListener(ListenerLists.Append(hasAnyFrozenRemovedListener ? anyFrozenRemovedListener.value : null, value));

        public void RemoveAnyFrozenRemovedListener(IAnyFrozenRemovedListener value, bool removeComponentWhenEmpty) =>
            ListenerLists.Remove(anyFrozenRemovedListener.value, value, removeComponentWhenEmpty, RemoveAnyFrozenRemovedListener, ReplaceAnyFrozenRemovedListener);

        public void AddAnyRigidRemovedListener(IAnyRigidRemovedListener value) =>
            ReplaceAnyRigidRemovedListener(ListenerLists.Append(hasAnyRigidRemovedListener ? anyRigidRemovedListener.value : null, value));

        public void RemoveAnyRigidRemovedListener(IAnyRigidRemovedListener value, bool removeComponentWhenEmpty) =>
            ListenerLists.Remove(anyRigidRemovedListener.value, value, removeComponentWhenEmpty, RemoveAnyRigidRemovedListener, ReplaceAnyRigidRemovedListener);

        public void AddAnyStunningRemovedListener(IAnyStunningRemovedListener value) =>
            ReplaceAnyStunningRemovedListener(ListenerLists.Append(hasAnyStunningRemovedListener ? anyStunningRemovedListener.value : null, value));

        public void RemoveAnyStunningRemovedListener(IAnyStunningRemovedListener value, bool removeComponentWhenEmpty) =>
            ListenerLists.Remove(anyStunningRemovedListener.value, value, removeComponentWhenEmpty, RemoveAnyStunningRemovedListener, ReplaceAnyStunningRemovedListener);

        public void AddAnySuppressedRemovedListener(IAnySuppressedRemovedListener value) =>
            ReplaceAnySuppressedRemovedListener(ListenerLists.Append(hasAnySuppressedRemovedListener ? anySuppressedRemovedListener.value : null, value));

        public void RemoveAnySuppressedRemovedListener(IAnySuppressedRemovedListener value, bool removeComponentWhenEmpty) =>
            ListenerLists.Remove(anySuppressedRemovedListener.value, value, removeComponentWhenEmpty, RemoveAnySuppressedRemovedListener, ReplaceAnySuppressedRemovedListener);
    }

    internal static class ListenerLists
    {
        /// <summary>The present list, or a new one, with the listener appended.</summary>
        public static List<T> Append<T>(List<T>? present, T listener)
        {
            List<T> listeners = present ?? new List<T>();
            listeners.Add(listener);
            return listeners;
        }

        /// <summary>Takes out the first occurrence, then removes the emptied component when asked to, else replaces it.</summary>
        public static void Remove<T>(List<T> listeners, T listener, bool removeComponentWhenEmpty, Action removeComponent, Action<List<T>> replace)
        {
            listeners.Remove(listener);
            if (removeComponentWhenEmpty && listeners.Count == 0)
            {
                removeComponent();
            }
            else
            {
                replace(listeners);
            }
        }
    }
}
