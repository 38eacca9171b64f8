namespace RunaEngine.UI;

/// <summary>
/// Runs layout. A mark queues the layout root of a rectangle (its topmost ancestor that is itself laid out by
/// an enabled layout group); the canvas update of the same frame rebuilds every queued root before the
/// graphics rebuild and before drawing. A rebuild runs four passes over the root's subtree: horizontal input
/// (children before parents), horizontal placement (parents before children), vertical input, vertical
/// placement. Marks made while the canvas update lays out take effect in the next frame.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Queues the layout root of <paramref name="rect"/> for this frame's canvas update.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        MainThread.Check();
        if (!EngineObject.IsAlive(rect) || rect.IsMarked) return;
        RectTransform root = rect;
        for (RectTransform? parent = rect._parent as RectTransform; (object?)parent != null && HasGroup(parent); parent = parent._parent as RectTransform)
            root = parent;
        if (ReferenceEquals(root, rect) && !HasController(rect)) return;
        CanvasUpdates.Current.QueueLayout(root);
    }

    /// <summary>Runs the four layout passes over <paramref name="rect"/> and what lies below it, now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        MainThread.Check();
        Rebuild(rect);
    }

    /// <summary>An element came or went: the group it stands in lays out again.</summary>
    internal static void MarkFromActivation(RectTransform rect)
    {
        if (EngineRuntime.Exists && rect._parent is RectTransform parent && HasGroup(parent)) MarkLayoutForRebuild(rect);
    }

    internal static void Rebuild(RectTransform root)
    {
        Calculate(root, horizontal: true);
        Control(root, horizontal: true);
        Calculate(root, horizontal: false);
        Control(root, horizontal: false);
    }

    /// <summary>Whether an enabled layout group lays out the children of <paramref name="rect"/>.</summary>
    private static bool HasGroup(RectTransform rect)
    {
        List<Component> components = rect._gameObject._components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutGroup and Behaviour { _live: true }) return true;
        }
        return false;
    }

    private static bool HasController(RectTransform rect)
    {
        List<Component> components = rect._gameObject._components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutController and Behaviour { _live: true }) return true;
        }
        return false;
    }

    // Children's input matters only where an element or a group reads it.
    private static void Calculate(RectTransform rect, bool horizontal)
    {
        List<Component> components = rect._gameObject._components;
        bool relevant = false;
        for (int i = 0; i < components.Count && !relevant; i++)
        {
            Component c = components[i];
            relevant = c is ILayoutGroup || (c is ILayoutElement && c is Behaviour { _live: true });
        }
        if (!relevant) return;
        List<Transform>? children = rect._children;
        if ((object?)children != null)
        {
            for (int i = 0; i < children.Count; i++)
            {
                if (children[i] is RectTransform child) Calculate(child, horizontal);
            }
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e || components[i] is not Behaviour { _live: true }) continue;
            try
            {
                if (horizontal) e.CalculateLayoutInputHorizontal();
                else e.CalculateLayoutInputVertical();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }

    // Placement stops where no controller is: what lies below sizes itself.
    private static void Control(RectTransform rect, bool horizontal)
    {
        List<Component> components = rect._gameObject._components;
        bool any = false;
        // Self controllers first, so that a group places its children inside its final size.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not ILayoutController c || components[i] is not Behaviour { _live: true }) continue;
                any = true;
                if ((c is ILayoutSelfController) != (pass == 0)) continue;
                try
                {
                    if (horizontal) c.SetLayoutHorizontal();
                    else c.SetLayoutVertical();
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                }
            }
        }
        if (!any) return;
        List<Transform>? children = rect._children;
        if ((object?)children == null) return;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child) Control(child, horizontal);
        }
    }
}
