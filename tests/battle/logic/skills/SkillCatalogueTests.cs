/*
 * Pins the layout of the skill entities' component tables and the basic behaviour of their
 * accessors and indexes. The catalogue test compares the lookup tables slot by slot with a list
 * written out by hand, so adding, moving or renaming a component fails until SlotOrder, Namespaces
 * and the masked slots are brought into line. The other test works on one entity of a fresh
 * context. The assembly attribute stops xUnit from running test collections in parallel.
 */
using Battle.Logic.Base.ECS;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.Testing;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Battle.Logic.Skills.Tests;

public class SkillCatalogueTests
{
    /// <summary>The skill context's slot order, transcribed apart from the component classes.</summary>
    private const string SlotOrder =
        "Activated Destroyed Id SkillFinished SkillFrameIndex SkillLifeCycle SkillBulletCreateTime SkillBulletId SkillBulletMoveDuration " +
        "SkillBulletMoveType SkillBulletRicochetedTargets SkillBulletRicochetRequest SkillBulletRicochetTimes SkillBulletShootDorviEvent " +
        "SkillCastContext SkillCastDuration SkillCasterId SkillCastTime SkillTargetId SkillCoolDownCasterId SkillCoolDownDuration " +
        "SkillCoolDownGuid SkillCoolDownStartTime SkillEffectCasterId SkillEffectContext SkillEffectDuration SkillEffectStartTime " +
        "SkillDorviEvents SkillPassiveContext SkillPassiveEffectTargets SkillPassiveOwnerId";

    /// <summary>The namespace of each slot range, after the three components the logic contexts share.</summary>
    private static readonly (int First, int Last, string Namespace)[] Namespaces =
    [
        (0, 2, "Battle.Logic.Base.Component"), (3, 5, "Battle.Logic.Skill.Component.Base"), (6, 13, "Battle.Logic.Skill.Component.Bullets"),
        (14, 18, "Battle.Logic.Skill.Component.Casting"), (19, 22, "Battle.Logic.Skill.Component.CDs"),
        (23, 26, "Battle.Logic.Skill.Component.Effecting"), (27, 27, "Battle.Logic.Skill.Component.DorviEvents"),
        (28, 30, "Battle.Logic.Skill.Component.Passive"),
    ];

    [Fact]
    public void The_generated_skill_tables_match_the_catalogue()
    {
        // A name's position in the list is its slot number, so the order matters as much as the
        // spelling: slot 0 is Activated and slot 30 is SkillPassiveOwnerId.
        string[] names = SlotOrder.Split(' ');
        Assert.Equal(31, LogicSkillComponentsLookup.TotalComponents);
        Assert.Equal(names, LogicSkillComponentsLookup.componentNames);
        Assert.Equal("SkillDorviEvents", LogicSkillComponentsLookup.componentNames[27]);
        Assert.Equal(names.Select(n => n + "Component"), LogicSkillComponentsLookup.componentTypes.Select(t => t.Name));
        foreach ((int first, int last, string ns) in Namespaces)
        {
            // Both ends of a range are inclusive, and together the ranges cover slots 0 to 30
            // without a gap, so every component type has its namespace checked.
            for (int i = first; i <= last; i++)
            {
                Assert.Equal(ns, LogicSkillComponentsLookup.componentTypes[i].Namespace);
            }
        }

        // The flags are expected in alphabetical order, not slot order: SkillFinished comes last
        // here although it has slot 3 and SkillBulletRicochetRequest has slot 11.
        Assert.Equal(["Activated", "Destroyed", "SkillBulletRicochetRequest", "SkillFinished"], Catalogues.FlagNames(typeof(LogicSkillEntity)));
        Assert.True(typeof(IActivatedEntity).IsAssignableFrom(typeof(LogicSkillEntity)));
        Assert.True(typeof(IIdEntity).IsAssignableFrom(typeof(LogicSkillEntity)));
        Assert.True(typeof(IDestroyedEntity).IsAssignableFrom(typeof(LogicSkillEntity)));

        // The eleven single values held masked in memory derive from the masked bases.
        int[] masked = [4, 5, 6, 8, 12, 15, 17, 20, 22, 25, 26];
        Type[] maskedBases = [typeof(EncryptedIntValueLogicComponent), typeof(EncryptedFixedPointValueLogicComponent)];
        // Starts at 3 to pass over the shared components. The check works both ways: a listed slot
        // must derive directly from one of the two bases, and an unlisted one must not. Slot 8,
        // SkillBulletMoveDuration, is masked, while slot 9, SkillBulletMoveType, is not.
        for (int i = 3; i < 31; i++)
        {
            Assert.Equal(masked.Contains(i), maskedBases.Contains(LogicSkillComponentsLookup.componentTypes[i].BaseType));
        }

        LogicSkillContext skills = LogicBattles.Create(grid: null).Contexts.logicSkill;
        // IsType demands the exact class. A primary index allows one entity per key, which suits
        // ids; the plain index gathers several, as one caster can have many cooldowns and effects.
        Assert.IsType<PrimaryEntityIndex<LogicSkillEntity, ulong>>(skills.GetEntityIndex(Contexts.Id));
        Assert.IsType<PrimaryEntityIndex<LogicSkillEntity, ulong>>(skills.GetEntityIndex(Contexts.SkillBulletId));
        Assert.IsType<EntityIndex<LogicSkillEntity, ulong>>(skills.GetEntityIndex(Contexts.SkillCoolDownCasterId));
        Assert.IsType<EntityIndex<LogicSkillEntity, ulong>>(skills.GetEntityIndex(Contexts.SkillEffectCasterId));
        Assert.IsType<EntityIndex<LogicSkillEntity, ulong>>(skills.GetEntityIndex(Contexts.SkillPassiveOwnerId));
    }

    [Fact]
    public void Accessors_and_indexes_of_skill_entities_follow_the_framework_rules()
    {
        LogicContexts contexts = LogicBattles.Create(grid: null).Contexts;
        LogicSkillEntity entity = contexts.logicSkill.CreateEntity();

        // Setting a flag twice must be harmless, and so must clearing one that was never set.
        entity.isSkillFinished = true;
        entity.isSkillFinished = true;
        Assert.True(entity.isSkillFinished);
        entity.isSkillBulletRicochetRequest = false;
        Assert.False(entity.isSkillBulletRicochetRequest);

        // Replace works on an entity that doesn't have the component yet and adds it.
        entity.ReplaceSkillCoolDownStartTime(FixedPoint.One);
        Assert.Equal(FixedPoint.One, entity.skillCoolDownStartTime.Value);

        var first = TestSkills.Conf(TestSkills.Active("first"));
        entity.AddSkillCastContext(1, 2, first, FixedPoint.One);
        // Add, unlike Replace, refuses a component that is already there. The second call differs
        // in every value, so the checks after it show that the failed call left the first context
        // untouched.
        Assert.ThrowsAny<EcsException>(() => entity.AddSkillCastContext(3, 4, TestSkills.Conf(TestSkills.Active("second")), FixedPoint.Half));
        Assert.Same(first, entity.skillCastContext.Ability);
        Assert.Equal(1UL, entity.skillCastContext.CasterId);

        // A key without entities gives an empty set from the plain index but null from the primary
        // one, so callers of the latter have to check.
        Assert.Equal(0, contexts.logicSkill.GetEntitiesWithSkillCoolDownCasterId(77).count);
        Assert.Null(contexts.logicSkill.GetEntityWithSkillBulletId(77));
        // The index follows the component at once, with no frame run in between.
        entity.AddSkillCoolDownCasterId(77);
        Assert.Same(entity, Assert.Single(contexts.logicSkill.GetEntitiesWithSkillCoolDownCasterId(77)));
    }
}
