namespace Quarn.SkillEditor.Runtime.Formulas;

/// <summary>Kind of damage a formula produces.</summary>
public enum DamageTypes
{
    PhysicDamage = 1,
    MagicDamage = 2,
    TheRealDamage = 3,
}

/// <summary>The damage kinds under the display names the editor shows its authors.</summary>
public enum zh_DamageTypes
{
    物理伤害 = 1,
    魔法伤害 = 2,
    真实伤害 = 3,
}

/// <summary>Kind of value a formula slot takes; the same order as the formula argument kinds of effects.</summary>
public enum FormulaSlotType
{
    IntValue = 1,
    PropertyId = 2,
    LossesStatusType = 3,
    MonsterType = 4,
    CastAttributeType = 5,
    CastRangeType = 6,
}
