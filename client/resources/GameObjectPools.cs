using System.Collections;
using nLoom.Bundler.Interface;
using nLoom.Core.Base;
using nLoom.Core.Loggers;
using nLoom.Core.ObjectPools;
using nLoom.Core.Profiles;
using nLoom.Core.SpawnPools.Loaders;
using RunaEngine;

namespace Game.Base.GameObjectPools
{
    /// <summary>Makes the spawn pools' loaders, one per pool, over the resource manager's asset loader.</summary>
    public sealed class GameObjectPoolBuilderFactory : BaseObject<IBundler>, IGameObjectLoaderFactory
    {
        private IBundler? _bundler;

        /// <summary>Whether every loaded instance is logged (a warning under "Resource").</summary>
        public bool LogSpawnObjectsEnabled { get; set; }

        protected override void OnCreate(IBundler bundler) => _bundler = bundler;

        protected override void OnDestroy() => _bundler = null;

        public IGameObjectLoader CreateLoader() => new GameObjectPoolBuilder
        {
            Bundler = _bundler,
            LogSpawnObjectsEnabled = LogSpawnObjectsEnabled,
        };
    }

    /// <summary>Loads one pool's instances from its template asset, synchronously or as a request the pool waits on.</summary>
    public sealed class GameObjectPoolBuilder : BaseObject<string>, IGameObjectLoaderFromPath
    {
        private string? _path;

        public IBundler? Bundler { get; set; }

        public bool LogSpawnObjectsEnabled { get; set; }

        protected override void OnCreate(string path) => _path = path;

        protected override void OnDestroy() => _path = null;

        /// <summary>A new instance of the template, kept across scene loads.</summary>
        public GameObject? Load()
        {
            IBundler bundler = Bundler ?? throw new InvalidOperationException("The pool builder has no asset loader.");
            string path = _path ?? throw new InvalidOperationException("The pool builder is not created.");
            IAsset asset = bundler.Load(path).GetAsset<GameObject>();
            if (LogSpawnObjectsEnabled) Logger.Warning(LogTagDef.Resource, "Load asset: {0}", path);
            GameObject instance = asset.InstantiateGameObject(null, false);
            EngineObject.KeepAcrossSceneLoads(instance);
            return instance;
        }

        public LoadAsyncRequest LoadAsync()
        {
            IBundler bundler = Bundler ?? throw new InvalidOperationException("The pool builder has no asset loader.");
            string path = _path ?? throw new InvalidOperationException("The pool builder is not created.");
            CustomLoadAsyncRequest request = CustomLoadAsyncRequest.Create(bundler, path);
            if (LogSpawnObjectsEnabled) Logger.Warning(LogTagDef.Resource, "Load asset async: {0}", path);
            return request;
        }

        /// <summary>An asynchronous load of one instance; taken from and given back to a shared pool.</summary>
        public sealed class CustomLoadAsyncRequest : LoadAsyncRequest
        {
            private IBundler? _bundler;
            private string? _path;

            public static CustomLoadAsyncRequest Create(IBundler bundler, string path)
            {
                CustomLoadAsyncRequest request = ObjectPool<CustomLoadAsyncRequest>.Shared.Get();
                request.Create();
                request._bundler = bundler;
                request._path = path;
                return request;
            }

            protected override IEnumerator OnProcessLoad()
            {
                IBundler bundler = _bundler!;
                string path = _path!;
                ILoadRequestAsync load = bundler.LoadAsync(path);
                load.Retain();
                yield return load;
                IAssetAsync asset = load.GetAssetAsync<GameObject>();
                yield return asset;
                load.Release();
                GameObject? instance = asset.InstantiateGameObject(null, false);
                GameObject = instance;
                if (instance != null)
                {
                    EngineObject.KeepAcrossSceneLoads(instance);
                }
                else
                {
                    Logger.Error(LogTagDef.Resource, "GameObject is null : {0}", path);
                }
            }

            protected override void OnDestroy()
            {
                base.OnDestroy();
                _bundler = null;
                _path = null;
                IsFinished = false;
                ObjectPool<CustomLoadAsyncRequest>.Shared.Return(this);
            }
        }
    }
}

namespace Game.Base
{
    /// <summary>
    /// Named parents for objects made at run time, all under one "DynamicRoots" object of the scene. The roots go
    /// with their scene; the next request after that builds them again. Main thread only.
    /// </summary>
    public static class GameObjectRoots
    {
        public const string RootParentName = "DynamicRoots";

        public static Dictionary<string, GameObject> Roots { get; } = new(StringComparer.Ordinal);

        public static GameObject? Parent { get; private set; }

        public static GameObject GetRoot(string name)
        {
            GameObject? parent = Parent;
            if (parent == null)
            {
                GameObject? found = GameObject.Find(RootParentName);
                parent = found != null ? found : new GameObject(RootParentName);
                Parent = parent;
                Roots.Clear();
            }

            if (Roots.TryGetValue(name, out GameObject? root) && root != null) return root;
            Transform? child = parent.Transform.Find(name);
            root = child != null ? child.GameObject : new GameObject(name);
            Roots[name] = root;
            root.Transform.SetParent(parent.Transform, false);
            return root;
        }
    }

    /// <summary>
    /// Holds shaders so that they load with the scene that contains this behaviour, and warms up its shader
    /// variant collection when it is created, so the variants' programs are compiled before they are first drawn.
    /// </summary>
    public sealed class PreloadShaders : ScriptBehaviour
    {
        public const string WarmUpSection = "Shader variant collection warmup";

        [Persist] private ShaderVariantCollection? _shaderVariantCollection;

        public List<Shader> PreloadShadersList { get; } = new();

        public ShaderVariantCollection? ShaderVariantCollection
        {
            get => _shaderVariantCollection;
            set => _shaderVariantCollection = value;
        }

        protected override void OnWake()
        {
            if (_shaderVariantCollection == null) return;
            int section = nLoom.Core.Profiles.PerfProfile.Open(WarmUpSection);
            try
            {
                _shaderVariantCollection.WarmUp();
            }
            finally
            {
                nLoom.Core.Profiles.PerfProfile.Unpin(section);
            }
        }
    }

    /// <summary>Holds fonts and their materials so that they load with the scene that contains this behaviour.</summary>
    public sealed class PreloadFonts : ScriptBehaviour
    {
        public List<RunaEngine.UI.Font> PreloadFontsList { get; } = new();

        public List<Material> PreloadFontMaterials { get; } = new();
    }
}

namespace Game.Base.Materials
{
    /// <summary>
    /// Binds the materials of loaded bundles to the application's own shaders of the same names, once per bundle.
    /// Off until switched on. Main thread only.
    /// </summary>
    public static class MaterialsInAssetBundleFixer
    {
        private static readonly HashSet<AssetBundle> FixedAssetBundles = new();

        public static bool Enabled { get; set; }

        public static void FixAllMaterial()
        {
            if (!Enabled) return;
            foreach (AssetBundle bundle in AssetBundle.GetAllLoadedAssetBundles())
            {
                if (!FixedAssetBundles.Add(bundle)) continue;
                foreach (Material material in bundle.LoadAllAssets<Material>())
                {
                    Shader shader = material.Shader;
                    if (shader == null) continue;
                    Shader? local = Shader.Find(shader.Name);
                    if (local != null)
                    {
                        material.Shader = local;
                        EngineLog.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                            "Fix shader: {0} in material: {1}, instance id: {2}", local.Name, material.Name, material.InstanceId));
                    }
                    else
                    {
                        EngineLog.Warning("Fix material failed, shader not found in local: " + shader.Name);
                    }
                }
            }
        }

        public static void Reset()
        {
            FixedAssetBundles.Clear();
            Enabled = false;
        }
    }
}

namespace EditorTools.BundleEditor
{
    /// <summary>The roots of a bundle-editing scene, set in its scene data for the content tools; the application reads none.</summary>
    public sealed class AssetBundleSceneObjectRoots : ScriptBehaviour
    {
        public RunaEngine.UI.Canvas? UIRoot { get; set; }

        public RunaEngine.UI.Image? ImagePrototype { get; set; }

        public Transform? UIPrefabRoot { get; set; }

        public Transform? ObjectRoot { get; set; }
    }
}
