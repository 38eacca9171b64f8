using System.Reflection;
using nLoom.Core.Loggers;
using RunaEngine;

namespace Game;

/// <summary>
/// What start-up needs of the debug console, which lives in the developer tools' assembly (it builds on the
/// client; the client never references it): the configuration and settings its panels show.
/// </summary>
public interface IGameConsole
{
    void SetConfig(GameConfig config, GameSettings settings);
}

/// <summary>The console's error notice: start-up switches it on in development builds only.</summary>
public interface IErrorNotifier
{
    bool EnableNotifier { get; set; }
}

/// <summary>
/// Loads the developer tools' assembly from the application folder and lets content name its components
/// (the console template of scene "Game" does). It is loaded by file, not referenced, so the client builds
/// and runs without it: then the console is missing, which is logged, and the rest works.
/// </summary>
public static class DevToolsAssembly
{
    public const string FileName = "Quarn.DevTools.dll";

    public const string MissingHint = "The developer tools (" + FileName + ") are not beside the application; rebuild the client to put them there.";

    /// <summary>Loads and registers the assembly; null (with an error line) when it is missing or cannot be loaded.</summary>
    public static Assembly? LoadAndRegister(string folder)
    {
        string path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
        {
            Logger.Error(LogTagDef.Game, "The console cannot be made: " + MissingHint);
            return null;
        }

        try
        {
            Assembly assembly = Assembly.LoadFrom(path);
            TypeRegistry.Register(assembly);
            return assembly;
        }
        catch (Exception e) when (e is BadImageFormatException or FileLoadException or IOException or InvalidOperationException)
        {
            Logger.Error(LogTagDef.Game, "The developer tools at {0} could not be loaded: {1}", path, e.Message);
            return null;
        }
    }
}
