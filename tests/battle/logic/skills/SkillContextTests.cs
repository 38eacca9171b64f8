/*
 * Exercises a single skill entity in a battle without a grid, from flags through values to index
 * lookups, each step building on the components the earlier ones left on it.
 */
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.Testing;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Battle.Logic.Skills.Tests;

public class SkillContextTests
{
    [Fact]
    public void Accessors_and_indexes_of_skill_entities_follow_the_framework_rules()
    {
        LogicContexts contexts = LogicBattles.Create(grid: null).Contexts;
        LogicSkillEntity entity = contexts.logicSkill.CreateEntity();

        entity.isSkillFinished = true;
        entity.isSkillFinished = true;
        Assert.True(entity.isSkillFinished);
        entity.isSkillBulletRicochetRequest = false;
        Assert.False(entity.isSkillBulletRicochetRequest);

        entity.ReplaceSkillCoolDownStartTime(FixedPoint.One);
        Assert.Equal(FixedPoint.One, entity.skillCoolDownStartTime.Value);

        var first = TestSkills.Conf(TestSkills.Active("first"));
        entity.AddSkillCastContext(1, 2, first, FixedPoint.One);
        // Throws because the cast context is already present; the caster id read afterwards is
        // still 1, not 3.
        Assert.ThrowsAny<EcsException>(() => entity.AddSkillCastContext(3, 4, TestSkills.Conf(TestSkills.Active("second")), FixedPoint.Half));
        Assert.Same(first, entity.skillCastContext.Ability);
        Assert.Equal(1UL, entity.skillCastContext.CasterId);

        Assert.Equal(0, contexts.logicSkill.GetEntitiesWithSkillCoolDownCasterId(77).count);
        Assert.Null(contexts.logicSkill.GetEntityWithSkillBulletId(77));
        // This has to come after the empty lookup for key 77 above, since the entity can be found
        // under that key as soon as the component is added.
        entity.AddSkillCoolDownCasterId(77);
        Assert.Same(entity, Assert.Single(contexts.logicSkill.GetEntitiesWithSkillCoolDownCasterId(77)));
    }
}
