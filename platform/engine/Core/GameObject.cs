namespace RunaEngine;

/// <summary>
/// A scene object: one node of the scene hierarchy with a transform and a list of components. New objects
/// are active, sit at the root of the active scene and wake their components at once. Templates (prefabs
/// loaded from bundles or made by <see cref="Authoring.PrefabBuilder"/>) are scene objects outside every scene:
/// they never wake, are never found and get no calls; they are only copied.
/// </summary>
public sealed partial class GameObject : EngineObject
{
    internal readonly List<Component> _components = new(2);
    internal readonly Transform _transform;

    /// <summary>The scene the object belongs to; null for a template.</summary>
    internal SceneData? _scene;
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy;
    private string _name;
    private string _tag = UntaggedTag;
    private int _layer;

    /// <summary>The tag of objects that were never tagged.</summary>
    public const string UntaggedTag = "Untagged";

    public GameObject() : this("GameObject", Type.EmptyTypes)
    {
    }

    public GameObject(string name) : this(name, Type.EmptyTypes)
    {
    }

    /// <summary>
    /// Makes an active object at the scene root with the given components, in order. A transform type among
    /// them (a rectangle transform, say) replaces the plain transform. The components wake after all of them
    /// were added, in their order.
    /// </summary>
    public GameObject(string name, params Type[] components)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(components);
        Type transformType = typeof(Transform);
        foreach (Type t in components)
        {
            Component.CheckType(t, allowTransform: true);
            if (typeof(Transform).IsAssignableFrom(t))
            {
                if (transformType != typeof(Transform))
                    throw new ArgumentException("a scene object has exactly one transform, but several transform types were given", nameof(components));
                transformType = t;
            }
        }

        EngineRuntime rt = EngineRuntime.Current;
        _name = name;
        _scene = rt.ActiveScene;
        _activeInHierarchy = true;
        try
        {
            _transform = (Transform)Component.Create(transformType, this);
            _components.Add(_transform);
            foreach (Type t in components)
            {
                if (t != transformType) _components.Add(Component.Create(t, this));
            }
        }
        catch
        {
            // A component's constructor failed: the half-made object never joins the scene and counts as destroyed.
            foreach (Component c in _components) c._state = ObjectState.Dead;
            _state = ObjectState.Dead;
            throw;
        }
        _scene.Roots.Add(_transform);
        for (int i = 0; i < _components.Count && _activeInHierarchy; i++) _components[i].Activate();
    }

    /// <summary>
    /// Makes an object whose components do not wake: a template when <paramref name="scene"/> is null, else a
    /// scene object that is woken later (by <see cref="UpdateActiveInHierarchy"/> of its root). Under
    /// <paramref name="parent"/> it becomes the last child, else a root of the scene.
    /// </summary>
    internal GameObject(string name, Type transformType, SceneData? scene, Transform? parent)
    {
        _name = name;
        _scene = scene;
        _transform = (Transform)Component.Create(transformType, this);
        _components.Add(_transform);
        if ((object?)parent != null)
        {
            _transform._parent = parent;
            (parent._children ??= new List<Transform>(4)).Add(_transform);
        }
        else if (scene != null)
        {
            scene.Roots.Add(_transform);
        }
        else
        {
            EngineRuntime.Current.Outside.Add(this);
        }
    }

    /// <summary>Adds a component without waking it (the object is a template or not woken yet).</summary>
    internal Component AddUnwoken(Type type)
    {
        Component c = Component.Create(type, this);
        _components.Add(c);
        return c;
    }

    /// <summary>A template: outside every scene, never woken, only copied.</summary>
    internal bool IsTemplate => _scene == null;

    /// <summary>The scene the object belongs to; an invalid handle for a template.</summary>
    public Scene Scene
    {
        get
        {
            MainThread.Check();
            return new Scene(_scene);
        }
    }

    public override string Name
    {
        get => _name;
        set
        {
            MainThread.Check();
            ArgumentNullException.ThrowIfNull(value);
            _name = value;
        }
    }

    public Transform Transform => _transform;

    /// <summary>The object's own active switch.</summary>
    public bool ActiveSelf
    {
        get
        {
            MainThread.Check();
            return _activeSelf;
        }
    }

    /// <summary>Active itself and all its ancestors are: only then do its components wake and get calls.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            MainThread.Check();
            return _activeInHierarchy;
        }
    }

    /// <summary>The layer number, 0 to 31 (see <see cref="Layers"/>).</summary>
    public int Layer
    {
        get
        {
            MainThread.Check();
            return _layer;
        }
        set
        {
            MainThread.Check();
            if ((uint)value >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(value), value, "a layer is a number from 0 to 31");
            _layer = value;
        }
    }

    /// <summary>A free text; objects start as "Untagged".</summary>
    public string Tag
    {
        get
        {
            MainThread.Check();
            return _tag;
        }
        set
        {
            MainThread.Check();
            ArgumentNullException.ThrowIfNull(value);
            _tag = value;
        }
    }

    public bool CompareTag(string tag)
    {
        MainThread.Check();
        return string.Equals(_tag, tag, StringComparison.Ordinal);
    }

    /// <summary>
    /// Switches the object on or off. Turning an object on inside the active hierarchy wakes the components
    /// that never woke and enables the enabled behaviours, for the object and its active descendants, node first,
    /// depth first. Turning it off disables them (which also stops their routines).
    /// </summary>
    public void SetActive(bool value)
    {
        MainThread.Check();
        ThrowIfDead();
        if (_activeSelf == value) return;
        _activeSelf = value;
        UpdateActiveInHierarchy();
    }

    /// <summary>Brings the cached hierarchy state of this object and its subtree in line after a switch or a move.</summary>
    internal void UpdateActiveInHierarchy()
    {
        Transform? parent = _transform._parent;
        bool target = _scene != null && _activeSelf && ((object?)parent == null || parent._gameObject._activeInHierarchy);
        if (target == _activeInHierarchy) return;

        EngineRuntime rt = EngineRuntime.Current;
        List<GameObject> changed = rt.RentObjectList();
        CollectFlip(this, target, changed);
        foreach (GameObject go in changed)
        {
            List<Component> comps = go._components;
            for (int i = 0; i < comps.Count; i++)
            {
                // A hook may have switched the object again; then the later switch did the work.
                if (go._activeInHierarchy != target) break;
                if (target) comps[i].Activate();
                else comps[i].Deactivate();
            }
        }
        rt.ReturnObjectList(changed);
    }

    private static void CollectFlip(GameObject go, bool target, List<GameObject> into)
    {
        go._activeInHierarchy = target;
        into.Add(go);
        List<Transform>? children = go._transform._children;
        if (children == null) return;
        foreach (Transform child in children)
        {
            if (child._gameObject._activeSelf) CollectFlip(child._gameObject, target, into);
        }
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component; on an object active in the hierarchy it wakes (and is enabled) before this returns.</summary>
    public Component AddComponent(Type type)
    {
        MainThread.Check();
        ThrowIfDead();
        Component.CheckType(type, allowTransform: false);
        Component c = Component.Create(type, this);
        _components.Add(c);
        if (_activeInHierarchy) c.Activate();
        return c;
    }

    /// <summary>The first component of the type (or implementing the interface), in component order; null when none.</summary>
    public T? GetComponent<T>() where T : class
    {
        MainThread.Check();
        ThrowIfDead();
        foreach (Component c in _components)
        {
            if (c is T t) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        MainThread.Check();
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfDead();
        foreach (Component c in _components)
        {
            if (type.IsInstanceOfType(c)) return c;
        }
        return null;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the object's components of the type, in order.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        MainThread.Check();
        ArgumentNullException.ThrowIfNull(results);
        ThrowIfDead();
        results.Clear();
        foreach (Component c in _components)
        {
            if (c is T t) results.Add(t);
        }
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>
    /// The first component of the type on this object or below it, node first, depth first. Inactive objects
    /// (and what is below them) are skipped unless <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        MainThread.Check();
        ThrowIfDead();
        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(GameObject go, bool includeInactive) where T : class
    {
        if (!includeInactive && !go._activeInHierarchy) return null;
        foreach (Component c in go._components)
        {
            if (c is T t) return t;
        }
        List<Transform>? children = go._transform._children;
        if (children == null) return null;
        foreach (Transform child in children)
        {
            T? found = FindInChildren<T>(child._gameObject, includeInactive);
            if ((object?)found != null) return found;
        }
        return null;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the components of the type on this object and below, in hierarchy order.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        MainThread.Check();
        ArgumentNullException.ThrowIfNull(results);
        ThrowIfDead();
        results.Clear();
        // Every object has exactly one transform, its first component: the per-frame hierarchy walks that list
        // transforms take them directly, without a type test on each component.
        if (typeof(T) == typeof(Transform)) CollectTransforms(this, includeInactive, (List<Transform>)(object)results);
        else CollectInChildren(this, includeInactive, results);
    }

    private static void CollectTransforms(GameObject go, bool includeInactive, List<Transform> results)
    {
        if (!includeInactive && !go._activeInHierarchy) return;
        results.Add(go._transform);
        List<Transform>? children = go._transform._children;
        if (children == null) return;
        foreach (Transform child in children) CollectTransforms(child._gameObject, includeInactive, results);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    internal static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !go._activeInHierarchy) return;
        foreach (Component c in go._components)
        {
            if (c is T t) results.Add(t);
        }
        List<Transform>? children = go._transform._children;
        if (children == null) return;
        foreach (Transform child in children) CollectInChildren(child._gameObject, includeInactive, results);
    }

    /// <summary>The first component of the type on this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        MainThread.Check();
        ThrowIfDead();
        for (Transform? t = _transform; (object?)t != null; t = t._parent)
        {
            GameObject go = t._gameObject;
            if (!includeInactive && !go._activeInHierarchy) continue;
            foreach (Component c in go._components)
            {
                if (c is T found) return found;
            }
        }
        return null;
    }

    // ---- finding ----

    /// <summary>
    /// The first active object with this name, in hierarchy order of the scene. A path "A/B/C" finds an active
    /// object "C" whose parent is "B" whose parent is "A"; a leading "/" asks for "A" to be a root object.
    /// Objects waiting for their destruction at the end of the frame are still found. Null when none.
    /// </summary>
    public static GameObject? Find(string nameOrPath)
    {
        MainThread.Check();
        ArgumentNullException.ThrowIfNull(nameOrPath);
        EngineRuntime rt = EngineRuntime.Current;
        bool rooted = nameOrPath.StartsWith('/');
        string[] segments = (rooted ? nameOrPath[1..] : nameOrPath).Split('/');
        foreach (string s in segments)
        {
            if (s.Length == 0) return null;
        }
        foreach (SceneData scene in rt.ScenesInSearchOrder())
        {
            foreach (Transform root in scene.Roots)
            {
                GameObject? found = FindBelow(root, segments, rooted);
                if ((object?)found != null) return found;
            }
        }
        return null;
    }

    private static GameObject? FindBelow(Transform t, string[] segments, bool rooted)
    {
        GameObject go = t._gameObject;
        if (!go._activeInHierarchy) return null;
        if (go._name == segments[^1] && MatchesUpwards(t, segments, rooted)) return go;
        List<Transform>? children = t._children;
        if (children == null) return null;
        foreach (Transform child in children)
        {
            GameObject? found = FindBelow(child, segments, rooted);
            if ((object?)found != null) return found;
        }
        return null;
    }

    private static bool MatchesUpwards(Transform t, string[] segments, bool rooted)
    {
        Transform? at = t;
        for (int i = segments.Length - 1; i >= 0; i--)
        {
            if ((object?)at == null || at._gameObject._name != segments[i]) return false;
            if (i > 0) at = at._parent;
        }
        return !rooted || (object?)at!._parent == null;
    }

    // ---- destruction ----

    internal override void MarkForDestroy(EngineRuntime rt) => Mark(this, rt);

    private static void Mark(GameObject go, EngineRuntime rt)
    {
        if (go.IsMarked) return;
        go._state = ObjectState.Marked;
        rt.DestroyQueue.Add(go);
        foreach (Component c in go._components)
        {
            if (c.IsMarked) continue;
            c._state = ObjectState.Marked;
            c.EngineMarked();
        }
        List<Transform>? children = go._transform._children;
        if (children == null) return;
        foreach (Transform child in children) Mark(child._gameObject, rt);
    }

    /// <summary>
    /// Destroys the object and its subtree now: node first, depth first, each object's enabled behaviours get
    /// their disabled hook and its woken components their destroyed hook; then the subtree leaves its parent and dies.
    /// </summary>
    internal override void TearDown(EngineRuntime rt)
    {
        List<GameObject> nodes = rt.RentObjectList();
        CollectForTearDown(this, nodes);
        foreach (GameObject go in nodes)
        {
            List<Component> comps = go._components;
            for (int i = 0; i < comps.Count; i++) comps[i].RunDisableHook();
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i]._woken) comps[i].EngineDestroyed();
            }
        }

        Transform? parent = _transform._parent;
        _transform.Detach();
        if ((object?)parent != null && parent._gameObject._state == ObjectState.Alive) parent.NotifyChildrenChanged();

        foreach (GameObject go in nodes)
        {
            foreach (Component c in go._components) c.Die(rt);
            go._state = ObjectState.Dead;
        }
        rt.ReturnObjectList(nodes);
    }

    private static void CollectForTearDown(GameObject go, List<GameObject> into)
    {
        go._state = ObjectState.TearingDown;
        foreach (Component c in go._components)
        {
            if (c._state != ObjectState.TearingDown)
            {
                c._state = ObjectState.TearingDown;
                c.EngineMarked();
            }
        }
        into.Add(go);
        List<Transform>? children = go._transform._children;
        if (children == null) return;
        foreach (Transform child in children)
        {
            if (child._gameObject._state != ObjectState.TearingDown) CollectForTearDown(child._gameObject, into);
        }
    }
}
