namespace Quarn.LevelEditor.Runtime.Devices;

/// <summary>The devices and tile effects placed at the start of a level.</summary>
public class LevelSceneData
{
}
