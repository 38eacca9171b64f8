using System.Collections;
using System.Globalization;
using System.Reflection;
using Game.Battle;
using nLoom.Core.Base;
using nLoom.Core.FileSystems;
using nLoom.Core.Loggers;

namespace Game.Base.Assemblies;

/// <summary>
/// One module of the battle as the shell reaches it by name: its simple name and the types it lends out by full
/// type name. A module built over an assembly lends out that assembly's public types; a module may also lend a
/// type under a short alias (the serialiser model is asked for as "SkillProtoRuntimeModel").
/// </summary>
public sealed class BattleModule
{
    private readonly Dictionary<string, Type> _types;

    private BattleModule(string name, Dictionary<string, Type> types)
    {
        Name = name;
        _types = types;
    }

    public string Name { get; }

    /// <summary>A module of the public types of <paramref name="assembly"/>, plus the given aliases.</summary>
    public static BattleModule FromAssembly(string name, Assembly assembly, params (string Alias, Type Type)[] aliases)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var types = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (Type type in assembly.GetExportedTypes())
        {
            if (type.FullName != null) types.TryAdd(type.FullName, type);
        }

        foreach ((string alias, Type type) in aliases) types[alias] = type;
        return new BattleModule(name, types);
    }

    /// <summary>A module lending exactly the given types under the given full names (tests stand in fakes this way).</summary>
    public static BattleModule FromTypes(string name, params (string FullName, Type Type)[] types)
    {
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach ((string fullName, Type type) in types) map[fullName] = type;
        return new BattleModule(name, map);
    }

    /// <summary>The type of that full name (case-sensitive), or null.</summary>
    public Type? GetType(string typeName) => _types.GetValueOrDefault(typeName);

    /// <summary>Whether the module lends out this type (under any name).</summary>
    public bool Holds(Type type) => _types.ContainsValue(type);

    /// <summary>A new instance of the named type made with the public constructor matching <paramref name="args"/>; null when the module lacks the type.</summary>
    public object? CreateInstance(string typeName, object?[]? args)
    {
        Type? type = GetType(typeName);
        return type == null ? null : Activator.CreateInstance(type, args ?? []);
    }

    public override string ToString() => Name;
}

/// <summary>
/// The modules of the program that the shell may reach by name, in load order. The battle's four modules are
/// the assemblies the client references; nothing is ever read from a file, and a name or type tag that no module
/// lends resolves to nothing, so scripts and data cannot reach arbitrary types of the runtime.
/// </summary>
public sealed class ModuleRegistry
{
    public const string BattleComModule = "Quarn.Battle.Com";
    public const string BattleLogicModule = "Quarn.Battle.Logic";
    public const string BattleViewModule = "Quarn.Battle.View";
    public const string SkillProtoModelModule = "Quarn.SkillEditor.Protobuf-Model";

    private static readonly Lazy<ModuleRegistry> ProgramModules = new(CreateProgram);

    private readonly List<BattleModule> _modules;

    public ModuleRegistry(IEnumerable<BattleModule> modules)
    {
        _modules = modules.ToList();
    }

    /// <summary>The program's modules: the battle's four, then the shell's own allow-list.</summary>
    public static ModuleRegistry Program => ProgramModules.Value;

    /// <summary>The modules in load order.</summary>
    public IReadOnlyList<BattleModule> Modules => _modules;

    /// <summary>The first module of that simple name (case-sensitive), or null.</summary>
    public BattleModule? Find(string name)
    {
        foreach (BattleModule module in _modules)
        {
            if (string.Equals(module.Name, name, StringComparison.Ordinal)) return module;
        }

        return null;
    }

    /// <summary>The type of that full name from the module loaded last that has it, or null.</summary>
    public Type? FindType(string typeName)
    {
        for (int i = _modules.Count - 1; i >= 0; i--)
        {
            Type? type = _modules[i].GetType(typeName);
            if (type != null) return type;
        }

        return null;
    }

    /// <summary>Whether some module lends out <paramref name="type"/>.</summary>
    public bool Holds(Type type)
    {
        foreach (BattleModule module in _modules)
        {
            if (module.Holds(type)) return true;
        }

        return false;
    }

    private static ModuleRegistry CreateProgram() => new(
    [
        BattleModule.FromAssembly(BattleComModule, typeof(global::Battle.Com.Context.Message.State.BattleEndedMessage).Assembly),
        BattleModule.FromAssembly(BattleLogicModule, typeof(global::Battle.Logic.LogicController).Assembly),
        BattleModule.FromAssembly(BattleViewModule, typeof(global::Battle.View.ViewController).Assembly),
        BattleModule.FromAssembly(SkillProtoModelModule, typeof(Quarn.SkillEditor.Runtime.Serialization.SkillProtoRuntimeModel).Assembly,
            ("SkillProtoRuntimeModel", typeof(Quarn.SkillEditor.Runtime.Serialization.SkillProtoRuntimeModel))),
        // The shell's own allow-list: the types the scripts may make by name on the shell's side.
        BattleModule.FromTypes(ShellModule, (typeof(BattleContext).FullName!, typeof(BattleContext))),
    ]);

    /// <summary>The name of the shell's own module (its allow-list).</summary>
    public static string ShellModule => typeof(ModuleRegistry).Assembly.GetName().Name!;
}

/// <summary>
/// Finds the battle's modules by name, caching what it found; every lookup logs its outcome under the tag
/// "Game". Main thread only (the cache has no lock).
/// </summary>
public sealed class AssemblyLoader : BaseObject<string, IFileSystemManager>
{
    private readonly Dictionary<string, BattleModule> _cache = new(StringComparer.Ordinal);
    private readonly ModuleRegistry _registry;
    private string? _assemblyDir;
    private IFileSystemManager? _fileSystemManager;

    public AssemblyLoader()
        : this(ModuleRegistry.Program)
    {
    }

    /// <summary>A loader over other modules than the program's (tests give it fakes).</summary>
    public AssemblyLoader(ModuleRegistry registry)
    {
        _registry = registry;
    }

    public ModuleRegistry Registry => _registry;

    /// <summary>The module of that name, or null with the error "Assembly load failed: {0}" (not cached, so asked again next time).</summary>
    public BattleModule? LoadAssembly(string assemblyName)
    {
        if (_cache.TryGetValue(assemblyName, out BattleModule? cached)) return cached;
        BattleModule? module = _registry.Find(assemblyName);
        if (module == null)
        {
            Logger.Error(LogTagDef.Game, "Assembly load failed: {0}", assemblyName);
            return null;
        }

        Logger.Info(LogTagDef.Game, "Assembly loaded: {0}", assemblyName);
        _cache.Add(assemblyName, module);
        return module;
    }

    public void LoadAssemblies(string[] assemblyNames)
    {
        foreach (string name in assemblyNames) LoadAssembly(name);
    }

    /// <summary>One lookup per frame, in array order.</summary>
    public IEnumerator LoadAssembliesAsync(string[] assemblyNames)
    {
        foreach (string name in assemblyNames)
        {
            LoadAssembly(name);
            yield return null;
        }
    }

    protected override void OnCreate(string assemblyDir, IFileSystemManager fileSystemManager)
    {
        _assemblyDir = assemblyDir;
        _fileSystemManager = fileSystemManager;
    }

    protected override void OnDestroy()
    {
        _cache.Clear();
        _assemblyDir = null;
        _fileSystemManager = null;
    }

    /// <summary>The directory given at creation; no lookup reads it.</summary>
    internal string? AssemblyDir => _assemblyDir;

    internal IFileSystemManager? FileSystemManager => _fileSystemManager;
}

/// <summary>Types by name and instances made by name, only from the program's modules. Stateless; any thread.</summary>
public static class AssemblyUtils
{
    public static Type? GetType(BattleModule? assembly, string typeName) => assembly?.GetType(typeName);

    /// <summary>
    /// The type of that full name from the module loaded last that has it; else the name read as a type name
    /// qualified with a module name ("Type, Module"), which resolves only when that module lends the type. A runtime
    /// type outside the modules ("System.Diagnostics.Process") gives null.
    /// </summary>
    public static Type? GetType(string typeName) => GetType(ModuleRegistry.Program, typeName);

    internal static Type? GetType(ModuleRegistry registry, string typeName)
    {
        Type? type = registry.FindType(typeName);
        if (type != null) return type;
        int comma = typeName.IndexOf(',');
        if (comma <= 0) return null;
        string name = typeName[..comma].Trim();
        string moduleName = typeName[(comma + 1)..].Split(',')[0].Trim();
        return registry.Find(moduleName)?.GetType(name);
    }

    public static object? CreateInstanceWithAssemblyAndTypeName(BattleModule? assembly, string typeName, params object?[]? args) =>
        assembly?.CreateInstance(typeName, args);

    /// <summary>
    /// A new instance of <paramref name="type"/> made with the constructor matching <paramref name="args"/>; when
    /// that gives nothing, the first module (last loaded first) that makes its full name without arguments.
    /// Only types the modules lend are made.
    /// </summary>
    public static object? CreateInstanceWithTypeAndObjectParams(Type type, params object?[]? args) =>
        CreateInstanceWithTypeAndObjectParams(ModuleRegistry.Program, type, args);

    internal static object? CreateInstanceWithTypeAndObjectParams(ModuleRegistry registry, Type type, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (registry.Holds(type))
        {
            object? made = Activator.CreateInstance(type, args ?? []);
            if (made != null) return made;
        }

        for (int i = registry.Modules.Count - 1; i >= 0; i--)
        {
            object? made = registry.Modules[i].CreateInstance(type.FullName!, null);
            if (made != null) return made;
        }

        return null;
    }

    /// <summary>
    /// Converts the scripts' numbers (64-bit floats) to the declared numeric types in place (to the nearest
    /// integer, ties to even; out of range raises <see cref="OverflowException"/>), then makes the instance.
    /// </summary>
    public static object? CreateInstanceWithTypeAndTypedParams(Type type, Type[] paramsType, object?[] args) =>
        CreateInstanceWithTypeAndTypedParams(ModuleRegistry.Program, type, paramsType, args);

    internal static object? CreateInstanceWithTypeAndTypedParams(ModuleRegistry registry, Type type, Type[] paramsType, object?[] args)
    {
        if (paramsType.Length != args.Length)
        {
            Logger.Error("Type and args length not match!");
            return null;
        }

        for (int i = 0; i < args.Length; i++)
        {
            if (IsNumeric(paramsType[i]) && args[i] is IConvertible value)
            {
                args[i] = value.ToType(paramsType[i], CultureInfo.InvariantCulture);
            }
        }

        return CreateInstanceWithTypeAndObjectParams(registry, type, args);
    }

    private static bool IsNumeric(Type type) => Type.GetTypeCode(type) is TypeCode.SByte or TypeCode.Byte or TypeCode.Int16
        or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64 or TypeCode.Single
        or TypeCode.Double or TypeCode.Decimal;
}
