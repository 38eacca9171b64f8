namespace Quarn.LevelEditor.Runtime.Buffs;

/// <summary>The buffs that hold for a whole level.</summary>
public class LevelBuffData
{
}
