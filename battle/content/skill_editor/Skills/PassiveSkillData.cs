namespace Quarn.SkillEditor.Runtime.Skills;

/// <summary>One level of a passive skill.</summary>
public class PassiveSkillData : AbstractSkillData
{
}
