using System.Reflection;
using RunaEngine;

namespace Game;

/// <summary>The component types the game's content may name: the shell's own, the UI toolkit's and the developer tools'.</summary>
public static class GameTypes
{
    /// <summary>Registers them; the developer tools are loaded from <paramref name="applicationFolder"/> (missing: an error line, no console).</summary>
    public static Assembly? Register(string applicationFolder)
    {
        TypeRegistry.Register(typeof(Game).Assembly);
        TypeRegistry.Register(typeof(nLoom.UI.UIText).Assembly);
        // The battle's scene objects (camera rig, avatars) carry the battle view's behaviours.
        TypeRegistry.Register(typeof(global::Game.Battle.Toolset.BattleCameraBehaviour).Assembly);
        // The console's performance tab shows the engine's frame-rate monitor from its template.
        TypeRegistry.Register<FrameRateMonitor>();
        return DevToolsAssembly.LoadAndRegister(applicationFolder);
    }
}
