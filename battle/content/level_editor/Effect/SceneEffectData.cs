namespace Quarn.LevelEditor.Runtime.Effect;

/// <summary>The scene effects of a level.</summary>
public class SceneEffectData
{
}
