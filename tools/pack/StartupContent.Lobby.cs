namespace Quarn.Tools.Pack;

public static partial class StartupContent
{
    /// <summary>The sample lobby's scripts, which the sample's container ships.</summary>
    static partial void CollectLuaFiles(PackOptions options, List<string> luaFiles) => luaFiles.AddRange(LobbyContent.LuaFiles(options.SamplePath));
}
