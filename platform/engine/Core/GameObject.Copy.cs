namespace RunaEngine;

public sealed partial class GameObject
{
    private static readonly Stack<CopyContext> s_contexts = new();

    /// <summary>
    /// Copies the tree below <paramref name="source"/> (node first, depth first) into new objects that have
    /// not woken: each object with its active switch, layer, tag, hide flags and components in order, each
    /// component with its enabled switch and the current values of its persistent fields. References to objects
    /// of the tree point at their copies; all other references are shared. The before-store steps of the
    /// source run first, the after-load steps of the copies last. The copy is a root of <paramref name="scene"/>
    /// (a template when null). <paramref name="wanted"/>, an object of the source tree, is answered by its copy.
    /// </summary>
    internal static GameObject CopyTree(GameObject source, SceneData? scene, string rootName, ref EngineObject? wanted)
    {
        EngineRuntime rt = EngineRuntime.Current;
        CopyContext ctx = s_contexts.Count > 0 ? s_contexts.Pop() : new CopyContext();
        List<GameObject> nodes = rt.RentObjectList();
        try
        {
            CollectTree(source, nodes);
            foreach (GameObject node in nodes)
            {
                foreach (Component c in node._components)
                {
                    if (c is ISerializationHooks hooks) hooks.BeforeStore();
                }
            }

            for (int i = 0; i < nodes.Count; i++)
            {
                GameObject node = nodes[i];
                Transform? parentCopy = i == 0 ? null : (Transform)ctx.Copies[node._transform._parent!];
                var copy = new GameObject(i == 0 ? rootName : node._name, node._transform.GetType(), i == 0 ? scene : parentCopy!._gameObject._scene, parentCopy)
                {
                    _activeSelf = node._activeSelf,
                    _layer = node._layer,
                    _tag = node._tag,
                    HideFlags = node.HideFlags,
                };
                ctx.Copies[node] = copy;
                ctx.Copies[node._transform] = copy._transform;
                List<Component> comps = node._components;
                for (int k = 1; k < comps.Count; k++) ctx.Copies[comps[k]] = copy.AddUnwoken(comps[k].GetType());
            }

            foreach (GameObject node in nodes)
            {
                foreach (Component c in node._components)
                {
                    Component copy = (Component)ctx.Copies[c];
                    CopyFields(c, copy, ctx);
                    if (c is ISerializationHooks) ctx.AfterLoad.Add((ISerializationHooks)copy);
                }
            }

            foreach (ISerializationHooks hooks in ctx.AfterLoad) hooks.AfterLoad();
            if ((object?)wanted != null) wanted = ctx.Map(wanted);
            return (GameObject)ctx.Copies[source];
        }
        catch
        {
            // A half-made copy never woke; it leaves no trace.
            if (ctx.Copies.TryGetValue(source, out EngineObject? partial)) partial.TearDown(rt);
            throw;
        }
        finally
        {
            rt.ReturnObjectList(nodes);
            ctx.Clear();
            s_contexts.Push(ctx);
        }
    }

    /// <summary>Copies the persistent state of one component into another of the same type.</summary>
    internal static void CopyFields(Component source, Component copy, CopyContext ctx)
    {
        copy.HideFlags = source.HideFlags;
        if (source is Behaviour b) ((Behaviour)copy)._enabled = b._enabled;
        TypePlan plan = TypePlan.For(source.GetType());
        if (plan.Fields.Length > 0) plan.Copy(source, copy, ctx);
    }

    internal static void CollectTree(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        List<Transform>? children = go._transform._children;
        if (children == null) return;
        foreach (Transform child in children) CollectTree(child._gameObject, into);
    }

    /// <summary>
    /// The copy of a scene object (or template) that <c>Instantiate</c> makes: built whole, its after-load steps
    /// run, placed, then woken (when it ends up active in the hierarchy) in hierarchy order. Without
    /// <paramref name="parent"/> it takes the original's world placement at the root of the active scene;
    /// under a parent it keeps either the original's local placement or its world placement.
    /// </summary>
    internal static GameObject Instantiate(GameObject original, Transform? parent, bool worldPositionStays, (Vector3 Position, Quaternion Rotation)? at, ref EngineObject? wanted)
    {
        EngineRuntime rt = EngineRuntime.Current;
        if ((object?)parent != null) parent.ThrowIfDead();
        SceneData? scene = (object?)parent != null ? parent._gameObject._scene : rt.ActiveScene;
        GameObject copy = CopyTree(original, scene, original._name + "(Copy)", ref wanted);

        // Placed while switched off, so that nothing wakes before the copy stands where it belongs.
        bool active = copy._activeSelf;
        copy._activeSelf = false;
        Transform t = copy._transform, from = original._transform;
        if ((object?)parent != null)
        {
            if (worldPositionStays && at == null)
            {
                t.Position = from.Position;
                t.Rotation = from.Rotation;
                t.LocalScale = from.LossyScale;
            }
            t.SetParent(parent, worldPositionStays && at == null);
        }
        else if (at == null && (object?)from._parent != null)
        {
            t.Position = from.Position;
            t.Rotation = from.Rotation;
            t.LocalScale = from.LossyScale;
        }
        if (at != null)
        {
            t.Position = at.Value.Position;
            t.Rotation = at.Value.Rotation;
        }
        copy._activeSelf = active;
        copy.UpdateActiveInHierarchy();
        return copy;
    }
}
