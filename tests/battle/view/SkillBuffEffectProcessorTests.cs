/*
 * Sends battle messages to the view and checks which view entities they make, change or flag as
 * destroyed. Each test starts from Battle(), which spawns the cast and calls Mark(), then sends
 * its messages and in most cases compares the text rows of Table(), which leaves out what existed
 * at the last Mark(). Preparation that creates entities, such as adding a formula, therefore needs
 * a new Mark() before the messages under test. Timed behaviour is driven by stepping the host's
 * frames.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Create;
using Battle.Com.Context.Message.Buff;
using Battle.Com.Context.Message.Effects;
using Battle.Com.Context.Message.Skills;
using Battle.Com.Context.Message.Things;
using Battle.View.Base;
using Battle.View.Constants;
using nLoom.Core.Loggers;
using nLoom.Lockstep.Core;
using Quarn.Battle.View;
using Quarn.SkillEditor.Runtime.Buffs;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Formulas;
using Quarn.SkillEditor.Runtime.Skills;
using Quarn.Testing;
using RunaEngine;

namespace Battle.View.Tests;

/// <summary>Streams of hits, damage, buffs and effects over a general (1, the player's), two monsters (2, 3) and a bullet (4).</summary>
[Collection(SerialCollection.Name)]
public class SkillBuffEffectProcessorTests
{
    /// <summary>
    /// Mark() comes last so that the cast stays out of the compared rows. Generated ids in the
    /// expected rows start at v3 after this setup, so a change here may shift them. The caller
    /// disposes the returned world.
    /// </summary>
    private static ProcessorWorld Battle()
    {
        ProcessorWorld world = ProcessorWorld.Open();
        world.Send(ProcessorWorld.General(1), ProcessorWorld.Monster(2), ProcessorWorld.Monster(3),
            new ThingCreateMessage { Id = 4, CreateContext = new BulletCreateContext { ShootData = new DorviSkillShootData(), CampType = CampFlag.Camp_1 } });
        world.Spawned(2);
        world.Mark();
        return world;
    }

    private static SkillJudgeHitMessage Hit(ulong caster, string path, params ulong[] targets) =>
        new() { CasterId = caster, Targets = [.. targets], EffectData = new ActiveSkillEffectData { HitSequencePath = path } };

    /// <summary>
    /// An empty sequence path makes no view. With a path, each target gets one, even id 9, which no
    /// thing has, and the caster itself. Bullet 4 hurts the general and a monster alike, although
    /// it was created with Camp_1.
    /// </summary>
    [Fact]
    public void Hits_make_a_view_per_target_and_hurt_only_the_other_camp_where_a_bullet_is_of_camp_0()
    {
        using ProcessorWorld world = Battle();
        world.Send(Hit(1, "", 2, 3, 1));
        Assert.Empty(world.Table());

        world.Send(Hit(1, "hits/Slash", 2, 9, 1));
        Assert.Equal(
        [
            "ViewSkill: Id=v3, SkillHitContext=(1, 2, null), SkillSequence=hits/Slash",
            "ViewSkill: Id=v4, SkillHitContext=(1, 9, null), SkillSequence=hits/Slash",
            "ViewSkill: Id=v5, SkillHitContext=(1, 1, null), SkillSequence=hits/Slash",
        ], world.Table());
        // Thing 3 was a target of the first hit only, the one with the empty path, so that hit did
        // not mark it as hurting either. Thing 1 hit itself and is spared as its own camp.
        Assert.Equal((false, true, false), (world.Thing(1).isAvatarHurting, world.Thing(2).isAvatarHurting, world.Thing(3).isAvatarHurting));

        world.Send(Hit(4, "hits/Arrow", 1, 3));
        Assert.Equal((true, true), (world.Thing(1).isAvatarHurting, world.Thing(3).isAvatarHurting));
    }

    /// <summary>
    /// Columns after the label: source, ShowValue, RandomHit, change, formula id and expected rows.
    /// Values are floored, so -0.5 shows as -1 while 0.25 becomes 0 and shows nothing. For skill
    /// damage, a critical hit overrides both a false ShowValue and the magic type; a missing or
    /// unknown formula falls back to Damage. A silent buff shows nothing even when critical, and a
    /// passive skill nothing even with both flags set.
    /// </summary>
    public static TheoryData<string, EffectSource, bool, bool, float, string?, string[]> Changes => new()
    {
        { "half a point of damage floors to 1", EffectSource.Skill, true, false, -0.5f, null, [Number("Damage", -1)] },
        { "a quarter point of heal shows nothing", EffectSource.Skill, true, false, 0.25f, null, [] },
        { "a heal stays a heal when critical", EffectSource.Skill, false, true, 30f, null, [Number("Heal", 30)] },
        { "critical damage of a silent skill", EffectSource.Skill, false, true, -12f, "magic", [Number("Crit", -12)] },
        { "plain damage of a silent skill", EffectSource.Skill, false, false, -12f, null, [] },
        { "magic damage", EffectSource.Skill, true, false, -12f, "magic", [Number("Magic", -12)] },
        { "an unknown formula", EffectSource.Skill, true, false, -12f, "none", [Number("Damage", -12)] },
        { "a buff that shows its values", EffectSource.Buff, true, false, -7f, null, [Number("Damage", -7)] },
        { "a silent buff", EffectSource.Buff, false, true, -7f, null, [] },
        { "a passive skill", EffectSource.PassiveSkill, true, true, -7f, null, [] },
    };

    /// <summary>
    /// Owner 2 is the TargetId that the theory sends. The row has no Id, unlike the layer and
    /// duration widgets, which later messages must find again.
    /// </summary>
    private static string Number(string asset, int value) =>
        "ViewHUD: HUDAsset=hud/" + asset + ", HUDAutoDestroyWhenPlayFinished, HUDBindPoint=Top, HUDDamageValue=" + value
        + ", HUDOffset=(0 4 0), HUDOwner=2, HUDPosition=(0 0 0)";

    /// <summary>
    /// The same flag goes into the skill and the buff data, so a case needs one column whichever
    /// source it uses. The second Mark() hides the formula entity from the rows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void Health_changes_float_their_number_by_source_sign_and_damage_type(
        string change, EffectSource source, bool showValue, bool randomHit, float delta, string? formula, string[] expected)
    {
        using ProcessorWorld world = Battle();
        AddFormula(world, "magic", DamageTypes.MagicDamage);
        world.Mark();
        var skill = new ActiveSkillData();
        skill.BaseData.ShowValue = showValue;
        var buff = new BuffData();
        buff.ViewData.ShowValue = showValue;
        world.Send(new EffectPropertiesModificationMessage
        {
            TargetId = 2, Source = source, PropertyType = ThingPropertyDef.HpCur, DeltaValue = FixedPoint.FromFloat(delta), RandomHit = randomHit,
            FormulaId = formula, UserData = new EffectUserData { SkillConfData = skill, BuffConfData = buff },
        });
        Assert.True(expected.SequenceEqual(world.Table()), change + ": " + string.Join(" | ", world.Table()));
    }

    /// <summary>
    /// The value 7 has no widget. ShowValue is on and RandomHit off so that the damage type decides
    /// the widget, since a critical hit would take Crit instead. The exception comes out of Send,
    /// and the empty table shows that no half-built number is left behind.
    /// </summary>
    [Fact]
    public void A_damage_type_without_a_widget_fails_before_the_number_is_made()
    {
        using ProcessorWorld world = Battle();
        AddFormula(world, "broken", (DamageTypes)7);
        world.Mark();
        var skill = new ActiveSkillData();
        skill.BaseData.ShowValue = true;
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => world.Send(new EffectPropertiesModificationMessage
        {
            TargetId = 2, Source = EffectSource.Skill, PropertyType = ThingPropertyDef.HpCur, DeltaValue = -5, FormulaId = "broken",
            UserData = new EffectUserData { SkillConfData = skill },
        }));
        Assert.Equal("damageType", error.ParamName);
        Assert.StartsWith("No damageType with id(7) assign with entity.", error.Message, StringComparison.Ordinal);
        Assert.Empty(world.Table());
    }

    private static void AddFormula(ProcessorWorld world, string id, DamageTypes type)
    {
        ViewThingEntity formula = world.Contexts.viewThing.CreateEntity();
        formula.AddFormulaId(id);
        formula.AddFormulaData(new FormulaData { Guid = id, DamageType = type });
    }

    /// <summary>
    /// The nested braces without new fill the ViewData that BuffData already holds. EffectOffsetY =
    /// 1 appears in the rows as (0 1 0).
    /// </summary>
    private static BuffAddedMessage Buff(ulong id, string? endAnimation) => new()
    {
        Id = id, OwnerId = 2,
        BuffData = new BuffData { ViewData = { EffectPath = "fx/Shield", EffectBindPoint = BuffEffectBindPoint.Top, EffectOffsetY = 1, EndAnimationName = endAnimation } },
    };

    public static TheoryData<string> Removals => ["effect object kept", "effect object recycled", "entity reused for another buff", "battle paused"];

    /// <summary>
    /// Removing a buff with an end animation leaves its entity alive for a second so that the
    /// animation can play. The cases change what happens in that second; "effect object kept" has
    /// no branch below and runs the plain countdown.
    /// </summary>
    [Theory]
    [MemberData(nameof(Removals))]
    public void A_buff_with_an_end_animation_goes_one_second_of_battle_time_after_its_removal_while_it_still_stands_for_that_buff(string removal)
    {
        using ProcessorWorld world = Battle();
        world.Send(Buff(20, "End"), Buff(21, null), new BuffAddedMessage { Id = 22, OwnerId = 2, BuffData = new BuffData() });
        Assert.Equal(
        [
            "ViewBuff: Id=20, BuffEffect=(fx/Shield, Top, (0 1 0), '', '', End), BuffOwnerId=2",
            "ViewBuff: Id=21, BuffEffect=(fx/Shield, Top, (0 1 0), '', '', null), BuffOwnerId=2",
            "ViewBuff: Id=22, BuffOwnerId=2",
        ], world.Table());
        ViewBuffEntity buff = world.Contexts.viewBuff.GetEntityWithId(20)!;
        var effect = new GameObject("Shield");
        buff.AddBuffView(effect);
        // Buff 21 gets an effect object too, so the missing end animation alone explains why it
        // goes at once. Buff 22 has no effect at all.
        world.Contexts.viewBuff.GetEntityWithId(21)!.AddBuffView(new GameObject("Plain"));

        // A frame has passed, so the removal's frame counts its 0.125 s.
        world.World.Host.Step();
        // Id 99 belongs to no buff and is passed over without an exception. Entities flagged as
        // destroyed can still be found by id right afterwards, which the next checks rely on.
        world.Send(new BuffRemovedMessage { Id = 20 }, new BuffRemovedMessage { Id = 21 }, new BuffRemovedMessage { Id = 22 }, new BuffRemovedMessage { Id = 99 });
        Assert.True(world.Contexts.viewBuff.GetEntityWithId(21)!.isDestroyed);
        Assert.True(world.Contexts.viewBuff.GetEntityWithId(22)!.isDestroyed);
        Assert.False(buff.isDestroyed);
        switch (removal)
        {
            // With its method invokers stopped and the object destroyed, nothing on the effect can
            // carry the delay, yet the buff must still go on time.
            case "effect object recycled":
                effect.StopAllMethodInvokers();
                EngineObject.Destroy(effect);
                break;
            // Destroy hands the entity object back for reuse, and buff 23 receives the very same
            // one. The removal pending for buff 20 must notice this and leave it alone, hence the
            // inverted expectation at the end.
            case "entity reused for another buff":
                buff.Destroy();
                world.Send(Buff(23, "End"));
                Assert.Same(buff, world.Contexts.viewBuff.GetEntityWithId(23));
                break;
            // Sixteen frames are two seconds of real time, but at scale 0 they do not count
            // towards the delay. At scale 2 the buff outlasts four frames and goes at the fifth,
            // against the eighth at normal speed. This case returns early because the shared frame
            // counts below do not fit it.
            case "battle paused":
                world.Send(new Battle.Com.Context.Message.State.BattlePVETimeScaledMessage { Scale = 0 });
                world.World.Host.Frames(16);
                Assert.False(buff.isDestroyed);
                world.Send(new Battle.Com.Context.Message.State.BattlePVETimeScaledMessage { Scale = 2 });
                world.World.Host.Frames(4);
                Assert.False(buff.isDestroyed);
                world.World.Host.Frames(1);
                Assert.True(buff.isDestroyed);
                return;
        }

        // 0.125 s frames: the frame of the removal counts, so the eighth frame after it ends the second.
        world.World.Host.Frames(7);
        Assert.False(buff.isDestroyed);
        world.World.Host.Frames(1);
        Assert.Equal(removal != "entity reused for another buff", buff.isDestroyed);
    }

    /// <summary>
    /// Buffs 20 and 21 share the widget of owner 2, and the latest message sets its count: after 2
    /// and then 3 it shows 3, not 5. Buff 22 does not set ShowHud and gets no widget.
    /// </summary>
    [Fact]
    public void A_buff_layer_widget_is_shared_by_the_owners_buffs_and_goes_at_zero()
    {
        using ProcessorWorld world = Battle();
        var shown = new BuffData { ViewData = { ShowHud = true, HudPath = "hud/Layers" } };
        world.Send(
            new BuffLayerUpdateMessage { Id = 20, OwnerId = 2, BuffData = shown, BuffLayer = 2 },
            new BuffLayerUpdateMessage { Id = 21, OwnerId = 2, BuffData = shown, BuffLayer = 3 },
            new BuffLayerUpdateMessage { Id = 22, OwnerId = 2, BuffData = new BuffData(), BuffLayer = 1 });
        const string Widget = "ViewHUD: Id=v3, HUDAsset=hud/Layers, HUDAutoDestroyWithOwner, HUDBindPoint=Top, HUDBuffLayerCount=3, HUDOffset=(0 5 0), "
            + "HUDOwner=2, HUDPosition=(0 0 0)";
        Assert.Equal([Widget], world.Table());

        // Zero from buff 20 removes the shared widget even though buff 21 last reported 3 layers.
        world.Send(new BuffLayerUpdateMessage { Id = 20, OwnerId = 2, BuffData = shown, BuffLayer = 0 },
            new BuffLayerUpdateMessage { Id = 20, OwnerId = 3, BuffData = shown, BuffLayer = 0 });
        // The slice drops the nine characters of "ViewHUD: " so that "Destroyed, " can go between
        // the prefix and the rest of the earlier row.
        Assert.Equal(
        [
            "ViewHUD: Destroyed, " + Widget[9..].Replace("Count=3", "Count=0", StringComparison.Ordinal),
            // An owner without a widget gets one that goes in the same step.
            "ViewHUD: Destroyed, Id=v4, HUDAsset=hud/Layers, HUDAutoDestroyWithOwner, HUDBindPoint=Top, HUDBuffLayerCount=0, HUDOffset=(0 5 0), "
            + "HUDOwner=3, HUDPosition=(0 0 0)",
        ], world.Table());
    }

    /// <summary>
    /// Bind point 3 is rejected before anything is created: the table stays empty, and the next
    /// decoration still gets v3, so no id was used up. Ability 33 has no effect path and therefore
    /// no decoration.
    /// </summary>
    [Fact]
    public void Before_dead_abilities_decorate_their_owner_by_a_valid_bind_point_only_and_go_when_removed()
    {
        using ProcessorWorld world = Battle();
        EffectBeforeDeadAbilityTriggerMessage Ability(ulong id, BuffEffectBindPoint point) => new()
        {
            EntityId = id, OwnerId = 1,
            ViewData = new Effect_AddBeforeDeadAbilityViewData { EffectPath = "fx/Guard", EffectBindPoint = point, EffectOffsetZ = 0.5f },
        };
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => world.Send(Ability(30, (BuffEffectBindPoint)3)));
        Assert.Equal("bindPoint", error.ParamName);
        Assert.Empty(world.Table());

        world.Send(Ability(31, BuffEffectBindPoint.Bottom), Ability(32, BuffEffectBindPoint.Top),
            new EffectBeforeDeadAbilityTriggerMessage { EntityId = 33, OwnerId = 1, ViewData = new Effect_AddBeforeDeadAbilityViewData() });
        string Decoration(string id, ulong ability, AvatarBindPointType point) => "ViewThing: Id=" + id + ", BeforeDeadAbilityBindEntityId=" + ability
            + ", AutoDestroyWhenPlayFinished, DecorationAsset=fx/Guard, DecorationBindPoint=" + point
            + ", DecorationCopyOwnerAvatarData, DecorationOffset=(0 0 0.5), DecorationOwner=1";
        Assert.Equal([Decoration("v3", 31, AvatarBindPointType.Bottom), Decoration("v4", 32, AvatarBindPointType.Top)], world.Table());

        // Removal finds the decoration by its ability id, 32, but logs the entity's own id: v4
        // appears as ulong.MaxValue - 4. The single log entry also shows that the unknown ability
        // 77 passes in silence.
        using var capture = new LogCapture(LogLevelDef.Debug);
        world.Send(new EffectBeforeDeadAbilityRemovedMessage { Id = 32 }, new EffectBeforeDeadAbilityRemovedMessage { Id = 77 });
        Assert.True(world.Contexts.viewThing.GetEntityWithBeforeDeadAbilityBindEntityId(32)!.isDestroyed);
        Assert.EndsWith("]</color> ability view Destroy,ability view removed,id:18446744073709551611", Assert.Single(capture.Contents(LogTagDef.ThingLogTag)));
    }

    /// <summary>
    /// Of five gains two pass. 9.5 is too little, a passive skill does not count whatever its cost,
    /// and caster 9 has no thing to fly from. A skill gain of exactly 10 passes, as does 11 from a
    /// buff, and each effect carries the id of its caster.
    /// </summary>
    [Fact]
    public void Deployment_cost_flies_from_its_source_for_skill_and_buff_gains_at_the_threshold()
    {
        using ProcessorWorld world = Battle();
        EffectDeploymentCostAddedMessage Gain(EffectSource source, float cost, ulong from = 1) =>
            new() { Source = source, CostValue = FixedPoint.FromFloat(cost), UserData = new EffectUserData { SkillCasterId = from } };
        world.Send(Gain(EffectSource.Skill, 9.5f), Gain(EffectSource.PassiveSkill, 20), Gain(EffectSource.Skill, 20, from: 9),
            Gain(EffectSource.Skill, 10), Gain(EffectSource.Buff, 11, from: 2));
        Assert.Equal(["ViewBattleState: DeploymentCostEffect=1", "ViewBattleState: DeploymentCostEffect=2"], world.Table());
    }

    /// <summary>
    /// Rows are grouped by context, so the miss widget precedes the shot although it was sent
    /// later. A duration widget takes the id of its skill effect, and its asset differs between
    /// general and monster. The shot's view takes the bullet's id. A miss on id 9 shows nothing,
    /// whereas a hit on it does make a view.
    /// </summary>
    [Fact]
    public void Skill_effect_timers_shots_and_misses_show_over_their_things()
    {
        using ProcessorWorld world = Battle();
        using var capture = new LogCapture(LogLevelDef.Debug);
        world.Send(
            new SkillEffectStartedMessage { Id = 40, CasterId = 1, Duration = FixedPoint.FromFloat(2.5f) },
            new SkillEffectStartedMessage { Id = 41, CasterId = 2, Duration = 1 },
            new SkillShootMessage { BulletId = 4, CasterId = 1, TargetId = 2, LockedPosition = FixedVector.MinValue, ShootData = new DorviSkillShootData { BulletMoveTrackSequencePath = "tracks/Arc" } },
            new SkillJudgeMissMessage { Targets = [3, 9] });
        Assert.Equal(
        [
            "ViewHUD: Id=40, HUDAsset=hud/Duration, HUDAutoDestroyWithOwner, HUDBindPoint=Top, HUDOffset=(0 6 0), HUDOwner=1, HUDPosition=(1 0 2), "
            + "HUDPositionSyncWithOwner, HUDSkillEffectDuration=(2.5, 2.5)",
            "ViewHUD: Id=41, HUDAsset=hud/MonsterDuration, HUDAutoDestroyWithOwner, HUDBindPoint=Top, HUDOffset=(0 6 0), HUDOwner=2, HUDPosition=(0 0 0), "
            + "HUDPositionSyncWithOwner, HUDSkillEffectDuration=(1, 1)",
            "ViewHUD: HUDAsset=hud/Miss, HUDAutoDestroyWhenPlayFinished, HUDBindPoint=Top, HUDOffset=(0 4 0), HUDOwner=3, HUDPosition=(0 0 0)",
            "ViewSkill: Id=4, SkillSequence=tracks/Arc, SkillShootContext=(4, 1, 2, (-Infinity -Infinity -Infinity), DorviSkillShootData)",
        ], world.Table());

        // Finished and aborted effects end alike, found by the id they started with. Id 42 never
        // started, and its message logs no error.
        world.Send(new SkillEffectFinishedMessage { Id = 40 }, new SkillEffectAbortedMessage { Id = 41 }, new SkillEffectFinishedMessage { Id = 42 });
        Assert.All(world.Contexts.viewHUD.GetEntities().Where(e => e.hasHUDSkillEffectDuration), widget => Assert.True(widget.isDestroyed));
        Assert.Empty(capture.Errors());
    }
}
