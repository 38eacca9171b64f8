using RunaEngine;

namespace Game.Battle.Toolset.AvatarData;

/// <summary>The tag on an avatar's container object: which battle unit it shows, and whether that unit is dead.</summary>
public class AvatarData : ScriptBehaviour
{
    [Persist]
    private ulong _entityId;

    [Persist]
    private int _tileIndex;

    [Persist]
    private bool _dead;

    public ulong EntityId
    {
        get => _entityId;
        set => _entityId = value;
    }

    public int TileIndex
    {
        get => _tileIndex;
        set => _tileIndex = value;
    }

    public bool IsDead
    {
        get => _dead;
        set => _dead = value;
    }
}
