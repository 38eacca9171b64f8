/*
 * Checks what scripts can reach through the bound classes, once by reflection over the bind list
 * and then by running Lua calls. The reflection test sends each reachable member through Inspect,
 * which picks out its path slots; a slot passes if the rules guard it or if its name, as built by
 * Name, stands in one of the three tables. The other tests start a Lua state, run calls under
 * pcall and read the outcome back from Lua globals such as ok and err, which the next call
 * overwrites. A newly bound member with a path-like slot therefore needs a guard or a table entry
 * before the walk passes.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Game.Lua;
using Platform.Lua;
using Platform.Lua.Binding;
using RunaEngine;

namespace Game.Tests.Lua;

/// <summary>
/// What the bound classes let a script reach: every member that takes a path or an address is confined (its
/// argument guarded, or its names resolved inside mounted content), or is no file at all; no member hands out
/// reflection objects. The walk over the bind list fails on any member it finds that is in none of these.
/// </summary>
[Collection(global::Game.Tests.App.EngineCollection.Name)]
public sealed partial class LuaConfinementTests
{
    /// <summary>
    /// Matches anywhere in the name and in any case, so the net is wide on purpose of the walk:
    /// "savePath" matches, and so does "profileId", because it contains "file". A harmless member
    /// caught this way has to be listed in NoFiles.
    /// </summary>
    [GeneratedRegex("path|url|uri|file|dir|folder|location", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex PathName();

    /// <summary>
    /// Members whose paths are names inside the virtual file system (resolved by the mounted file systems, which
    /// refuse rooted names and ".." with the confined-name rule) or inside the bundles and the built-in resources
    /// (looked up by name, never opened as files). The test below feeds escaping names to the file systems.
    /// </summary>
    private static readonly string[] ContentNames =
    [
        "Game.Files.FileManager.GetReadonlyStreamAsync", "Game.Files.FileManager.GetStream", "Game.Files.FileManager.ReadAllBytes",
        "Game.Files.FileManager.ReadAllBytesAsync", "Game.Files.FileManager.ReadAllText", "Game.Files.FileManager.ReadAllTextAsync",
        "nLoom.Core.FileSystems.FileSystemManager.GetReadonlyStreamAsync", "nLoom.Core.FileSystems.FileSystemManager.GetStream",
        "nLoom.Core.FileSystems.FileSystemManager.ReadAllBytes", "nLoom.Core.FileSystems.FileSystemManager.ReadAllBytesAsync",
        "nLoom.Core.FileSystems.FileSystemManager.ReadAllText", "nLoom.Core.FileSystems.FileSystemManager.ReadAllTextAsync",
        "Game.Lua.LuaManager.PreloadLuaFile", "Game.Lua.LuaManager.PreloadLuaFiles", "Game.Game._luaFileList",
        "Game.Battle.Adapter.BattleDataReaderAdapter.LoadJsonDataAsync", "Game.Battle.Adapter.BattleDataReaderAdapter.LoadProtoDataAsync",
        "Game.Battle.Adapter.BattleDataReaderAdapter.ReadBytes", "Game.Battle.Adapter.BattleDataReaderAdapter.ReadText",
        "Game.Battle.Adapter.BattleConfigReaderInitializerAdapter.InitializeAsync", "Game.Battle.BattleContext.ConfigPath",
        "Game.Resource.ResourceManager.LoadAsset", "Game.Resource.ResourceManager.LoadAssetAsync", "Game.Resource.ResourceManager.LoadScene",
        "Game.Resource.ResourceManager.LoadSceneAsync", "nLoom.Bundler.Bundler.Load", "nLoom.Bundler.Bundler.LoadAsync",
        "nLoom.Bundler.Assets.Bundle.BundleAssetAsync.New", "nLoom.Bundler.Assets.Bundle.BundleAssetSync.New",
        "nLoom.Bundler.Assets.Resource.ResourceAssetAsync.New", "nLoom.Bundler.Assets.Resource.ResourceAssetSync.New",
        "nLoom.Bundler.LoadRequests.LoadRequestAsync.New", "nLoom.Bundler.LoadRequests.LoadRequestSync.New",
        "nLoom.Bundler.Scenes.SceneAsync.New", "nLoom.Bundler.Scenes.SceneSync.New",
        "Game.Base.Adapter.Bundler.BundleLoaderAdapter.LoadAssetBundle", "Game.Base.Adapter.Bundler.BundleLoaderAsyncAdapter.LoadAssetBundleAsync",
        "Game.Base.Adapter.Resource.DorviResourceLoader.InstantiateGameObject", "Game.Base.GameObjectPools.GameObjectPoolBuilder+CustomLoadAsyncRequest.Create",
        "Game.Base.Adapter.Audio.DorviAudioPlayerFactory.CreatePlayer", "Game.Base.Adapter.Audio.LuaAudioPlayerAdapter.PlaySoundByPath",
        "Game.Base.Adapter.Audio.LuaAudioPlayerAdapter.PlayVoiceByPath", "Game.Battle.Adapter.BattleAudioPlayerAdapter.PlaySound",
        "Game.Battle.Adapter.BattleAudioPlayerAdapter.PlayVoice", "nLoom.Core.SpawnPools.SpawnPools.PreloadAsync", "nLoom.UI.UISpriteLoader.LoadSprite",
    ];

    /// <summary>Paths in the scene graph or the loaded scenes' list, and the path utilities that only reshape text: no file is touched.</summary>
    private static readonly string[] NoFiles =
    [
        "RunaEngine.GameObject.Find", "RunaEngine.Transform.Find", "RunaEngine.AnimationClip.SetCurve", "RunaEngine.Scenes.GetSceneByPath",
        "nLoom.Core.Utils.Runa.GameObjectUtils.RecursiveCreateGameObject", "nLoom.Dorvi.Runtime.FSequence.ReplaceOwnerByPath",
        "nLoom.Core.Utils.PathUtils.AbsolutePathToRelativeDataPath", "nLoom.Core.Utils.PathUtils.AbsolutePathToRelativeProjectPath",
        "nLoom.Core.Utils.PathUtils.AbsolutePathToRelativeResourcesPath", "nLoom.Core.Utils.PathUtils.AbsolutePathToRelativeStreamingAssetsPath",
        "nLoom.Core.Utils.PathUtils.Combine", "nLoom.Core.Utils.PathUtils.IsFileInPersistentDataPath", "nLoom.Core.Utils.PathUtils.IsStreamingAssetsPath",
        "nLoom.Core.Utils.PathUtils.RelativeDataPathToAbsolutePath", "nLoom.Core.Utils.PathUtils.RelativeDataPathToRelativeProjectPath",
        "nLoom.Core.Utils.PathUtils.RelativeDataPathToRelativeResourcesPath", "nLoom.Core.Utils.PathUtils.RelativeProjectPathToAbsolutePath",
        "nLoom.Core.Utils.PathUtils.RelativeProjectPathToRelativeDataPath", "nLoom.Core.Utils.PathUtils.RelativeProjectPathToRelativeResourcesPath",
        "nLoom.Core.Utils.PathUtils.RelativeResourcesPathToAbsolutePath", "nLoom.Core.Utils.PathUtils.RelativeResourcesPathToRelativeDataPath",
        "nLoom.Core.Utils.PathUtils.RelativeResourcesPathToRelativeProjectPath", "nLoom.Core.Utils.PathUtils.RelativeStreamingAssetsPathToAbsolutePath",
    ];

    /// <summary>Members that confine their own argument (the engine opens only http and https addresses): the fixture below shows it.</summary>
    private static readonly string[] SelfConfined = ["RunaEngine.Application.OpenUrl"];

    /// <summary>
    /// Judges a declared type by taking wrappers apart until a plain type is left, so a Task of a
    /// List of MethodInfo counts as reflection just as MethodInfo does.
    /// </summary>
    private static bool IsReflection(Type t)
    {
        // Arrays are unwrapped one level per call: Type[][] becomes Type[], then Type, which the
        // last line recognises.
        if (t.IsArray) return IsReflection(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericArguments().Any(IsReflection)) return true;
        // Type itself derives from MemberInfo, so the first check covers it along with methods,
        // fields, properties and constructors. Assembly, Module and ParameterInfo lie outside that
        // hierarchy and need checks of their own.
        return typeof(MemberInfo).IsAssignableFrom(t) || typeof(Assembly).IsAssignableFrom(t) || typeof(Module).IsAssignableFrom(t) || typeof(ParameterInfo).IsAssignableFrom(t);
    }

    /// <summary>
    /// Plain text counts only when its name looks like a path, while Uri and VFSPath count under
    /// any name, since &amp;&amp; binds tighter than ||. A string "filePath" is a path slot, a
    /// string "title" is not, and a Uri "target" is. VFSPath is compared by its simple type name,
    /// so its namespace plays no part.
    /// </summary>
    private static bool IsPathText(Type t, string name) =>
        (t == typeof(string) || t == typeof(string[])) && PathName().IsMatch(name) || t == typeof(Uri) || t.Name == "VFSPath";

    /// <summary>The path-taking slots of a member (parameter positions, or <see cref="LuaMemberRules.Value"/>) and whether it hands out reflection.</summary>
    private static (List<int> Paths, bool Reflection) Inspect(MemberInfo m)
    {
        var paths = new List<int>();
        bool reflection = false;
        switch (m)
        {
            // Covers methods and constructors alike. A constructor has no return type, so only its
            // parameters matter and reflection stays false.
            case MethodBase mb:
                foreach (ParameterInfo p in mb.GetParameters())
                {
                    // Position counts from zero and is the slot number GuardOf is asked about
                    // later, so Load(int id, string filePath) yields slot 1. A parameter without a
                    // name is tested as empty text instead of passing null to the regex.
                    if (IsPathText(p.ParameterType, p.Name ?? "")) paths.Add(p.Position);
                }
                reflection = mb is MethodInfo mi && IsReflection(mi.ReturnType);
                break;
            case PropertyInfo p:
                reflection = IsReflection(p.PropertyType);
                // Only a setter that scripts can use makes a property a path slot; reading one
                // merely returns text. SetMethod also returns non-public setters, hence the
                // IsPublic check, and a setter hidden by the rules is left out as well.
                if (p.SetMethod is { IsPublic: true } && !LuaBindList.Rules.IsHidden(p.SetMethod) && IsPathText(p.PropertyType, p.Name)) paths.Add(LuaMemberRules.Value);
                break;
            case FieldInfo f:
                reflection = IsReflection(f.FieldType);
                // Readonly and const fields cannot be assigned, so they take no path however they
                // are named.
                if (!f.IsInitOnly && !f.IsLiteral && IsPathText(f.FieldType, f.Name)) paths.Add(LuaMemberRules.Value);
                break;
        }
        return (paths, reflection);
    }

    /// <summary>
    /// Builds the key used in the tables above. FullName joins a nested class with "+", which is
    /// why an entry reads "GameObjectPoolBuilder+CustomLoadAsyncRequest.Create", and constructors
    /// appear as "New", as scripts call them. Parameters are not part of the key, so one entry
    /// covers all overloads of a name.
    /// </summary>
    private static string Name(MemberInfo m) => m.DeclaringType!.FullName + "." + (m is ConstructorInfo ? "New" : m.Name);

    [Fact]
    public void Every_bound_member_that_takes_a_path_is_confined_and_none_hands_out_reflection()
    {
        Assert.NotNull(GameTypes.Register(AppContext.BaseDirectory));
        // No LuaManager is started in this test, so the list is installed directly, before the
        // walk reads the bound types and the rules.
        LuaBindList.Install();
        // Findings are gathered rather than asserted one at a time, so a single failing run names
        // all the members that need attention.
        var unconfined = new List<string>();
        int guarded = 0;
        foreach (MemberInfo m in LuaBinder.ReachableMembers(LuaSettings.BoundTypes, LuaSettings.ExtensionTypes, LuaBindList.Rules))
        {
            (List<int> paths, bool reflection) = Inspect(m);
            string name = Name(m);
            if (reflection) unconfined.Add(name + " hands out reflection objects");
            foreach (int slot in paths)
            {
                // The guard is looked up per slot, the tables per name: a member with two path
                // slots can have one guarded and the other reported. For a class N.C, an unguarded
                // Load(int id, string filePath) in no table gives "N.C.Load (slot 1) takes a path
                // without a confinement".
                if (LuaBindList.Rules.GuardOf(m, slot) != null) guarded++;
                else if (!ContentNames.Contains(name) && !NoFiles.Contains(name) && !SelfConfined.Contains(name)) unconfined.Add($"{name} (slot {slot}) takes a path without a confinement");
            }
        }
        Assert.True(unconfined.Count == 0, string.Join("\n", unconfined));
        // Counts guarded slots met on the walk. Fewer of them than entries in Guarded means that
        // some entry matched nothing, for instance after a member was renamed or unbound.
        Assert.True(guarded >= LuaBindList.Guarded.Length, "every guard is on a reachable member");
    }

    /// <summary>
    /// The state is fetched only after the rig has run the activation. The manager is not handed
    /// back, so a test that must destroy it creates its own, as the back key test does.
    /// </summary>
    private static LuaState Started(LuaRig rig)
    {
        var manager = new LuaManager();
        manager.Create(rig);
        rig.Run(manager.Activate());
        return manager.GetLuaState()!;
    }

    /// <summary>
    /// Runs the call under pcall, requires it to fail and returns the Lua error text, so the caller
    /// can check why it failed.
    /// </summary>
    private static string Refusal(LuaState lua, string call)
    {
        // A bare expression such as a member read is no Lua statement, so it is assigned to a
        // dummy local. Text containing " = " runs as it stands; that covers property assignments,
        // and also a call whose inline function assigns something, which is a valid statement by
        // itself.
        lua.DoString($"ok, err = pcall(function() {(call.Contains(" = ", StringComparison.Ordinal) ? call : "local _ = " + call)} end)");
        Assert.True(Equals(false, lua["ok"]), call + " was not refused");
        return (string)lua["err"]!;
    }

    /// <summary>
    /// The files outside really exist and hold text, so a refused read cannot be mistaken for a
    /// missing file. The second half repeats allowed calls, because guards that refused everything
    /// would pass the first half too.
    /// </summary>
    [Fact]
    public void Escaping_paths_and_addresses_are_refused_and_those_inside_pass()
    {
        using var rig = new LuaRig(("Assets/Lua/Main.lua", "function Main() end"));
        LuaState lua = Started(rig);
        string persistent = Application.PersistentDataPath;
        Directory.CreateDirectory(persistent);
        File.WriteAllText(Path.Combine(persistent, "inside.txt"), "inside");
        string outside = Path.Combine(Path.GetTempPath(), "lua-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
        // The link lies in the permitted folder but leads out of it. A path through it begins with
        // the permitted prefix, so only a check that resolves links can refuse it.
        string link = Path.Combine(persistent, "escape-" + Guid.NewGuid().ToString("N"));
        Directory.CreateSymbolicLink(link, outside);
        try
        {
            // Paths are passed as globals instead of being pasted into the Lua source, where a
            // backslash in a path would be read as an escape sequence.
            lua["persistent"] = persistent;
            lua["outside"] = outside;
            lua["link"] = link;
            lua["data"] = Application.DataPath;
            lua["streaming"] = Application.StreamingAssetsPath;
            // The cases differ in how they leave the permitted folders: climbing with "..", an
            // absolute path, a relative name, a symbolic link, and a file or ftp address. They
            // cover reads, writes, constructors, static calls and a property assignment, since
            // each enters through a different kind of slot.
            string[] escapes =
            [
                "nLoom.Core.FileReaders.FileReader.New():ReadAllText(persistent .. '/../../../../' .. outside .. '/secret.txt')",
                "nLoom.Core.FileReaders.FileReader.New():ReadAllText(outside .. '/secret.txt')",
                "nLoom.Core.FileReaders.FileReader.New():ReadAllText('../secret.txt')",
                "nLoom.Core.FileReaders.FileReader.Exist(link .. '/secret.txt')",
                "RunaEngine.WebRequest.Get(outside .. '/secret.txt')",
                "RunaEngine.WebRequest.Get('file://' .. outside .. '/secret.txt')",
                "RunaEngine.WebRequest.Get('ftp://example.org/x')",
                "RunaEngine.WebRequest.New(outside .. '/secret.txt', 'GET', nil)",
                "RunaEngine.DownloadHandlerFile.New(outside .. '/written.bin')",
                "RunaEngine.DownloadHandlerFile.New('relative.bin')",
                // The application's own files are read, never written: its built-in bundle, its shipped packages.
                "RunaEngine.DownloadHandlerFile.New(data .. '/builtin.ab')",
                "RunaEngine.DownloadHandlerFile.New(streaming .. '/content.vpk')",
                "nLoom.Core.Utils.MessageDigestUtils.FileMD5(outside .. '/secret.txt')",
                "nLoom.Core.Utils.MessageDigestUtils.FileMD5(link .. '/secret.txt')",
                "RunaEngine.UI.Font.FromFile(outside .. '/secret.txt')",
                "Game.GameConfig.New().platformUrl = 'file://' .. outside .. '/report'",
            ];
            // The wording matters: a mistyped class name would also make pcall fail, but with an
            // ordinary Lua error that lacks "is refused".
            foreach (string call in escapes) Assert.Contains("is refused", Refusal(lua, call));

            // What writes files where the script says, or mounts a file system anywhere, is not offered at all.
            foreach (string member in new[] { "nLoom.Lockstep.Core.FixedPoint.GenerateSinLut", "nLoom.Core.Utils.PathUtils.EnsureFileWritePath", "nLoom.Core.Loggers.Logger.LogFilePath" })
            {
                lua.DoString($"value = {member}");
                // LogFilePath is a member whose assignment must fail, so its value is not checked.
                // The other two must read as nil.
                if (member.EndsWith("LogFilePath", StringComparison.Ordinal)) Assert.Contains("cannot set", Refusal(lua, $"{member} = outside .. '/log.txt'"));
                else Assert.Null(lua["value"]);
            }

            // Inside the folders, and web addresses, everything works as before.
            lua.DoString("""
                text = nLoom.Core.FileReaders.FileReader.New():ReadAllText(persistent .. '/inside.txt')
                digest = nLoom.Core.Utils.MessageDigestUtils.FileMD5(persistent .. '/inside.txt')
                local handler = RunaEngine.DownloadHandlerFile.New(persistent .. '/download.bin')
                web = RunaEngine.WebRequest.Get('https://example.org/x') ~= nil
                opened = RunaEngine.Application.OpenUrl('file://' .. outside .. '/secret.txt')
                """);
            Assert.Equal("inside", lua["text"]);
            // An MD5 digest has 16 bytes, written as 32 hex digits.
            Assert.Equal(32, ((string)lua["digest"]!).Length);
            Assert.Equal(true, lua["web"]);
            // OpenUrl answers false instead of raising an error, which is why it is tested here
            // and not among the escapes.
            Assert.Equal(false, lua["opened"]);
            // Shows that the refused download handler did not create its target before failing.
            Assert.False(File.Exists(Path.Combine(outside, "written.bin")));
        }
        finally
        {
            // Deleted first and without the recursive flag, so that only the link goes; the folder
            // it leads to is removed with its files on the next line.
            Directory.Delete(link);
            Directory.Delete(outside, true);
        }
    }

    /// <summary>A behaviour of a class off the bind list, with a private method.</summary>
    private sealed class Unlisted : ScriptBehaviour
    {
        /// <summary>
        /// Static, so the test can read it without holding the instance. It outlives a test run, so
        /// it must be set to null before the calls; any non-null value afterwards means that a
        /// method was reached.
        /// </summary>
        public static string? Called;

        /// <summary>
        /// Reveal and Show each come with and without a text argument, so a call by name finds a
        /// match whichever form it uses, and "(none)" tells the bare form apart.
        /// </summary>
        private void Reveal(string text) => Called = text;

        private void Reveal() => Called = "(none)";

        public void Show(string text) => Called = text;

        public void Show() => Called = "(none)";
    }

    [Fact]
    public void No_call_by_method_name_reaches_a_behaviour_off_the_list()
    {
        using var rig = new LuaRig(("Assets/Lua/Main.lua", "function Main() end"));
        LuaState lua = Started(rig);
        var target = new GameObject("unlisted");
        target.AddComponent<Unlisted>();
        Unlisted.Called = null;
        // The component is fetched by its base class, as its own class is not bound. Both
        // variables are globals because the calls below run in separate chunks, where a local
        // would be gone.
        lua.DoString("target = RunaEngine.GameObject.Find('unlisted') behaviour = target:GetComponent(typeof(RunaEngine.ScriptBehaviour))");
        // Without this check a nil behaviour would make the calls below fail for the wrong reason,
        // and the test would prove nothing.
        Assert.NotNull(lua["behaviour"]);
        foreach (string call in new[]
        {
            "target:SendMessage('Reveal', 'from a script', RunaEngine.SendMessageOptions.DontRequireReceiver)",
            "target:SendMessage('Reveal', RunaEngine.SendMessageOptions.DontRequireReceiver)",
            "target.Transform:SendMessage('Reveal', 'from a script', RunaEngine.SendMessageOptions.DontRequireReceiver)",
            "behaviour:Invoke('Reveal', 0)",
            // An event's stored listeners call a public method by name: one of a class off the list, too.
            "local e = RunaEngine.RunaEvent.New() e:AddPersistentListener(behaviour, 'Show', 'from a script') e:Invoke()",
            "local e = RunaEngine.RunaEvent.New() e:AddVoidPersistentListener(behaviour, 'Show') e:Invoke()",
            "local e = Game.Lua.Events.RunaEvent_String.New() e:AddPersistentListener(behaviour, 'Show') e:Invoke('from a script')",
        })
        {
            lua.DoString($"ok = pcall(function() {call} end)");
            Assert.True(Equals(false, lua["ok"]), call + " was offered");
        }
        // Invoke with a delay of 0 may run its method later than the call itself, so frames are
        // played before Called is checked.
        rig.Host.Frames(2);
        Assert.Null(Unlisted.Called);
        EngineObject.Destroy(target);
    }

    [Fact]
    public void A_script_reaches_through_the_back_key_invoker_its_own_listeners_only_and_hostile_calls_fail_catchably()
    {
        using var rig = new LuaRig(("Assets/Lua/Main.lua", "function Main() end"));
        var manager = new LuaManager();
        manager.Create(rig);
        rig.Run(manager.Activate());
        LuaState lua = manager.GetLuaState()!;
        Orbi.OrbiInvoker invoker = Orbi.OrbiApi.GetInvoker();
        int pressed = 0;
        // Kept in a variable so that the same delegate can be removed in the finally block. It
        // stands for a host listener that the script must not be able to take away.
        Action handler = () => pressed++;
        invoker.OnBackPressed += handler;
        try
        {
            lua.DoString("invoker = Orbi.OrbiApi.GetInvoker() heard = 0");
            // The host's side: taking every handler away (the SDK's own among them) and handing their delegates to
            // the script, or a second invoker that raises each press again.
            Refusal(lua, "invoker:RemoveAll(function(d) seen = d return true end)");
            Refusal(lua, "Orbi.OrbiInvoker.Create()");
            Refusal(lua, "Orbi.OrbiApi.SetCallBack(nil)");
            Refusal(lua, "Orbi.OrbiApi.OnCallback:RemoveAll(function() return true end)");
            // The predicate given to RemoveAll would have stored its argument in seen, so nil
            // shows that no delegate reached the script.
            Assert.Null(lua["seen"]);
            // Wrong arguments must surface as Lua errors that pcall can catch, leaving the state
            // usable for the steps that follow.
            foreach (string call in new[] { "invoker:AddListener(nil)", "invoker:AddListener(42)", "invoker:AddListener({})", "invoker:RemoveListener(nil)" })
                Refusal(lua, call);

            // A listener that fails, or presses again from inside the press, spoils neither the press nor the state.
            lua.DoString("""
                invoker:AddListener(function() error('hostile listener') end)
                invoker:AddListener(function() heard = heard + 1 if heard < 3 then invoker:PressBack() end return true end)
                """);
            // One press from the host sets off the nesting: heard goes to 1 and presses again,
            // goes to 2 and presses again, then reaches 3 and stops. The failing listener is
            // registered throughout.
            invoker.PressBack();
            // The host's handler still hears the press after the refused RemoveAll. Nested presses
            // may reach it too, so only a minimum is required.
            Assert.True(pressed >= 1);
            Assert.Equal(3.0, lua["heard"]);
            // Pressed from the script this time: the failing listener's error must not come back
            // to the caller. As heard is already 3, this press does not nest.
            lua.DoString("ok = pcall(invoker.PressBack, invoker)");
            Assert.Equal(true, lua["ok"]);
        }
        finally
        {
            invoker.OnBackPressed -= handler;
            manager.Destroy();
        }
    }

    [Fact]
    public void Names_in_the_virtual_file_system_stay_inside_the_mounted_folders()
    {
        using var rig = new LuaRig(("Assets/Lua/Main.lua", "function Main() end"), ("Assets/inside.txt", "inside"));
        LuaState lua = Started(rig);
        // Placed beside the mounted root, so "../" plus its file name points exactly at it: for a
        // root /tmp/r, the name leads to /tmp. A refusal is thus not just a file that was not
        // found.
        string outside = Path.Combine(Path.GetDirectoryName(rig.Root)!, "lua-vfs-outside-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(outside, "secret");
        try
        {
            var files = new nLoom.Core.FileSystems.FileSystemManager();
            files.Create();
            files.AddFileSystem((nLoom.Core.FileSystems.VFSPath)rig.Root);
            lua["files"] = files;
            lua["escape"] = "../" + Path.GetFileName(outside);
            lua["absolute"] = outside;
            // Each read may be refused by an error or by returning nil; escaped turns true only
            // when a call succeeds and brings back content.
            lua.DoString("""
                inside = files:ReadAllText('Assets/inside.txt')
                local ok1, a = pcall(function() return files:ReadAllBytes(escape) end)
                local ok2, b = pcall(function() return files:ReadAllBytes(absolute) end)
                escaped = (ok1 and a ~= nil) or (ok2 and b ~= nil)
                """);
            // Proves that the mount works, without which the two failed reads would say nothing
            // about confinement.
            Assert.Equal("inside", lua["inside"]);
            Assert.Equal(false, lua["escaped"]);
            files.Destroy();
        }
        finally
        {
            File.Delete(outside);
        }
    }
}
