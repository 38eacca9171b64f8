/*
 * Drives creation, destruction, revocation and tunnel messages through a ProcessorWorld and checks
 * which view entities come out and in what state. Each test opens its own world, passes messages
 * to Send, then compares the text lines of world.Table() or reads one entity with world.Thing(id).
 * The expected lines are grouped by kind, things before HUDs before sounds, so they don't follow
 * the order of the messages. Mark sets a starting point: entities made before it no longer appear
 * in the table. The tests share one xUnit collection with the other class that names it, so they
 * run one after another.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Create;
using Battle.Com.Context.Message.Things;
using Battle.Com.Context.Message.Things.Cards;
using Battle.Com.Exceptions;
using Battle.View.Constants;
using nLoom.Lockstep.Core;
using Quarn.Battle.View;
using Quarn.LevelEditor.Runtime.Timeline;
using nLoom.Core.Loggers;
using Quarn.Testing;
using RunaEngine;

namespace Battle.View.Tests;

/// <summary>Streams of creation and removal messages over the small configuration, checked as tables of the entities made.</summary>
[Collection(SerialCollection.Name)]
public class ThingProcessorTests
{
    /// <summary>
    /// Expected line for thing 1 as ProcessorWorld.General(1) makes it. AvatarRadius=0.5 follows
    /// from the Radius of 50 that the test configures, so changing that number means changing this
    /// text too.
    /// </summary>
    private const string GeneralThing =
        "ViewThing: Id=1, Position=(1 0 2), Rotation=(0 0 0 1), AvatarAsset=avatars/Hero.prefab, AvatarLayer=13, AvatarMotion=BattleIdle, "
        + "AvatarRadius=0.5, AvatarSlope, AvatarStandRotation=90, AvatarViewOffset=(0 0.5 0), CreateContext=GeneralCreateContext, CastShadow, "
        + "CampFlag=Camp_1, Career=2, GeneralId=5, HealthPoint=(80, 100), RestoreRotationTime=2, ThingMoveType=Land, ThingType=General, General";

    /// <summary>
    /// The indicator has no Id and is tied to its general through DecorationOwner=1. Its rotation
    /// is a quarter turn about Y, since sin 45° = cos 45° = 0.7071068. Scale is left off here
    /// because the row with radius 0 expects none; the other rows append it.
    /// </summary>
    private const string Indicator =
        "ViewThing: Rotation=(0 0.7071068 0 0.7071068), DecorationAsset=fx/Direction, DecorationCopyOwnerAvatarData, DecorationOffset=(0 0.0001 0), DecorationOwner=1";

    /// <summary>
    /// HUDHP, HUDCampFlag and HUDPosition repeat the health, camp and position in GeneralThing, so
    /// the two constants have to change together.
    /// </summary>
    private const string HPBar =
        "ViewHUD: HUDAsset=hud/HP, HUDAutoDestroyWithOwner, HUDBindPoint=Top, HUDCampFlag=Camp_1, HUDHP=(80, 100), HUDOffset=(0 1 0), HUDOwner=1, "
        + "HUDPosition=(1 0 2), HUDPositionSyncWithOwner";

    /// <summary>
    /// Kept apart from the health bar because the HideAngerView row drops this line alone. The
    /// gauge starts at 0 of 1 until an anger message arrives.
    /// </summary>
    private const string AngerGauge =
        "ViewHUD: HUDAnger=(0, 1), HUDAsset=hud/Anger, HUDAutoDestroyWithOwner, HUDBindPoint=Top, HUDOffset=(0 2 0), HUDOwner=1, HUDPosition=(1 0 2), HUDPositionSyncWithOwner";

    /// <summary>
    /// The first value of a row is more than a label: the test compares it with literals to decide
    /// which setting to bend. A row renamed here but not there would silently run with the default
    /// configuration, as "as configured" does on purpose. The arrays are compared in order and in
    /// full, so an extra or missing entity fails the row.
    /// </summary>
    public static TheoryData<string, string[]> Generals => new()
    {
        {
            "as configured", [GeneralThing, Indicator + ", Scale=1", HPBar, AngerGauge,
                "ViewAudio: SoundConfigId=501, SoundType=System, Id=v1", "ViewAudio: SoundConfigId=7, SoundType=Voice, Id=v2"]
        },
        {
            "HideAngerView 1", [GeneralThing, Indicator + ", Scale=1", HPBar,
                "ViewAudio: SoundConfigId=501, SoundType=System, Id=v1", "ViewAudio: SoundConfigId=7, SoundType=Voice, Id=v2"]
        },
        {
            "Radius 0", [GeneralThing.Replace("AvatarRadius=0.5", "AvatarRadius=0", StringComparison.Ordinal), Indicator, HPBar, AngerGauge,
                "ViewAudio: SoundConfigId=501, SoundType=System, Id=v1", "ViewAudio: SoundConfigId=7, SoundType=Voice, Id=v2"]
        },
        { "TalkAudioId 0", [GeneralThing, Indicator + ", Scale=1", HPBar, AngerGauge, "ViewAudio: SoundConfigId=501, SoundType=System, Id=v1"] },
        { "no talk row", [GeneralThing, Indicator + ", Scale=1", HPBar, AngerGauge, "ViewAudio: SoundConfigId=501, SoundType=System, Id=v1"] },
        {
            "appear effect", [GeneralThing, Indicator + ", Scale=1", "ViewThing: AutoDestroyWhenPlayFinished, DecorationAsset=objects/fx/Appear, "
                + "DecorationCopyOwnerAvatarData, DecorationMountPoint=Root/Spine, DecorationOwner=1", HPBar, AngerGauge,
                "ViewAudio: SoundConfigId=501, SoundType=System, Id=v1", "ViewAudio: SoundConfigId=7, SoundType=Voice, Id=v2"]
        },
    };

    /// <summary>
    /// Changes at most one aspect of the configuration per row, creates one general, and compares
    /// the whole table, which also proves that the other entities are unaffected by that change.
    /// </summary>
    [Theory]
    [MemberData(nameof(Generals))]
    public void A_general_gets_its_thing_bars_indicator_effects_and_deployment_sounds(string row, string[] expected)
    {
        using ProcessorWorld world = ProcessorWorld.Open(
            general: g =>
            {
                // A value of 1 removes only the anger gauge; the health bar stays in the expected
                // table.
                g.HideAngerView = row == "HideAngerView 1" ? 1 : 0;
                // Radius 0 still yields a thing and an indicator, but the thing shows
                // AvatarRadius=0 and the indicator loses its Scale.
                g.Radius = row == "Radius 0" ? 0 : 50;
                if (row == "appear effect")
                {
                    // The expected decoration asset is objects/fx/Appear, so the configured path
                    // gains the prefix objects/ on its way to the entity, while the mount point
                    // arrives unchanged.
                    g.AppearEffectPath = "fx/Appear";
                    g.AppearEffectMountPoint = "Root/Spine";
                }
            },
            deployTalk: t =>
            {
                // An audio id of 0 means no voice: the expected table then ends with system sound
                // 501 and has no v2.
                t.TalkAudioId = row == "TalkAudioId 0" ? 0 : 7;
                // With type 9 the talk row isn't found for a deployment, which takes type 4. The
                // outcome equals that of TalkAudioId 0: the voice is skipped and nothing is
                // raised.
                t.TalkType = row == "no talk row" ? 9 : 4;
            });
        world.Send(ProcessorWorld.General(1));
        Assert.Equal(expected, world.Table());
    }

    /// <summary>
    /// Sends four creations in one go and compares complete lines, so a component added to the
    /// wrong kind of thing fails here as surely as a missing one.
    /// </summary>
    [Fact]
    public void Monsters_bullets_and_devices_get_exactly_their_kind_of_entity()
    {
        using ProcessorWorld world = ProcessorWorld.Open();
        // The prefab path ends up as the bullet's AvatarAsset without any prefix or extension,
        // unlike the appear effect of a general.
        var shoot = new DorviSkillShootData { BulletPrefabPath = "bullets/Arrow" };
        world.Send(
            ProcessorWorld.Monster(2),
            new ThingCreateMessage { Id = 3, CreateContext = new BulletCreateContext { ShootData = shoot, CampType = CampFlag.Camp_1 } },
            ProcessorWorld.Device(4, ProcessorWorld.GroundDeviceId),
            ProcessorWorld.Device(5, ProcessorWorld.GeneralDeviceId));
        // Only device 4 has a health bar. The monster has none although it has health, and device
        // 5 has none either but brings the two deployment sounds.
        Assert.Equal(
        [
            "ViewThing: Id=2, Position=(0 0 0), Rotation=(0 0 0 1), AvatarAsset=avatars/Slime.prefab, AvatarContainerOffset=(0 0 0), AvatarLayer=13, "
            + "AvatarMotion=BattleIdle, AvatarRadius=0.4, AvatarRotateTime=0.15, AvatarSlope, CreateContext=MonsterCreateContext, CastShadow, CampFlag=Camp_2, "
            + "HealthPoint=(100, 100), RestoreRotationTime=0, ThingMoveType=Land, ThingType=Monster, Monster, MonsterType=Ordinary",
            // A bullet is its eight components and nothing else: no camp, motion, radius or health.
            "ViewThing: Id=3, Position=(0 0 0), Rotation=(0 0 0 1), AvatarAsset=bullets/Arrow, AvatarLayer=14, CreateContext=BulletCreateContext, "
            + "ThingType=Bullet, Bullet",
            "ViewThing: Id=4, Position=(0 0 0), Rotation=(0 0 0 1), AvatarAsset=avatars/Trap.prefab, AvatarLayer=10, AvatarRadius=1, "
            + "CreateContext=DeviceCreateContext, CampFlag=Camp_1, HealthPoint=(50, 50), ThingMoveType=None, ThingType=Device, Device",
            "ViewThing: Id=5, Position=(0 0 0), Rotation=(0 0 0 1), AvatarAsset=avatars/Catapult.prefab, AvatarLayer=13, AvatarRadius=0.3, "
            + "AvatarStandRotation=180, CreateContext=DeviceCreateContext, CampFlag=Camp_1, HealthPoint=(50, 50), ThingMoveType=None, ThingType=Device, Device",
            "ViewHUD: HUDAsset=hud/HP, HUDAutoDestroyWithOwner, HUDBindPoint=Top, HUDCampFlag=Camp_1, HUDHP=(50, 50), HUDOffset=(0 1 0), HUDOwner=4, "
            + "HUDPosition=(0 0 0), HUDPositionSyncWithOwner",
            // The device that plays general 5 speaks with that general's voice.
            "ViewAudio: SoundConfigId=501, SoundType=System, Id=v1",
            "ViewAudio: SoundConfigId=7, SoundType=Voice, Id=v2",
        ], world.Table());
    }

    /// <summary>
    /// Guards the ownership rule between pooled messages and entities: the entity must hold its own
    /// context, because the message overwrites its context on the next use.
    /// </summary>
    [Fact]
    public void A_monster_keeps_a_copy_of_the_create_context_its_message_carries_and_refills_when_used_again()
    {
        using ProcessorWorld world = ProcessorWorld.Open();
        var message = new ThingCreateMessage { Id = 2 };
        var first = new MonsterCreateContext { MonsterId = ProcessorWorld.MonsterId, MonsterLevel = 3, CampFlag = CampFlag.Camp_2 };
        // Hp sits in the nested CombatValues, so the later check covers that object as well as the
        // plain fields of the context.
        first.CombatValues.Hp = FixedPoint.FromInt(40);
        message.CarryCopyOf(first);
        world.Send(message);

        // The pooled message goes out again with the next monster.
        message.CarryCopyOf(new MonsterCreateContext { MonsterId = 99, MonsterLevel = 7 });

        // Read only after the refill. If entity and message shared a context, this one would now
        // say monster 99 at level 7 instead of level 3 with 40 health.
        var kept = Assert.IsType<MonsterCreateContext>(world.Thing(2).createContext.Value);
        Assert.NotSame(message.CreateContext, kept);
        Assert.Equal((ProcessorWorld.MonsterId, 3, CampFlag.Camp_2, FixedPoint.FromInt(40)),
            (kept.MonsterId, kept.MonsterLevel, kept.CampFlag, kept.CombatValues.Hp));
    }

    /// <summary>
    /// The float is the sign expected on both the X and the Z axis: Left gives negative offsets,
    /// Right positive ones and None exactly zero.
    /// </summary>
    public static TheoryData<LevelTimelinePathOffsetType, float> Offsets => new()
    {
        { LevelTimelinePathOffsetType.Left, -1f },
        { LevelTimelinePathOffsetType.Right, 1f },
        { LevelTimelinePathOffsetType.None, 0f },
    };

    /// <summary>
    /// Checks the offset before and after the field message, since the offset scales with a tile
    /// width that only the field supplies.
    /// </summary>
    [Theory]
    [MemberData(nameof(Offsets))]
    public void Monsters_walk_beside_their_path_by_up_to_a_third_of_a_tile_once_the_field_exists(LevelTimelinePathOffsetType side, float sign)
    {
        using ProcessorWorld world = ProcessorWorld.Open();
        // No field has been sent yet, so the offset has to be zero even for Left and Right.
        world.Send(ProcessorWorld.Monster(1, side));
        Assert.Equal(Vector3.Zero, world.Thing(1).avatarContainerOffset.Value);

        const float w = 2f;
        world.Send(ProcessorWorld.Field(w));
        // Forty monsters sample an offset that may vary within a range. Ids start at 2 because
        // thing 1 is already shown and using its id again would raise.
        for (ulong id = 2; id < 42; id++)
        {
            world.Send(ProcessorWorld.Monster(id, side));
            Vector3 offset = world.Thing(id).avatarContainerOffset.Value;
            Assert.Equal(0f, offset.Y);
            foreach (float axis in new[] { offset.X, offset.Z })
            {
                // Both axes must lean the same way. For None the sign is 0, which forces each axis
                // to be exactly zero, so the range check below is skipped.
                Assert.Equal(sign, MathF.Sign(axis));
                if (sign != 0)
                {
                    // With w = 2 the size of the offset must lie between 0.16667 and 0.66667,
                    // roughly a twelfth to a third of the tile width.
                    Assert.InRange(MathF.Abs(axis), 0.083335f * w, 0.333335f * w);
                }
            }
        }
    }

    /// <summary>
    /// Each row names a failure, the exact exception type and the start of its message. The name
    /// also selects the message to send and any preparation, so it must match the strings in the
    /// test.
    /// </summary>
    public static TheoryData<string, Type, string> FailedCreations => new()
    {
        { "tile effect", typeof(ThingException), "Unhandled thing type: TileEffect" },
        { "card", typeof(ThingException), "Unhandled thing type: Card" },
        { "general of a monster context", typeof(ArgumentException), "A General is created from a GeneralCreateContext, not a MonsterCreateContext." },
        { "no create context", typeof(ArgumentException), "The create message of thing 1 has no create context." },
        { "unknown general", typeof(KeyNotFoundException), "No GeneralConf_General_Record for GeneralId: 8" },
        { "unknown dress", typeof(KeyNotFoundException), "No DressConf_Dress_Record for DressId: 51" },
        { "unknown device", typeof(KeyNotFoundException), "No BattleDeviceConf_Device_Record for DeviceId: 1" },
        { "bullet without shoot data", typeof(ArgumentException), "Bullet 1 has no shoot data." },
        { "unreadable ultimate of a device", typeof(BattleException), "Read skill data failed, skillId: 3, level: 1" },
        { "thing shown already", typeof(ArgumentException), "Thing 1 is shown already." },
        { "general shown already", typeof(ArgumentException), "General 5 is shown already." },
    };

    /// <summary>
    /// Shows that creation checks its input before it makes entities: a failure partway through
    /// must not leave a thing, bar or sound behind.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailedCreations))]
    public void A_creation_that_fails_raises_before_any_entity_is_made(string failure, Type error, string message)
    {
        using ProcessorWorld world = ProcessorWorld.Open(generalDevice: d => d.Skill01 = failure == "unreadable ultimate of a device" ? 3 : 0);
        if (failure.EndsWith("shown already", StringComparison.Ordinal))
        {
            // Both rows later send General(1). A monster with id 1 makes the thing id clash,
            // whereas a general under thing id 2 leaves id 1 free and makes only general 5 clash.
            world.Send(failure.StartsWith("thing", StringComparison.Ordinal) ? ProcessorWorld.Monster(1) : ProcessorWorld.General(2));
            // Hides the entities just made, so the empty table at the end speaks only about the
            // failing creation.
            world.Mark();
        }

        // The discard arm serves the bullet row, so a row name without an arm of its own would
        // also send a bullet without shoot data.
        ThingCreateMessage create = failure switch
        {
            "tile effect" => new ThingCreateMessage { Id = 1, CreateContext = new TileEffectCreateContext() },
            "card" => new ThingCreateMessage { Id = 1, CreateContext = new CreatureCreateContext { ThingType = ThingType.Card } },
            "general of a monster context" => new ThingCreateMessage { Id = 1, CreateContext = new MonsterCreateContext { ThingType = ThingType.General } },
            "no create context" => new ThingCreateMessage { Id = 1 },
            "unknown general" => ProcessorWorld.General(1, change: c => c.GeneralId = 8),
            "unknown dress" => ProcessorWorld.General(1, change: c => c.DressId = 51),
            "unknown device" => ProcessorWorld.Device(1, 1),
            "unreadable ultimate of a device" => ProcessorWorld.Device(1, ProcessorWorld.GeneralDeviceId),
            "thing shown already" or "general shown already" => ProcessorWorld.General(1),
            _ => new ThingCreateMessage { Id = 1, CreateContext = new BulletCreateContext() },
        };
        // ThrowsAny accepts derived exceptions and hands back the one thrown; IsType then demands
        // the exact type from the row.
        Exception thrown = Assert.ThrowsAny<Exception>(() => world.Send(create));
        Assert.IsType(error, thrown);
        // Only the start is compared, because ArgumentException appends the parameter name to its
        // message when it has one.
        Assert.StartsWith(message, thrown.Message, StringComparison.Ordinal);
        Assert.Empty(world.Table());
    }

    /// <summary>
    /// Monster 1 is destroyed plainly, monster 2 while dying, and monster 3 goes through the
    /// tunnel; id 9 belongs to no thing.
    /// </summary>
    [Fact]
    public void Destruction_waits_for_a_death_while_revocation_and_tunnels_act_at_once()
    {
        using ProcessorWorld world = ProcessorWorld.Open();
        world.Send(ProcessorWorld.Monster(1), ProcessorWorld.Monster(2), ProcessorWorld.Monster(3));
        // Sets the dying flag directly, without a death message, because the flag alone is what
        // makes the destroy message hold back.
        world.Thing(2).isAvatarDying = true;
        using var capture = new LogCapture(LogLevelDef.Debug);
        world.Send(new ThingDestroyMessage { Id = 1 }, new ThingDestroyMessage { Id = 2 }, new ThingDestroyMessage { Id = 9 });
        Assert.True(world.Thing(1).isDestroyed);
        Assert.False(world.Thing(2).isDestroyed);

        // Revocation ignores the dying flag that has just protected monster 2.
        world.Send(new CardRevokedMessage { Id = 2 }, new CardRevokedMessage { Id = 9 });
        Assert.True(world.Thing(2).isDestroyed);
        // Single also proves that the destroy message for the unknown id 9 logged nothing under
        // this tag; only the revocation reports it.
        Assert.EndsWith("]</color> On message card revoked, but entity not found id: 9", Assert.Single(capture.Contents(LogTagDef.InputLogTag)));

        // Leaving a tunnel needs the avatar; without one not even the position changes.
        var exit = new FixedVector(4, 0, 1);
        // Entering moves the thing to (2, 0, 0) without an avatar; the exit that follows is
        // dropped, so the position stays there.
        world.Send(new ThingEnterTunnelMessage { Id = 3, Position = new FixedVector(2, 0, 0) }, new ThingExitTunnelMessage { Id = 3, Position = exit });
        Assert.Equal(new FixedVector(2, 0, 0), world.Thing(3).position.Value);
        // From here thing 3 has an avatar, so the same exit message now takes effect on both the
        // logic position and the container's transform.
        ViewThingEntity spawned = world.Spawned(3);
        world.Send(new ThingExitTunnelMessage { Id = 3, Position = exit });
        Assert.Equal(exit, spawned.position.Value);
        Assert.Equal(new Vector3(4, 0, 1), spawned.avatarView.Container.Transform.Position);
        // Things marked destroyed still count, so three lines mean that no message added or
        // removed an entity.
        Assert.Equal(3, world.Table().Length);
    }
}
