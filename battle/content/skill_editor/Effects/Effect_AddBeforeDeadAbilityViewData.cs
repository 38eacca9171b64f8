namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>Visual settings of the invincible-before-death ability.</summary>
public class Effect_AddBeforeDeadAbilityViewData : EffectParams
{
}
