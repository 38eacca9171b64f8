/*
 * Sends the messages that reach a thing after its creation (health, anger, charges, motion, casts,
 * control and death) and checks what the view shows. Each test opens its own ProcessorWorld,
 * creates the things it needs, usually calls Mark so that Table lists only entities made later,
 * and then sends the messages under test. Table prints the current state, so a view made after
 * Mark and then removed remains as a line with "Destroyed". Entities older than Mark have to be
 * read through world.Thing or world.Contexts instead.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Message;
using Battle.Com.Context.Message.Things;
using Battle.Com.Context.Message.Things.Bullets;
using Battle.Com.Context.Message.Things.General;
using nLoom.Lockstep.Core;
using Quarn.Battle.View;
using Quarn.SkillEditor.Runtime.Skills;

namespace Battle.View.Tests;

/// <summary>Streams of the messages of a living thing: motion, casts, control, health, anger and death.</summary>
[Collection(SerialCollection.Name)]
public class ThingStateProcessorTests
{
    /// <summary>
    /// Builds skill data whose sequence paths derive from the guid, so a table line such as
    /// ult/Start tells which skill was cast.
    /// </summary>
    internal static SkillConfData Skill(string guid, bool autoCast = false, bool passive = false)
    {
        // A passive skill has no cast timelines here, and autoCast has no effect on it.
        if (passive)
        {
            return new SkillConfData { RawSkillData = new PassiveSkillData { Guid = guid } };
        }

        var active = new ActiveSkillData { Guid = guid, LoopContinuousSequence = false };
        active.BaseData.AutoCast = autoCast;
        // Given in milliseconds: the cast view shows 1500 as 1.5 in SkillContinuousSequence,
        // followed by the false of LoopContinuousSequence.
        active.BaseData.Duration = 1500;
        active.StartingTimelineData.SequencePath = guid + "/Start";
        active.ContinuousTimelineData.SequencePath = guid + "/Loop";
        return new SkillConfData { RawSkillData = active };
    }

    /// <summary>
    /// Follows one monster's bar through four updates. The bar is made by the first value below the
    /// maximum and is then reused, so the table never holds more than one line.
    /// </summary>
    [Fact]
    public void Health_shows_from_the_first_hurt_on_keeps_showing_when_healed_and_never_below_zero()
    {
        using ProcessorWorld world = ProcessorWorld.Open();
        world.Send(ProcessorWorld.Monster(2));
        world.Spawned(2);
        world.Mark();
        // Full health on an unhurt monster makes no bar.
        world.Send(new ThingHpUpdateMessage { Id = 2, NewValue = 100, Maximum = 100 });
        Assert.Empty(world.Table());

        // Formats the expected bar for a given health; the maximum stays 100. Unlike the bar of a
        // general, it uses hud/EnemyHP and has no camp flag.
        string Bar(int current) => "ViewHUD: HUDAsset=hud/EnemyHP, HUDAutoDestroyWithOwner, HUDBindPoint=Top, HUDHP=(" + current
            + ", 100), HUDOffset=(0 1 0), HUDOwner=2, HUDPosition=(0 0 0), HUDPositionSyncWithOwner";
        world.Send(new ThingHpUpdateMessage { Id = 2, NewValue = 60, Maximum = 100 });
        Assert.Equal([Bar(60)], world.Table());
        // The same values as the first update, yet now the bar stays, because it exists already
        // and healing doesn't remove it.
        world.Send(new ThingHpUpdateMessage { Id = 2, NewValue = 100, Maximum = 100 });
        Assert.Equal([Bar(100)], world.Table());
        // -3.5 is shown as 0: the bar clamps the value from below.
        world.Send(new ThingHpUpdateMessage { Id = 2, NewValue = FixedPoint.FromFloat(-3.5f), Maximum = 100 });
        Assert.Equal([Bar(0)], world.Table());
    }

    /// <summary>
    /// Expected line of the castable marker, for a general with thing id 1 at its default position.
    /// </summary>
    private const string Marker = "ViewHUD: HUDAsset=hud/Castable, HUDAutoDestroyWithOwner, HUDBindPoint=Top, HUDCastable, HUDOffset=(0 3 0), "
        + "HUDOwner=1, HUDPosition=(1 0 2), HUDPositionSyncWithOwner";

    /// <summary>
    /// The names select the skill and the camp in the test. An empty array means that full anger
    /// shows no marker at all.
    /// </summary>
    public static TheoryData<string, string[]> Ultimates => new()
    {
        { "cast by hand", [Marker] },
        { "cast automatically", [] },
        { "passive", [] },
        // A general created without an ultimate has none that casts itself.
        { "none", [Marker] },
        { "of the other camp", [] },
    };

    /// <summary>
    /// Fills the anger, then drops it to 40, and checks the marker after both steps. The gauge is
    /// checked separately because it was made with the general, before Mark.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ultimates))]
    public void Full_anger_marks_an_ultimate_cast_by_hand_once_and_below_full_the_marker_goes(string ultimate, string[] marked)
    {
        using ProcessorWorld world = ProcessorWorld.Open();
        // The discard arm covers both "cast by hand" and "of the other camp"; these rows share a
        // skill and differ only in the camp.
        SkillConfData? skill = ultimate switch
        {
            "cast automatically" => Skill("ult", autoCast: true),
            "passive" => Skill("ult", passive: true),
            "none" => null,
            _ => Skill("ult"),
        };
        CampFlag camp = ultimate == "of the other camp" ? CampFlag.Camp_2 : CampFlag.Camp_1;
        world.Send(ProcessorWorld.General(1, camp, c => c.UltimateSkill = skill));
        world.Mark();
        // Full anger is sent twice while at most one marker is expected, so a repeated update must
        // not make a second one.
        world.Send(new ThingAngerUpdateMessage { Id = 1, Current = 100, Maximum = 100 }, new ThingAngerUpdateMessage { Id = 1, Current = 100, Maximum = 100 });
        Assert.Equal(marked, world.Table());
        ViewHUDEntity[] gauges = world.Contexts.viewHUD.GetEntities().Where(e => e.hasHUDAnger).ToArray();
        // The gauge made with the general follows the player's units only.
        Assert.Equal(camp == CampFlag.Camp_1 ? (100, 100) : (0, 1), gauges.Select(g => (g.hUDAnger.Current, g.hUDAnger.Maximum)).Single());

        world.Send(new ThingAngerUpdateMessage { Id = 1, Current = 40, Maximum = 100 });
        // Skips the nine characters of "ViewHUD: " to put Destroyed in front of the components.
        // Rows without a marker expect an empty table again.
        Assert.Equal(marked.Select(line => "ViewHUD: Destroyed, " + line[9..]), world.Table());
    }

    /// <summary>
    /// Checks the first death in full, then repeats death, disappearance and destruction to show
    /// that a thing already dying is left alone.
    /// </summary>
    [Fact]
    public void A_dead_monster_loses_its_bar_plays_its_die_effect_and_fades_once()
    {
        using ProcessorWorld world = ProcessorWorld.Open();
        // The general's two deployment sounds take the ids v1 and v2, which is why the sound
        // expected below is v3.
        world.Send(ProcessorWorld.Monster(2), ProcessorWorld.General(1));
        world.Spawned(2);
        // The hurt makes the bar before Mark, so its removal can't show in the table and is
        // checked through the HUD context further down.
        world.Send(new ThingHpUpdateMessage { Id = 2, NewValue = 10, Maximum = 100 });
        world.Mark();
        // Two deaths, but only one die effect is expected, owned by monster 2, and one sound.
        world.Send(new ThingEnterDeadMessage { Id = 2 }, new GeneralEnterDeadMessage { Id = 1 });
        string[] dead =
        [
            "ViewThing: AutoDestroyWhenPlayFinished, DecorationAsset=fx/Die, DecorationCopyOwnerAvatarData, DecorationOwner=2",
            "ViewAudio: SoundConfigId=503, SoundType=System, Id=v3",
        ];
        Assert.Equal(dead, world.Table());
        ViewThingEntity monster = world.Thing(2);
        Assert.True(monster.isAvatarDying);
        // The avatar fades towards 0 over 1 second while a countdown of 2 seconds runs.
        Assert.Equal((0f, 1f, 2f), (monster.avatarFade.Value, monster.avatarFadeDuration.Value, monster.avatarDyingCountingDown.Value));
        Assert.Equal(DeadReason.Kill, monster.avatarDyingReason.Reason);
        Assert.True(world.Contexts.viewHUD.GetEntities().Single(e => e.hasHUDHP && e.hUDOwner.Id == 2).isDestroyed);

        // Moves the countdown off its starting value, so a death handled twice would reveal itself
        // by resetting 0.5 to 2.
        monster.ReplaceAvatarDyingCountingDown(0.5f);
        // The destroy message has no effect either, because the monster is still dying.
        world.Send(new ThingEnterDeadMessage { Id = 2 }, new ThingEnterDisappearMessage { Id = 2 }, new ThingDestroyMessage { Id = 2 });
        Assert.Equal(dead, world.Table());
        Assert.Equal(0.5f, monster.avatarDyingCountingDown.Value);
        Assert.False(monster.isDestroyed);
    }

    /// <summary>
    /// Covers the two conditions of a move: the motion is set whether or not the thing had one, but
    /// the rotation is taken over only along with a velocity.
    /// </summary>
    [Fact]
    public void Moves_run_once_and_turn_only_with_a_velocity_also_for_things_made_without_a_motion()
    {
        using ProcessorWorld world = ProcessorWorld.Open();
        // A ground device is created without a motion, so its move has to add the component rather
        // than replace it.
        world.Send(ProcessorWorld.Device(7, ProcessorWorld.GroundDeviceId), ProcessorWorld.Monster(2));
        FixedQuaternion turned = FixedQuaternion.Euler(0, 90, 0);
        // Both messages carry the same quarter turn. Device 7 sends no velocity and keeps the
        // identity rotation; monster 2 moves along X and turns.
        world.Send(new ThingEnterMoveMessage { Id = 7, Rotation = turned }, new ThingEnterMoveMessage { Id = 2, Velocity = new FixedVector(1, 0, 0), Rotation = turned });
        Assert.Equal(("Run", FixedQuaternion.identity), (world.Thing(7).avatarMotion.Value, world.Thing(7).rotation.Value));
        Assert.Equal(("Run", turned), (world.Thing(2).avatarMotion.Value, world.Thing(2).rotation.Value));

        // Monster 2 returns to BattleIdle, while device 7 takes the Guard its message names.
        // Bullet 9 doesn't exist, and its update must pass without raising.
        world.Send(new ThingEnterIdleMessage { Id = 2, MotionName = "" }, new ThingEnterIdleMessage { Id = 7, MotionName = "Guard" },
            new BulletMotionUpdateMessage { Id = 9, Motion = "Fly" });
        Assert.Equal(("BattleIdle", "Guard"), (world.Thing(2).avatarMotion.Value, world.Thing(7).avatarMotion.Value));
    }

    /// <summary>
    /// Casts three skills in turn: the default attack, the ultimate and a passive skill that is
    /// neither. Each differs in whether it brings a view, a warning or a voice.
    /// </summary>
    [Fact]
    public void A_cast_replaces_the_casters_cast_view_warns_of_an_ultimate_and_voices_all_but_the_default_attack()
    {
        using ProcessorWorld world = ProcessorWorld.Open(general: g => g.HasCastEffect = 1);
        SkillConfData attack = Skill("attack"), ultimate = Skill("ult", autoCast: true), passive = Skill("aura", passive: true);
        // The general must know which skills are its default and its ultimate, since the later
        // cast messages carry only the skill itself.
        world.Send(ProcessorWorld.General(1, change: c => { c.DefaultSkill = attack; c.UltimateSkill = ultimate; }));
        world.Mark();
        // The default attack yields nothing but its cast view: no warning and no voice.
        world.Send(new ThingEnterCastMessage { Id = 1, TargetId = 2, SkillConfData = attack, CastSpeedScale = 1 });
        const string AttackView = "ViewSkill: SkillCastContext=(1, 2, SkillConfData), SkillCasterId=1, SkillCastSpeedScale=1, "
            + "SkillContinuousSequence=(attack/Loop, 1.5, false), SkillSequence=attack/Start";
        Assert.Equal([AttackView], world.Table());

        // The ultimate destroys the attack's view and gets its own. The passive cast leaves that
        // view standing, so its line carries no Destroyed.
        world.Send(new ThingEnterCastMessage { Id = 1, TargetId = 2, SkillConfData = ultimate, CastSpeedScale = 1 },
            new ThingEnterCastMessage { Id = 1, SkillConfData = passive });
        Assert.Equal(
        [
            "ViewThing: AutoDestroyWhenPlayFinished, DecorationAsset=fx/AutoWarn, DecorationCopyOwnerAvatarData, DecorationOffset=(0 2 0), DecorationOwner=1",
            "ViewSkill: Destroyed, " + AttackView[11..],
            "ViewSkill: SkillCastContext=(1, 2, SkillConfData), SkillCasterId=1, SkillCastSpeedScale=1, SkillContinuousSequence=(ult/Loop, 1.5, false), SkillSequence=ult/Start",
            // A passive skill has no cast view, yet it is voiced.
            "ViewAudio: SoundConfigId=8, SoundType=Voice, Id=v3",
            "ViewAudio: SoundConfigId=8, SoundType=Voice, Id=v4",
        ], world.Table());

        // Ends the cast that is still showing; the attack's view was destroyed earlier by the
        // ultimate.
        world.Send(new ThingExitCastMessage { Id = 1 });
        Assert.All(world.Contexts.viewSkill.GetEntities(), view => Assert.True(view.isDestroyed));
    }

    /// <summary>
    /// Walks one monster through control effects, staying on a tile and targets. The steps build on
    /// each other, so their order matters.
    /// </summary>
    [Fact]
    public void Control_stays_and_targets_change_only_what_their_kind_shows()
    {
        using ProcessorWorld world = ProcessorWorld.Open();
        world.Send(ProcessorWorld.Monster(2));
        world.Mark();
        // Neither message names a motion, so Frozen and Rigid leave both the motion and the table
        // as they were.
        world.Send(
            new ThingEnterOutOfControlMessage { Id = 2, OutOfControlType = ThingOutOfControlType.Frozen },
            new ThingEnterOutOfControlMessage { Id = 2, OutOfControlType = ThingOutOfControlType.Rigid });
        Assert.Equal("BattleIdle", world.Thing(2).avatarMotion.Value);
        Assert.Empty(world.Table());

        // Stun brings a motion and a decoration. Sending it twice must leave a single decoration,
        // with v1 as its id.
        world.Send(
            new ThingEnterOutOfControlMessage { Id = 2, OutOfControlType = ThingOutOfControlType.Stun },
            new ThingEnterOutOfControlMessage { Id = 2, OutOfControlType = ThingOutOfControlType.Stun });
        const string Stun = "ViewThing: Id=v1, DecorationAsset=fx/Stun, DecorationOffset=(0 2 0), DecorationOwner=2";
        Assert.Equal([Stun], world.Table());
        Assert.Equal("Stun", world.Thing(2).avatarMotion.Value);

        // Leaving Frozen must not end the stun, and Rigid with a named motion replaces only the
        // motion, so the decoration survives both.
        world.Send(
            new ThingExitOutOfControlMessage { Id = 2, OutOfControlType = ThingOutOfControlType.Frozen },
            new ThingEnterOutOfControlMessage { Id = 2, OutOfControlType = ThingOutOfControlType.Rigid, MotionName = "Hit" });
        Assert.Equal([Stun], world.Table());
        // Only the exit of the matching type removes the decoration. The motion remains Hit, so
        // leaving a stun doesn't reset it.
        world.Send(new ThingExitOutOfControlMessage { Id = 2, OutOfControlType = ThingOutOfControlType.Stun });
        Assert.Equal(["ViewThing: Destroyed, " + Stun[11..]], world.Table());
        Assert.Equal(("Hit", false), (world.Thing(2).avatarMotion.Value, world.Thing(2).hasStunEffectDecoration));

        world.Send(new ThingStayTileChangedMessage { Id = 2, IsEnterStay = true, TileIndex = 3, StayRotation = 90 });
        Assert.Equal(3, world.Thing(2).stayAtTile.TileIndex);
        // Still an entering message, but a StayRotation of 0 clears the stay instead of moving it
        // to tile 4.
        world.Send(new ThingStayTileChangedMessage { Id = 2, IsEnterStay = true, TileIndex = 4, StayRotation = 0 });
        Assert.False(world.Thing(2).hasStayAtTile);

        // Clearing a target that isn't set is harmless. Target 1 was never created in this test,
        // yet the component is set from the id.
        world.Send(new ThingFocusTargetChangedMessage { Id = 2 }, new ThingFocusTargetChangedMessage { Id = 2, TargetId = 1 });
        Assert.True(world.Thing(2).hasTarget);
        world.Send(new ThingFocusTargetChangedMessage { Id = 2 });
        Assert.False(world.Thing(2).hasTarget);
    }

    /// <summary>
    /// Two separate rules: the charge display exists only while the count is above zero, and
    /// handling a combat values update returns its object to the pool.
    /// </summary>
    [Fact]
    public void Charges_show_while_above_zero_and_combat_values_go_back_to_their_pool()
    {
        using ProcessorWorld world = ProcessorWorld.Open();
        world.Send(ProcessorWorld.General(1));
        world.Mark();
        world.Send(new ThingChargeCountUpdatedMessage { Id = 1, Current = 0, Maximum = 3 });
        Assert.Empty(world.Table());
        world.Send(new ThingChargeCountUpdatedMessage { Id = 1, Current = 2, Maximum = 3 });
        Assert.Equal((2, 3), world.Contexts.viewHUD.GetEntities().Where(e => e.hasHUDChargeCount).Select(e => (e.hUDChargeCount.Current, e.hUDChargeCount.Maximum)).Single());
        // Falling to zero marks the display as destroyed; the entity itself can still be found in
        // the context.
        world.Send(new ThingChargeCountUpdatedMessage { Id = 1, Current = 0, Maximum = 3 });
        Assert.True(world.Contexts.viewHUD.GetEntities().Single(e => e.hasHUDChargeCount).isDestroyed);

        var values = new CombatValues();
        var update = new ThingCombatValuesUpdateMessage { Id = 1, CombatValues = values };
        world.Send(update);
        // The message gives up its reference, so it can't reach the values once the pool hands
        // them to someone else.
        Assert.Null(update.CombatValues);
        // Getting the very same instance back proves that it was returned to the pool rather than
        // dropped.
        Assert.Same(values, world.Contexts.ObjectPool<CombatValues>().Get());
    }
}
