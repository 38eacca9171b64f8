using System.Reflection;
using RunaEngine;

namespace Game;

/// <summary>
/// The component types the game's content may name: the shell's own, the UI toolkit's, the battle view's, the
/// sequencer's, the tile map's and the developer tools'.
/// </summary>
public static class GameTypes
{
    /// <summary>Registers them; the developer tools are loaded from <paramref name="applicationFolder"/> (missing: an error line, no console).</summary>
    public static Assembly? Register(string applicationFolder)
    {
        TypeRegistry.Register(typeof(Game).Assembly);
        TypeRegistry.Register(typeof(nLoom.UI.UIText).Assembly);
        // The battle's scene objects (camera rig, avatars, sequences) carry the battle view's behaviours.
        TypeRegistry.Register(typeof(global::Game.Battle.Toolset.BattleCameraBehaviour).Assembly);
        // The skill sequences are the sequencer's objects.
        nLoom.Dorvi.Runtime.FUtility.RegisterTypes();
        // The battle's field scenes carry the tile map the scripts read.
        TypeRegistry.Register(typeof(global::MapInfoEditor.Runtime.TileInfoBehaviour).Assembly);
        // The console's performance tab shows the engine's frame-rate monitor from its template.
        TypeRegistry.Register<FrameRateMonitor>();
        return DevToolsAssembly.LoadAndRegister(applicationFolder);
    }
}
