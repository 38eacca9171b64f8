using nLoom.Core.Localize;
using nLoom.Core.Loggers;
using RunaEngine;

namespace Hotfix;

/// <summary>
/// The start-up updater's component on the scene object "Hotfix". It holds the updater's configuration and
/// settings and the process-wide services that its windows and updaters reach: the UI root, the localisation
/// and the resource manager.
/// </summary>
public class Hotfix : ScriptBehaviour
{
    /// <summary>The name under which the shell reads the pre-release preference.</summary>
    public const string HotfixServerPreReleasePrefKey = "HotfixServerPreRelease";

    public static readonly LogTag LogTag = new("Hotfix");

    private HotfixConfig _config = new();
    private HotfixSettings _settings = new();

    /// <summary>The parent of every updater window.</summary>
    public static Transform? UiRoot { get; set; }

    /// <summary>The updater's localisation.</summary>
    public static ILocalization? Localize { get; set; }

    /// <summary>The updater's own asset bundle and its assets.</summary>
    public static Resource.ResourceManager? ResourceManager { get; set; }

    /// <summary>Ends the application; tests replace it.</summary>
    internal static Action Quitter { get; set; } = Application.Quit;

    public HotfixConfig Config
    {
        get => _config;
        internal set => _config = value ?? throw new ArgumentNullException(nameof(value));
    }

    public HotfixSettings Settings
    {
        get => _settings;
        internal set => _settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Ends the application (the callback of the dialogs that lead out of it).</summary>
    public static void Quit() => Quitter();
}
