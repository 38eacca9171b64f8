using Quarn.Battle.View;

namespace Battle.View.Skill;

/// <summary>The skill presentation group of the view's system tree; its members come with the presentation.</summary>
public class SkillSystems : Feature
{
    public SkillSystems(ViewContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
    }
}
