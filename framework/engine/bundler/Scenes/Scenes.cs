using System.Collections;
using System.Globalization;
using nLoom.Bundler.Base;
using nLoom.Bundler.Base.Coroutine;
using nLoom.Bundler.Exception;
using nLoom.Bundler.Interface;
using nLoom.Bundler.Loaders;
using nLoom.Bundler.Utils;
using RunaEngine;

namespace nLoom.Bundler.Scenes;

/// <summary>
/// One engine scene loaded from a bundle a request has loaded (or from the built-in scenes). It holds a reference
/// on the request's root loader from its load until its unload has finished, so the scene's bundle stays loaded
/// while the scene exists. Made new on every call and owned by the caller, who unloads it once; a second
/// <see cref="Unload"/> does nothing.
/// </summary>
public abstract class SceneBase : IScene
{
    private static CoroutinePool? _coroutinePool;

    protected readonly BundleLoaderBase? _bundleLoader;
    protected readonly LoadSceneMode _mode;
    protected readonly string _path;
    protected readonly string _scenePath;
    private bool _unloading;

    public BundlerContext Context;

    /// <exception cref="ArgumentOutOfRangeException">The path is too short to hold "Assets/" and the scene extension.</exception>
    /// <exception cref="BundleException">The loader has not finished; nothing is loaded or retained.</exception>
    protected SceneBase(string path, LoadSceneMode mode, BundlerContext context, BundleLoaderBase? loader)
    {
        _path = path;
        _mode = mode;
        Context = context;
        _bundleLoader = loader;
        // The asset path less its folder prefix "Assets/" and its 6-character extension ".scene".
        if (path.Length < 13)
            throw new ArgumentOutOfRangeException(nameof(path), string.Format(CultureInfo.InvariantCulture,
                "A scene asset path is \"Assets/\", the scene's folder and name, and \".scene\"; too short: \"{0}\"", path));
        _scenePath = path.Substring(7, path.Length - 13);
        if (loader != null && !loader.IsDone) throw new BundleException("Loader hasn't finished!");
        LoadInternal();
        Retain();
    }

    /// <summary>The process's one pool of scene unloading routines, made on first use and never destroyed (made again after an engine restart).</summary>
    internal static CoroutinePool CoroutinePool
    {
        get
        {
            if (_coroutinePool == null || !_coroutinePool.IsUsable) _coroutinePool = new CoroutinePool("BundlerScene", int.MaxValue);
            return _coroutinePool;
        }
    }

    public Scene Scene { get; set; }

    public virtual bool IsDone { get; set; }

    public void Retain() => _bundleLoader?.Retain();

    public void Release() => _bundleLoader?.Release();

    /// <summary>Starts the unload; the loader's reference is given back when it has finished.</summary>
    public virtual void Unload()
    {
        if (_unloading) return;
        _unloading = true;
        CoroutinePool.StartCoroutine(UnloadAndRelease());
    }

    private IEnumerator UnloadAndRelease()
    {
        yield return OnUnload();
        Release();
    }

    /// <exception cref="InvalidOperationException">The scene is not loaded (yet, or any more).</exception>
    public virtual void Activate()
    {
        if (!Scene.IsValid) throw new InvalidOperationException("Scene invalid: " + _path);
        RunaEngine.Scenes.SetActiveScene(Scene);
    }

    public virtual void Dispose()
    {
    }

    protected abstract void LoadInternal();

    protected abstract IEnumerator OnUnload();
}

/// <summary>Loads, finds and unloads its scene by the short path (no "Assets/", no extension), loading it inside the construction.</summary>
public class SceneSync : SceneBase
{
    public SceneSync(string path, LoadSceneMode mode, BundlerContext context, BundleLoaderBase? loader)
        : base(path, mode, context, loader)
    {
    }

    protected override void LoadInternal()
    {
        RunaEngine.Scenes.LoadScene(_scenePath, _mode);
        Scene = RunaEngine.Scenes.GetSceneByPath(_scenePath);
        IsDone = true;
    }

    protected override IEnumerator OnUnload()
    {
        SceneOperation? unload = RunaEngine.Scenes.UnloadSceneAsync(_scenePath);
        if (unload != null) yield return unload;
    }
}

/// <summary>Loads, finds and unloads its scene by the full asset path, over frames.</summary>
public class SceneAsync : SceneBase, ISceneAsync, IAsyncProcessor
{
    public SceneAsync(string path, LoadSceneMode mode, BundlerContext context, BundleLoaderBase? loader)
        : base(path, mode, context, loader)
    {
    }

    public SceneAsyncRequest? Request { get; private set; }

    public bool IsStarted { get; private set; }

    public object? Current { get; set; }

    public bool IsSetup { get; set; }

    public int ThreadHandle { get; set; }

    public float Progress => Request?.Progress ?? 0f;

    public bool MoveNext() => !IsDone;

    public void Reset()
    {
    }

    /// <exception cref="BundleSceneLoadFailedException">The engine refuses the load.</exception>
    protected override void LoadInternal()
    {
        Request = new RuntimeSceneAsync();
        Request.Load(_path, _mode);
        AsyncRequestHelper.Setup(Context.CoroutinePool, Request);
        AsyncRequestHelper.Setup(Context.CoroutinePool, this);
    }

    public IEnumerator OnAsyncProcess()
    {
        IsStarted = true;
        yield return Request;
        Scene = Request!.Scene;
        IsDone = true;
    }

    protected override IEnumerator OnUnload() => Request!.Unload();

    public override void Dispose()
    {
        if (Request != null) AsyncRequestHelper.Uninstall(Context, Request);
        AsyncRequestHelper.Uninstall(Context, this);
    }

    /// <summary>The engine side of an asynchronous scene: its load and its unload.</summary>
    public abstract class SceneAsyncRequest : AsyncProcessor
    {
        public Scene Scene { get; protected set; }

        public abstract void Load(string scenePath, LoadSceneMode mode);

        public abstract IEnumerator Unload();
    }

    /// <summary>Over the engine's asynchronous scene operations; the scene activates as soon as it has loaded.</summary>
    public class RuntimeSceneAsync : SceneAsyncRequest
    {
        private SceneOperation? _request;
        private string _path = string.Empty;
        private bool _started;

        public override bool IsStarted => _started;

        public override float Progress => _request?.Progress ?? 0f;

        public override void Load(string scenePath, LoadSceneMode mode)
        {
            _path = scenePath;
            _request = RunaEngine.Scenes.LoadSceneAsync(scenePath, mode);
            if (_request == null) throw new BundleSceneLoadFailedException("Could not load scene asynchronously: " + scenePath);
            _request.AllowActivation = true;
        }

        public override IEnumerator OnAsyncProcess()
        {
            if (_request == null) yield break;
            _started = true;
            yield return _request;
            Scene = RunaEngine.Scenes.GetSceneByPath(_path);
            IsDone = true;
        }

        public override IEnumerator Unload()
        {
            SceneOperation? unload = RunaEngine.Scenes.UnloadSceneAsync(_path);
            if (unload != null) yield return unload;
        }
    }
}
