using Quarn.LevelEditor.Runtime.Effect;

namespace Quarn.LevelEditor.Runtime.Devices;

/// <summary>The devices and tile effects placed at the start of a level.</summary>
public class LevelSceneData
{
    public List<LevelDevice> Devices = new();

    public List<TileEffect> TileEffects = new();
}

/// <summary>A device placed at the start of the battle.</summary>
public class LevelDevice
{
    public int DeviceId;

    /// <summary>Turn about the vertical axis, degrees.</summary>
    public int Rotation;

    public int TileIndex;
}
