using RunaEngine;
using RunaEngine.UI;

namespace nLoom.UI;

/// <summary>Raises <see cref="OnSizeChanged"/> whenever its element's rectangle changes size. Added on demand, never saved.</summary>
public sealed class UIRectTransformSizeChangeNotify : UIBehaviour
{
    private Action _onSizeChanged = static () => { };

    /// <summary>
    /// Raised after the size changed. Adding and removing handlers replace the handler list in one atomic step,
    /// so a handler added from another thread is never lost; raising happens on the main thread.
    /// </summary>
    public event Action OnSizeChanged
    {
        add
        {
            Action current = Volatile.Read(ref _onSizeChanged), seen;
            do
            {
                seen = current;
                current = Interlocked.CompareExchange(ref _onSizeChanged, (Action)Delegate.Combine(seen, value), seen);
            }
            while (!ReferenceEquals(current, seen));
        }
        remove
        {
            Action current = Volatile.Read(ref _onSizeChanged), seen;
            do
            {
                seen = current;
                // Removing the last handler gives null; the empty handler stands in so that raising never finds none.
                Action next = (Action?)Delegate.Remove(seen, value) ?? (static () => { });
                current = Interlocked.CompareExchange(ref _onSizeChanged, next, seen);
            }
            while (!ReferenceEquals(current, seen));
        }
    }

    protected override void OnWake()
    {
        HideFlags = HideFlags.HideInInspector | HideFlags.DontSaveInEditor | HideFlags.DontSaveInBuild | HideFlags.DontUnloadUnusedAsset;
    }

    protected override void OnRectSizeChanged()
    {
        base.OnRectSizeChanged();
        Volatile.Read(ref _onSizeChanged)();
    }
}

/// <summary>Size-change callbacks on any UI element.</summary>
public static class UIRectTransformSizeChangeNotifyExtension
{
    /// <summary>Calls <paramref name="callback"/> at every size change of the element, adding a notifier to its object when it has none.</summary>
    public static void RegisterSizeChangedEvent(this RectTransform element, Action callback)
    {
        ArgumentNullException.ThrowIfNull(element);
        UIRectTransformSizeChangeNotify? notify = element.GetComponent<UIRectTransformSizeChangeNotify>();
        if (notify == null) notify = element.GameObject.AddComponent<UIRectTransformSizeChangeNotify>();
        notify!.OnSizeChanged += callback;
    }

    /// <summary>Removes one registration of <paramref name="callback"/>; nothing (and no notifier added) when the element has none.</summary>
    public static void UnregisterSizeChangedEvent(this RectTransform element, Action callback)
    {
        ArgumentNullException.ThrowIfNull(element);
        UIRectTransformSizeChangeNotify? notify = element.GetComponent<UIRectTransformSizeChangeNotify>();
        if (notify != null) notify!.OnSizeChanged -= callback;
    }
}
