using Quarn.LevelEditor.Runtime.Base;
using Quarn.LevelEditor.Runtime.Buffs;
using Quarn.LevelEditor.Runtime.Devices;
using Quarn.LevelEditor.Runtime.Effect;
using Quarn.LevelEditor.Runtime.Path;
using Quarn.LevelEditor.Runtime.Timeline;

namespace Quarn.LevelEditor.Runtime;

/// <summary>The root of an authored level: its scene, rules, buffs, paths, start devices, script and scene effects.</summary>
/// <remarks>Loaded once per battle and never changed afterwards.</remarks>
public class LevelData
{
    /// <summary>Path of the level's scene asset; its extension replaced by ".json.bytes" names the tile-grid file.</summary>
    public string? ScenePath;

    public LevelBaseData BaseData = new();

    public LevelBuffData BuffData = new();

    public LevelPathData PathData = new();

    public LevelSceneData SceneData = new();

    public LevelTimelineData TimelineData = new();

    public SceneEffectData EffectData = new();
}
