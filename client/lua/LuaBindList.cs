using Game.Base;
using Game.Base.Adapter.Audio;
using Game.Base.Adapter.Bundler;
using Game.Base.Adapter.Localization;
using Game.Base.Adapter.Resource;
using Game.Base.Assemblies;
using Game.Base.GameObjectPools;
using Game.Base.LuaBridge;
using Game.Base.Quality;
using Game.Base.Types;
using Game.Battle;
using Game.Battle.Adapter;
using Game.Battle.Toolset;
using Game.Battle.Toolset.AvatarData;
using Game.Files;
using Game.Lua.Events;
using Game.Lua.Extensions;
using Game.Network;
using Game.Resource;
using Game.Scene;
using Game.UI;
using Game.UI.Base;
using Game.UI.Battle;
using Game.UI.Chapter;
using nLoom.Bundler;
using nLoom.Bundler.Assets;
using nLoom.Bundler.Assets.Bundle;
using nLoom.Bundler.Assets.Resource;
using nLoom.Bundler.Base;
using nLoom.Bundler.LoadRequests;
using nLoom.Bundler.Loaders;
using nLoom.Bundler.Scenes;
using nLoom.Bundler.Utils;
using nLoom.Core.Base;
using nLoom.Core.Behaviours;
using nLoom.Core.Coroutine;
using nLoom.Core.Crypto;
using nLoom.Core.Events;
using nLoom.Core.FileReaders;
using nLoom.Core.FileSystems;
using nLoom.Core.Loggers;
using nLoom.Core.MultiThreading;
using nLoom.Core.SpawnPools;
using nLoom.Core.SpawnPools.Loaders;
using nLoom.Core.Utils;
using nLoom.Core.Utils.Runa;
using nLoom.Dorvi.Runtime;
using nLoom.Lockstep.Core;
using nLoom.UI;
using nLoom.UI.AnimatedScrollView;
using nLoom.UI.CircularScrollView;
using nLoom.UI.FoldingMenu;
using nLoom.UI.Layout.Optimized;
using nLoom.UI.Layout.Poolable;
using nLoom.UI.RichText;
using Orbi;
using Platform.Lua;
using RunaEngine;
using RunaEngine.EventSystems;
using RunaEngine.UI;
using EventSystem = RunaEngine.EventSystems.EventSystem;

namespace Game.Lua;

/// <summary>
/// The one allow-list of classes bound to Lua: nothing else of the program is reachable from a script. Each class
/// is reached under its full name as nested tables; the bases of a listed class are bound with it, so that its
/// inherited members and its place among the engine's objects resolve.
/// </summary>
/// <remarks>
/// Deliberately absent: <see cref="System.Type"/>'s members (types reach scripts as plain values, usable as
/// arguments: a bound type would let a script find and call any method by name); web requests' certificate
/// handlers (a script could switch certificate checks off); the crash-reporting test hooks outside development
/// builds (<see cref="LuaManager"/> compiles them only there).
/// </remarks>
public static class LuaBindList
{
    /// <summary>The classes as listed, without their bases.</summary>
    public static readonly Type[] Listed =
    [
        // The application and its managers.
        typeof(Game),
        typeof(GameConfig),
        typeof(ClientManager),
        typeof(TraceReporter),
        typeof(GameEventDispatcher),
        typeof(GameEventDispatcher.ApplicationFocusEvent),
        typeof(GameEventDispatcher.ApplicationPauseEvent),
        typeof(CameraGroup),
        typeof(RootGroup),
        typeof(global::Game.Base.SyncPosition),
        typeof(SyncRotation),
        typeof(DorviLauncher),
        typeof(DorviMultipleLauncher),
        typeof(DorviSingleLauncher),
        typeof(GameObjectRoots),
        typeof(DorviAudioPlayerFactory),
        typeof(DorviBackgroundMusicPlayer),
        typeof(LuaAudioPlayerAdapter),
        typeof(BundleLoaderAdapter),
        typeof(BundleLoaderAsyncAdapter),
        typeof(BundleLoaderFactoryAdapter),
        typeof(LocalizationReader),
        typeof(DorviResourceLoader),
        typeof(AssemblyLoader),
        typeof(AssemblyUtils),
        typeof(GameObjectPoolBuilder),
        typeof(GameObjectPoolBuilder.CustomLoadAsyncRequest),
        typeof(GameObjectPoolBuilderFactory),
        typeof(LuaBridge),
        typeof(LuaInstanceBridge),
        typeof(BehaviourQualityLevel),
        typeof(BehaviourQualityLevelSettings),
        typeof(DevicePerformanceUtil),
        typeof(TypeUtils),

        // The battle host and its services.
        typeof(BattleContext),
        typeof(BattleGizmosDrawer),
        typeof(BattleService),
        typeof(BattleAudioPlayerAdapter),
        typeof(BattleConfigReaderInitializerAdapter),
        typeof(BattleDataReaderAdapter),
        typeof(BattleResourceMapperAdapter),
        typeof(BattleCameraBehaviour),
        typeof(SyncRelativeRotation),
        typeof(AvatarData),
        typeof(DeviceAvatarData),
        typeof(GeneralAvatarData),
        typeof(MonsterAvatarData),
        typeof(TileEffectAvatarData),

        // Files, scripts, network, resources, scene.
        typeof(ExternalPackageManager),
        typeof(FileManager),
        typeof(LuaManager),
        typeof(RunaEvent_Int),
        typeof(RunaEvent_Int_Int),
        typeof(RunaEvent_Int_Int_Int),
        typeof(RunaEvent_String),
        typeof(RunaEvent_String_String),
        typeof(RunaEvent_String_String_String),
        typeof(RunaEvent_Int_String),
        typeof(ConnectStatus),
        typeof(DataCache),
        typeof(MessageQueue),
        typeof(MessageQueue.STMessage),
        typeof(NetworkService),
        typeof(TcpClient),
        typeof(NetworkDef),
        typeof(ResourceManager),
        typeof(CameraChapterMotion),
        typeof(CameraMotion),

        // The shell's user interface.
        typeof(DebugEventDispatcher),
        typeof(DebugEventDispatcher.TopDownEvent),
        typeof(DragEventDispatcher),
        typeof(DragEventDispatcher.BeginDragEvent),
        typeof(DragEventDispatcher.DragEvent),
        typeof(DragEventDispatcher.EndDragEvent),
        typeof(DragUIEventDispatcher),
        typeof(EventPassOn),
        typeof(KeyboardEventDispatcher),
        typeof(KeyboardEventDispatcher.KeyDownEvent),
        typeof(UIFollower),
        typeof(BattleResultTextAnim),
        typeof(ScrollCircle),
        typeof(ChapterStageInfo),
        typeof(global::Game.Utils.HandheldUtils),
        typeof(AccelerativeCamera),
        typeof(KelControlProperties),
        typeof(KelControlImageProperties),
        typeof(AnimationFrameEventDispatcher),
        typeof(EventPropagation),
        typeof(UIFocusedControl),

        // The tile map library of the level scripts.
        typeof(global::MapInfoEditor.Runtime.PathData),
        typeof(global::MapInfoEditor.Runtime.TileData),
        typeof(global::MapInfoEditor.Runtime.TileInfo),
        typeof(global::MapInfoEditor.Runtime.TileInfoBehaviour),
        typeof(global::MapInfoEditor.Runtime.TileType),
        typeof(global::MapInfoEditor.Runtime.TileDef),

        // The platform SDK's script entry.
        typeof(OrbiApi),
        typeof(OrbiCallBackEventDef),
        typeof(OrbiCallBack),
        typeof(OrbiCallbackEvent),
        typeof(OrbiInvoker),

        // The asset loader.
        typeof(AssetData),
        typeof(AssetsTable),
        typeof(BundleData),
        typeof(Bundler),
        typeof(BundlerManifest),
        typeof(BundlerOptions),
        typeof(BundlesTable),
        typeof(AssetBase),
        typeof(BundleAssetAsync),
        typeof(BundleAssetSync),
        typeof(ResourceAssetAsync),
        typeof(ResourceAssetSync),
        typeof(Reference),
        typeof(BundleModeType),
        typeof(LoadRequest),
        typeof(LoadRequestAsync),
        typeof(LoadRequestSync),
        typeof(BundleLoaderAsync),
        typeof(BundleLoaderBase),
        typeof(BundleLoaderSync),
        typeof(SceneAsync),
        typeof(SceneBase),
        typeof(SceneSync),
        typeof(SerializableDictionary<string, AssetData>),
        typeof(SerializableDictionary<string, BundleData>),

        // The framework.
        typeof(nLoom.Core.Asynchronous.AsyncRequest),
        typeof(BaseObject),
        typeof(AnimationList),
        typeof(AudioPlayer),
        typeof(nLoom.Core.Components.Component),
        typeof(CoroutinePool),
        typeof(CryptoService),
        typeof(CryptoType),
        typeof(Event),
        typeof(EventDispatcher),
        typeof(Vote),
        typeof(FileReader),
        typeof(FileReaderAsync),
        typeof(FileReaderRequest),
        typeof(BytesAsyncRequest),
        typeof(nLoom.Core.FileSystems.FileSystemManager),
        typeof(TextAsyncRequest),
        typeof(nLoom.Core.FileSystems.Runa.FileSystemManager),
        typeof(nLoom.Core.Localize.Localization),
        typeof(LogLevelDef),
        typeof(LogTag),
        typeof(Logger),
        typeof(LogFormatType),
        typeof(AsyncRequest<byte[], string>),
        typeof(AsyncRequest<string, string>),
        typeof(ThreadedAsyncRequest<byte[], string>),
        typeof(ThreadedAsyncRequest<string, string>),
        typeof(PoolObjectIdentity),
        typeof(LoadAsyncRequest),
        typeof(Pool),
        typeof(SpawnPools),
        typeof(SpawnPoolsSetting),
        typeof(SpawnPoolsSetting.PoolObjectHiddenType),
        typeof(EnumUtils),
        typeof(MessageDigestUtils),
        typeof(PathUtils),
        typeof(TimeUtils),
        typeof(GameObjectUtils),
        typeof(InputUtils),
        typeof(FObject),
        typeof(FRuntimeArgs),
        typeof(FRuntimeSetting),
        typeof(FSequence),
        typeof(SequenceCustomCallbackEvent),
        typeof(SequenceFinishedEvent),
        typeof(FixedPoint),
        typeof(FixedMath),
        typeof(FixedQuaternion),
        typeof(FixedRandom),
        typeof(FixedRect),
        typeof(FixedTime),
        typeof(FixedVector),
        typeof(FixedVector2),
        typeof(FixedVector4),

        // The UI toolkit.
        typeof(CharacterImageGroup),
        typeof(RoundedImage),
        typeof(UIAntiTransparencyOverlayImage),
        typeof(UIAntiTransparencyOverlayImageGroup),
        typeof(UIAvatarDraggable),
        typeof(UIButton),
        typeof(ButtonSelectedEvent),
        typeof(UIButtonGroup),
        typeof(UIButtonGroupEvent),
        typeof(UIButtonGroupSelectConfirmEvent),
        typeof(UIClick),
        typeof(UICustomSetting),
        typeof(UIDropdown),
        typeof(UIEmptyGraphic),
        typeof(UIImage),
        typeof(UIInputField),
        typeof(UIInputFieldFilter),
        typeof(InputFieldFilterMode),
        typeof(InputFieldFilterPattern),
        typeof(UILongPress),
        typeof(UIPageView),
        typeof(UIPageView.Direction),
        typeof(UIPageViewItemChangedEvent),
        typeof(UIParticleSystem),
        typeof(UIRawImage),
        typeof(UIScrollRect),
        typeof(UIScrollbar),
        typeof(UIShrinkText),
        typeof(UISlider),
        typeof(UISpriteAnimation),
        typeof(UISpriteDraggable),
        typeof(UISpriteDraggableDragEvent),
        typeof(UISpriteList),
        typeof(UISpriteLoader),
        typeof(UIText),
        typeof(UITextImage),
        typeof(UIToggle),
        typeof(UIToggleGroup),
        typeof(ExpandCircularScrollView),
        typeof(UICircularScrollView),
        typeof(Cell),
        typeof(ItemData),
        typeof(ScrollView),
        typeof(nLoom.UI.FoldingMenu.FoldingMenu),
        typeof(FoldingMenuLeafNode),
        typeof(FoldingMenuTrunkNode),
        typeof(UIOptimizedHorizontalLayoutGroup),
        typeof(UIOptimizedHorizontalOrVerticalLayoutGroup),
        typeof(UIOptimizedLayoutGroupScrollController),
        typeof(UIOptimizedVerticalLayoutGroup),
        typeof(UIPoolableBannerGridLayoutGroup),
        typeof(UIPoolableGridLayoutGroup),
        typeof(UIPoolableHorizontalLayoutGroup),
        typeof(UIPoolableHorizontalOrVerticalLayoutGroup),
        typeof(UIPoolableLayoutGroup),
        typeof(UIPoolableLayoutGroup.UIPoolableLayoutGroupEvent),
        typeof(UIPoolableVerticalLayoutGroup),
        typeof(UIRichText),

        // The engine: scene objects, behaviours, rendering, UI controls and events, scenes, storage, web
        // requests (without certificate handlers), application, screen, time, input, quality, system facts.
        typeof(EngineObject),
        typeof(GameObject),
        typeof(RunaEngine.Component),
        typeof(Transform),
        typeof(RectTransform),
        typeof(Behaviour),
        typeof(ScriptBehaviour),
        typeof(Camera),
        typeof(CameraClearFlags),
        typeof(Light),
        typeof(LightType),
        typeof(Renderer),
        typeof(MeshRenderer),
        typeof(MeshFilter),
        typeof(SpriteRenderer),
        typeof(LineRenderer),
        typeof(TrailRenderer),
        typeof(Material),
        typeof(Shader),
        typeof(Texture),
        typeof(Texture2D),
        typeof(RenderTexture),
        typeof(Sprite),
        typeof(RunaEngine.UI.Font),
        typeof(TextAsset),
        typeof(Animation),
        typeof(AnimationClip),
        typeof(AnimationState),
        typeof(Animator),
        typeof(RunaEngine.ParticleSystem),
        typeof(AudioSource),
        typeof(AudioClip),
        typeof(Canvas),
        typeof(CanvasScaler),
        typeof(CanvasRaycaster),
        typeof(Graphic),
        typeof(MaskableGraphic),
        typeof(Image),
        typeof(RawImage),
        typeof(Text),
        typeof(TextAnchor),
        typeof(Selectable),
        typeof(Button),
        typeof(Toggle),
        typeof(ToggleGroup),
        typeof(Slider),
        typeof(Scrollbar),
        typeof(ScrollRect),
        typeof(InputField),
        typeof(Dropdown),
        typeof(LayoutGroup),
        typeof(HorizontalOrVerticalLayoutGroup),
        typeof(HorizontalLayoutGroup),
        typeof(VerticalLayoutGroup),
        typeof(GridLayoutGroup),
        typeof(LayoutElement),
        typeof(ContentSizeFitter),
        typeof(LayoutRebuilder),
        typeof(EventSystem),
        typeof(PointerEvent),
        typeof(Scenes),
        typeof(RunaEngine.Scene),
        typeof(LoadSceneMode),
        typeof(SceneOperation),
        typeof(WebRequest),
        typeof(WebForm),
        typeof(DownloadHandler),
        typeof(DownloadHandlerBuffer),
        typeof(DownloadHandlerFile),
        typeof(Prefs),
        typeof(Application),
        typeof(Screen),
        typeof(Time),
        typeof(Input),
        typeof(KeyCode),
        typeof(Quality),
        typeof(SystemInfo),
        typeof(Profiler),
        typeof(Vector2),
        typeof(Vector3),
        typeof(Vector4),
        typeof(Quaternion),
        typeof(Color),
        typeof(Rect),
        typeof(Space),
        typeof(PrimitiveType),
        typeof(SendMessageOptions),
        typeof(RunaEvent),

        // Runtime library types the scripts pass around.
        typeof(object),
        typeof(string),
        typeof(Array),
        typeof(List<int>),
        typeof(List<string>),
        typeof(Dictionary<string, string>),
        typeof(KeyValuePair<string, string>),
        typeof(GC),

        // The binding layer's own support types.
        typeof(LuaReflection),
    ];

    /// <summary>Static classes whose extension methods are bound as methods of their targets.</summary>
    public static readonly Type[] Extensions =
    [
        typeof(AnimationExtension),
        typeof(AudioPlayerExtension),
        typeof(EventDispatcherExtension),
    ];

    /// <summary>The listed classes followed by the bases they have that are not listed (outside the runtime library), each once.</summary>
    public static readonly Type[] Types = WithBases(Listed);

    /// <summary>The developer console, whose assembly the client loads by file: bound (with its bases) once loaded.</summary>
    public const string ConsoleClass = "Game.Base.Console.Console";

    /// <summary>
    /// The members of listed classes that scripts do not get as they are. Left out: what writes files where a
    /// script names (the lookup-table generators, the folder maker), mounts a file system anywhere, sets the log
    /// file, hands out reflection objects (types by name, property infos, type arrays) or calls methods by a
    /// name the script gives (messages and delayed calls to behaviours, an event's stored listeners), and what
    /// belongs to the host's side of the back key (dropping every listener, making another invoker) and of the
    /// SDK's answers. Guarded: every other member that takes a local path or an address, through
    /// <see cref="ScriptPaths"/>. Members that take
    /// names inside the virtual file system, the bundles or the scene graph need no guard: those are resolved
    /// inside mounted content by the file systems' own confined-name rule or are no files at all.
    /// </summary>
    public static Platform.Lua.Binding.LuaMemberRules Rules => s_rules ??= BuildRules();

    private static Platform.Lua.Binding.LuaMemberRules? s_rules;

    private static Platform.Lua.Binding.LuaMemberRules BuildRules()
    {
        var rules = new Platform.Lua.Binding.LuaMemberRules();
        foreach ((Type type, string name) in Hidden)
        {
            foreach (System.Reflection.MemberInfo m in Named(type, name)) rules.Hide(m);
        }
        rules.Hide(typeof(Logger).GetProperty(nameof(Logger.LogFilePath))!.SetMethod!);
        foreach ((Type type, string name, string parameter, Func<string?, string?> guard) in Guarded)
        {
            foreach (System.Reflection.MethodBase m in Named(type, name).OfType<System.Reflection.MethodBase>())
            {
                if (m.GetParameters().Any(p => p.Name == parameter)) rules.Guard(m, parameter, guard);
            }
        }
        rules.GuardValue(typeof(GameConfig).GetProperty(nameof(GameConfig.platformUrl))!, ScriptPaths.Url);
        rules.GuardValue(typeof(GameConfig).GetProperty(nameof(GameConfig.platformUrlPreRelease))!, ScriptPaths.Url);
        return rules;
    }

    /// <summary>Members left out, by class and name (every overload; "New" for the constructors).</summary>
    internal static readonly (Type Type, string Name)[] Hidden =
    [
        (typeof(FixedPoint), nameof(FixedPoint.GenerateSinLut)),
        (typeof(FixedPoint), nameof(FixedPoint.GenerateAcosLut)),
        (typeof(FixedPoint), nameof(FixedPoint.GenerateTanLut)),
        (typeof(PathUtils), nameof(PathUtils.EnsureFileWritePath)),
        (typeof(nLoom.Core.FileSystems.FileSystemManager), nameof(nLoom.Core.FileSystems.FileSystemManager.AddFileSystem)),
        (typeof(nLoom.Core.FileSystems.Runa.FileSystemManager), nameof(nLoom.Core.FileSystems.Runa.FileSystemManager.AddFileSystem)),
        (typeof(BundleLoaderBase), nameof(BundleLoaderBase.Initialize)),
        (typeof(AssemblyUtils), nameof(AssemblyUtils.GetType)),
        (typeof(TypeUtils), nameof(TypeUtils.CreateEmptyTypeArray)),
        (typeof(AssetBase), "GetProperty"),
        // Calls by method name reach every method of every behaviour, private ones and those of classes off
        // the list included: a script would call what the list leaves out.
        (typeof(GameObject), nameof(GameObject.SendMessage)),
        (typeof(RunaEngine.Component), nameof(RunaEngine.Component.SendMessage)),
        (typeof(ScriptBehaviour), nameof(ScriptBehaviour.Invoke)),
        // An event's stored listeners are such calls too (any public method of any engine object, by name);
        // those are made in templates, and scripts add listeners as functions.
        (typeof(RunaEventBase<Action>), nameof(RunaEventBase<Action>.AddPersistentListener)),
        (typeof(RunaEventBase<Action>), nameof(RunaEventBase<Action>.AddVoidPersistentListener)),
        // The host's side of the back key: a script would drop the SDK's own handler and other hosts'
        // listeners, and be handed their delegates; or make further invokers, each raising the press again.
        (typeof(OrbiInvoker), nameof(OrbiInvoker.RemoveAll)),
        (typeof(OrbiInvoker), nameof(OrbiInvoker.Create)),
        // The host's wiring of the SDK's answers: a script would drop it (scripts listen on OnCallback), or
        // every other host's listeners.
        (typeof(OrbiApi), nameof(OrbiApi.SetCallBack)),
        (typeof(OrbiCallbackEvent), nameof(OrbiCallbackEvent.RemoveAll)),
    ];

    /// <summary>Members whose text argument is a local path or an address, with its guard.</summary>
    internal static readonly (Type Type, string Name, string Parameter, Func<string?, string?> Guard)[] Guarded =
    [
        (typeof(FileReader), nameof(FileReader.Exist), "path", ScriptPaths.ContentFile),
        (typeof(FileReader), nameof(FileReader.FileExist), "path", ScriptPaths.ContentFile),
        (typeof(FileReader), nameof(FileReader.IsFileExist), "path", ScriptPaths.ContentFile),
        (typeof(FileReader), nameof(FileReader.ReadAllBytes), "path", ScriptPaths.ContentFile),
        (typeof(FileReader), nameof(FileReader.ReadAllText), "path", ScriptPaths.ContentFile),
        (typeof(FileReaderAsync), nameof(FileReaderAsync.ReadAllBytesAsync), "path", ScriptPaths.ContentFile),
        (typeof(FileReaderRequest), "New", "path", ScriptPaths.ContentFile),
        (typeof(FileManager), nameof(FileManager.TryAddVpkToFileSystem), "vpkPath", ScriptPaths.ContentFile),
        (typeof(MessageDigestUtils), nameof(MessageDigestUtils.FileMD5), "filePath", ScriptPaths.LocalFile),
        (typeof(MessageDigestUtils), nameof(MessageDigestUtils.FileMD5b), "filePath", ScriptPaths.LocalFile),
        (typeof(DownloadHandlerFile), "New", "path", ScriptPaths.WritableFile),
        (typeof(RunaEngine.UI.Font), nameof(RunaEngine.UI.Font.FromFile), "path", ScriptPaths.LocalFile),
        (typeof(BundleLoaderSync), nameof(BundleLoaderSync.LoadAssetBundle), "path", ScriptPaths.LocalFile),
        (typeof(BundleLoaderAsync), nameof(BundleLoaderAsync.LoadAssetBundleAsync), "path", ScriptPaths.LocalFile),
        (typeof(Bundler), nameof(Bundler.AddSearchPath), "path", ScriptPaths.LocalFile),
        (typeof(WebRequest), "New", "url", ScriptPaths.Url),
        (typeof(WebRequest), nameof(WebRequest.Get), "url", ScriptPaths.Url),
        (typeof(WebRequest), nameof(WebRequest.Head), "url", ScriptPaths.Url),
        (typeof(WebRequest), nameof(WebRequest.Post), "url", ScriptPaths.Url),
        (typeof(WebRequest), nameof(WebRequest.GetAssetBundle), "url", ScriptPaths.Url),
    ];

    /// <summary>Public members of <paramref name="type"/> (declared there) named <paramref name="name"/>; "New" names the constructors.</summary>
    internal static IEnumerable<System.Reflection.MemberInfo> Named(Type type, string name)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance
            | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly;
        System.Reflection.MemberInfo[] found = name == "New" ? type.GetConstructors() : type.GetMember(name, flags);
        if (found.Length == 0) throw new InvalidOperationException($"{type} has no public member '{name}'");
        return found;
    }

    /// <summary>Makes these the binding layer's lists.</summary>
    public static void Install()
    {
        Type? console = TypeRegistry.Resolve(ConsoleClass);
        LuaSettings.BoundTypes = console == null ? Types : WithBases([.. Types, console]);
        LuaSettings.ExtensionTypes = Extensions;
        LuaSettings.MemberRules = Rules;
    }

    internal static Type[] WithBases(IEnumerable<Type> listed)
    {
        var seen = new HashSet<Type>();
        var all = new List<Type>();
        foreach (Type t in listed)
        {
            if (seen.Add(t)) all.Add(t);
        }
        foreach (Type t in all.ToArray())
        {
            for (Type? b = t.BaseType; b != null && b != typeof(object) && b.Assembly != typeof(object).Assembly; b = b.BaseType)
            {
                if (!b.ContainsGenericParameters && seen.Add(b)) all.Add(b);
            }
        }
        return [.. all];
    }
}
