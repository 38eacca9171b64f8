namespace Quarn.SkillEditor.Runtime.Skills;

/// <summary>One level of an active skill.</summary>
public class ActiveSkillData : AbstractSkillData
{
}
