using RunaEngine;

namespace Game.Battle.Toolset;

/// <summary>The behaviour on a battle scene's camera root; the camera moves come with the battle camera.</summary>
public class BattleCameraBehaviour : ScriptBehaviour
{
    [Persist]
    private List<GameObject> _levels = new();

    /// <summary>The per-level camera-root objects; the first is the sequences' camera root.</summary>
    public List<GameObject> Levels => _levels;
}
