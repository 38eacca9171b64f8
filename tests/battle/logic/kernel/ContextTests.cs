using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Kernel.Tests;

public class ContextTests
{
    [Fact]
    public void Kernel_contexts_hold_their_catalogue_slots()
    {
        Assert.Equal(["Destroyed", "EventContext", "EventFrameIndex"], LogicEventComponentsLookup.componentNames);
        Assert.Equal(
            ["EncryptedFixedPointValueLogic", "EncryptedIntValueLogic", "EncryptedUlongValueLogic", "Logic", "AutoModeCommands",
             "AutoMode", "CommandRecords", "ManualCastedUltimateSkillTimes", "ManualPlacedCardIds"],
            LogicInputComponentsLookup.componentNames);
        Assert.Equal(["Activated", "Destroyed", "Id"], LogicSkillComponentsLookup.componentNames);
        Assert.Equal(["Activated", "Destroyed", "Id"], LogicTimelineComponentsLookup.componentNames);
        Assert.Equal(["Destroyed", "Id"], LogicBuffComponentsLookup.componentNames);

        var contexts = TestBattle.Create().Contexts;
        Assert.Equal(
            ["LogicBattleState", "LogicBuff", "LogicEffect", "LogicEvent", "LogicField", "LogicInput", "LogicSkill", "LogicThing", "LogicTimeline"],
            contexts.allContexts.Select(context => context.contextInfo.name));
    }

    [Fact]
    public void Id_indexes_find_by_id_follow_replacements_and_refuse_duplicates()
    {
        LogicContexts contexts = TestBattle.Create().Contexts;
        LogicThingEntity thing = contexts.logicThing.CreateEntity();
        thing.AddId(contexts.GetIndependentId());
        Assert.Same(thing, contexts.logicThing.GetEntityWithId(1));
        thing.ReplaceId(5);
        Assert.Null(contexts.logicThing.GetEntityWithId(1));
        Assert.Same(thing, contexts.logicThing.GetEntityWithId(5));
        Assert.Equal(5UL, thing.id.Value);
        Assert.ThrowsAny<EcsException>(() => contexts.logicThing.CreateEntity().AddId(5));

        LogicBuffEntity buff = contexts.logicBuff.CreateEntity();
        buff.AddId(5);
        Assert.Same(buff, contexts.logicBuff.GetEntityWithId(5));
        Assert.NotNull(contexts.logicEffect.GetEntityIndex(Contexts.Id));
        Assert.NotNull(contexts.logicField.GetEntityIndex(Contexts.Id));
        Assert.NotNull(contexts.logicSkill.GetEntityIndex(Contexts.Id));
        Assert.NotNull(contexts.logicTimeline.GetEntityIndex(Contexts.Id));
        Assert.Throws<EntityIndexNotFoundException>(() => contexts.logicInput.GetEntityIndex(Contexts.Id));
    }
}
