namespace Quarn.LevelEditor.Runtime.Buffs;

/// <summary>The buffs that hold for a whole level.</summary>
public class LevelBuffData
{
    public List<LevelBuff> Buffs = new();
}

/// <summary>One level buff and the camps it is given to.</summary>
public class LevelBuff
{
    /// <summary>Buff path in the buff sheet's path form.</summary>
    public string? BuffConfPath;

    public LevelBuffTargetType Targets;

    /// <summary>True when the buff applies to a unit of <paramref name="camp"/> (1: the player's side, 2: the enemy).</summary>
    public bool AppliesToCamp(int camp) =>
        ((Targets & LevelBuffTargetType.Self) != 0 && camp == 1) || ((Targets & LevelBuffTargetType.Enemy) != 0 && camp == 2);
}

/// <summary>Whom a level buff is given to.</summary>
[Flags]
public enum LevelBuffTargetType
{
    /// <summary>Units of camp 1, the player's side.</summary>
    Self = 1,

    /// <summary>Units of camp 2.</summary>
    Enemy = 2,
}
