using Game.Base;
using Game.Resource;
using nLoom.Bundler.Exception;
using nLoom.Bundler.Interface;
using nLoom.Core.Base;
using nLoom.Core.Loggers;
using RunaEngine;

namespace Game.UI.Base;

/// <summary>
/// The base of the shell's own windows, of which at most one instance per class exists: made from its template
/// on the first open (loaded through the resource manager and put under "UIMask" of the scene's 2D UI root),
/// hidden by <see cref="Close"/> and shown again by the next open, until it is destroyed.
/// </summary>
public abstract class SinglePanel : BaseObject
{
    /// <summary>The name of the element of the 2D UI root under which every window is placed.</summary>
    public const string MaskElement = "UIMask";

    private static readonly List<SinglePanel> s_managedPanels = new(10);

    /// <summary>Every panel created and not destroyed, in creation order.</summary>
    public static IReadOnlyList<SinglePanel> ManagedPanels => s_managedPanels;

    /// <summary>The argument of the last open.</summary>
    public object? Context { get; protected set; }

    /// <summary>The root of the window's instance; null before it is made and after it is destroyed.</summary>
    public Transform? Transform { get; protected set; }

    /// <summary>The window's loaded template.</summary>
    public IAsset? Asset { get; protected set; }

    public GameObject? GameObject => Transform != null ? Transform.GameObject : null;

    /// <summary>The asset path of the window's template.</summary>
    public abstract string PrefabPath { get; }

    protected abstract void OnOpen();

    protected abstract void OnClose();

    /// <summary>Runs the window's close hook and hides it; the instance stays for the next open.</summary>
    public void Close()
    {
        OnClose();
        if (Transform != null) Transform.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Transform != null)
        {
            if (Asset != null) Asset.DestroyGameObject(Transform.GameObject);
            else EngineObject.Destroy(Transform.GameObject);
            Asset = null;
        }

        Transform = null;
        s_managedPanels.Remove(this);
    }

    /// <summary>Destroys every managed panel, hidden ones too, in list order; the next open loads its template again.</summary>
    public static void DestroyAll()
    {
        foreach (SinglePanel panel in s_managedPanels.ToArray()) panel.Destroy();
        s_managedPanels.Clear();
    }

    /// <summary>Loads the template and makes the instance; false (nothing made or kept) without a root group, resource manager or template.</summary>
    private protected bool Build(IResourceManager? resources)
    {
        RootGroup? root = FirstInScenes<RootGroup>();
        if (root == null || resources == null) return false;
        IAsset? asset;
        try
        {
            asset = resources.LoadAsset(PrefabPath, typeof(GameObject));
        }
        catch (BundleException e)
        {
            Logger.Error(LogTagDef.Game, "Window template cannot be loaded: {0}, msg: {1}", PrefabPath, e.Message);
            return false;
        }

        if (asset == null || asset.GetAsset() == null) return false;
        Asset = asset;
        GameObject instance = asset.InstantiateGameObject(null, false);
        Transform = instance.Transform;
        Transform? mask = root.UIRoot2D != null ? root.UIRoot2D.Find(MaskElement) : null;
        Transform.SetParent(mask, worldPositionStays: false);
        Create();
        s_managedPanels.Add(this);
        return true;
    }

    private protected void Show(object? context)
    {
        Context = context;
        if (Transform != null) Transform.GameObject.SetActive(true);
        OnOpen();
    }

    /// <summary>
    /// Closes the window and then runs a dialog's answer, so that an answer that opens this window again (with
    /// a new message) leaves it open.
    /// </summary>
    private protected void CloseAndAnswer(Action? answer)
    {
        Close();
        answer?.Invoke();
    }

    /// <summary>The component on the element at <paramref name="path"/> below the window's root; null when either is missing.</summary>
    protected TComponent? Find<TComponent>(string path) where TComponent : class
    {
        if (Transform == null) return null;
        Transform? child = Transform.Find(path);
        return child != null ? child.GameObject.GetComponent<TComponent>() : null;
    }

    internal static T? FirstInScenes<T>() where T : class
    {
        T[] found = Scenes.FindComponentsInLoadedScenes<T>();
        return found.Length > 0 ? found[0] : null;
    }
}

/// <summary>The class-wide operations of the window class <typeparamref name="T"/>.</summary>
public abstract class SinglePanel<T> : SinglePanel where T : SinglePanel<T>, new()
{
    /// <summary>The resource manager of the application object in the loaded scenes; null when there is none.</summary>
    public static IResourceManager? ResourceManager => FirstInScenes<IGame>()?.GetResourceManager();

    /// <summary>The first managed panel of class <typeparamref name="T"/>, or null.</summary>
    public static T? GetPanel()
    {
        foreach (SinglePanel panel in ManagedPanels)
        {
            if (panel is T t) return t;
        }

        return null;
    }

    /// <summary>
    /// Opens the window with <paramref name="context"/>, making it on first use; an open window keeps its instance
    /// and gets only the new context. Null when it cannot be made (no root group, no application object, or no
    /// template); then nothing is kept and the next open tries again.
    /// </summary>
    public static T? Open(object? context)
    {
        T? panel = GetPanel();
        if (panel == null)
        {
            panel = new T();
            if (!panel.Build(ResourceManager)) return null;
        }

        panel.Show(context);
        return panel;
    }
}
