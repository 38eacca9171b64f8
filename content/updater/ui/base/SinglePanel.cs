using nLoom.Core.Base;
using RunaEngine;

namespace Hotfix.UI.Base;

/// <summary>
/// The base of the updater's windows: one window per window class, made from its template (loaded through the
/// updater's resource manager) on the first open, put under the updater's UI root, and reused by later opens.
/// </summary>
public abstract class SinglePanel : BaseObject
{
    private static readonly List<SinglePanel> s_managedPanels = new(10);

    /// <summary>Every created window, in the order they were made.</summary>
    public static IReadOnlyList<SinglePanel> ManagedPanels => s_managedPanels;

    /// <summary>The argument of the last open.</summary>
    public object? Context { get; protected set; }

    /// <summary>The window's instance object's transform; null before it is made and after it is destroyed.</summary>
    public Transform? Transform { get; protected set; }

    public bool IsOpened { get; protected set; }

    /// <summary>The loaded template.</summary>
    public GameObject? Prefab { get; protected set; }

    public GameObject? GameObject => Transform != null ? Transform.GameObject : null;

    /// <summary>Counts opens, so that a callback that reopens its own window is not closed after it.</summary>
    private int OpenCount { get; set; }

    /// <summary>The template's asset path.</summary>
    protected abstract string PrefabPath { get; }

    protected abstract void OnOpen();

    protected abstract void OnClose();

    public void Close()
    {
        OnClose();
        if (Transform != null) Transform.GameObject.SetActive(false);
        IsOpened = false;
    }

    /// <summary>Activates the instance object (the open state stays).</summary>
    public virtual void Show()
    {
        if (Transform != null) Transform.GameObject.SetActive(true);
    }

    /// <summary>Deactivates the instance object (the open state stays).</summary>
    public virtual void Hide()
    {
        if (Transform != null) Transform.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        Close();
        if (Transform != null) EngineObject.Destroy(Transform.GameObject);
        Transform = null;
        s_managedPanels.Remove(this);
    }

    /// <summary>Destroys every created window.</summary>
    public static void DestroyAll()
    {
        foreach (SinglePanel panel in s_managedPanels.ToArray()) panel.Destroy();
        s_managedPanels.Clear();
    }

    /// <summary>Makes the window from its template; false (nothing registered) when the resource manager has no template.</summary>
    private protected bool Build()
    {
        Resource.ResourceManager resources = Hotfix.ResourceManager ?? throw new InvalidOperationException("The updater's resource manager is not set.");
        Prefab = resources.LoadAsset<GameObject>(PrefabPath);
        if (Prefab == null) return false;
        GameObject instance = EngineObject.Instantiate(Prefab, Hotfix.UiRoot, worldPositionStays: false);
        Transform = instance.Transform;
        Create();
        s_managedPanels.Add(this);
        return true;
    }

    private protected void OpenWith(object? context)
    {
        Context = context;
        OpenCount++;
        if (Transform != null) Transform.GameObject.SetActive(true);
        IsOpened = true;
        OnOpen();
    }

    /// <summary>Runs a dialog's answer, then closes, unless the answer opened this window anew.</summary>
    private protected void AnswerAndClose(Action? answer)
    {
        int opens = OpenCount;
        answer?.Invoke();
        if (OpenCount == opens) Close();
    }

    /// <summary>The component of type <typeparamref name="TComponent"/> on the child at <paramref name="path"/>; null when either is missing.</summary>
    protected TComponent? Find<TComponent>(string path) where TComponent : Component
    {
        if (Transform == null) return null;
        Transform? child = Transform.Find(path);
        return child != null ? child.GameObject.GetComponent<TComponent>() : null;
    }
}

/// <summary>The class-wide operations of the window class <typeparamref name="T"/>.</summary>
public abstract class SinglePanel<T> : SinglePanel where T : SinglePanel<T>, new()
{
    /// <summary>Opens the window of class <typeparamref name="T"/>, making it on first use; null when its template is missing (the next open tries again).</summary>
    public static T? Open(object? context)
    {
        T? panel = GetPanel();
        if (panel == null)
        {
            panel = new T();
            if (!panel.Build()) return null;
        }
        panel.OpenWith(context);
        return panel;
    }

    /// <summary>The first created window of class <typeparamref name="T"/>, or null.</summary>
    public static T? GetPanel()
    {
        foreach (SinglePanel panel in ManagedPanels)
        {
            if (panel is T t) return t;
        }
        return null;
    }

    public static bool IsActiveAndOpened() => GetPanel() is { IsOpened: true };
}
