namespace Quarn.LevelEditor.Runtime.Base;

/// <summary>Battle rules and display flags of a level.</summary>
public class LevelBaseData
{
}
