using RunaEngine;

namespace Game.Battle.Toolset.AvatarData;

/// <summary>The tag on a general's avatar: its configuration id.</summary>
public class GeneralAvatarData : AvatarData
{
    [Persist]
    private int _generalId;

    public int GeneralId
    {
        get => _generalId;
        set => _generalId = value;
    }
}

/// <summary>The tag on a monster's avatar: its configuration id.</summary>
public class MonsterAvatarData : AvatarData
{
    [Persist]
    private int _monsterId;

    public int MonsterId
    {
        get => _monsterId;
        set => _monsterId = value;
    }
}

/// <summary>The tag on a device's avatar: its configuration id.</summary>
public class DeviceAvatarData : AvatarData
{
    [Persist]
    private int _deviceId;

    public int DeviceId
    {
        get => _deviceId;
        set => _deviceId = value;
    }
}

/// <summary>The tag on a tile effect's avatar.</summary>
public class TileEffectAvatarData : AvatarData
{
}
