/*
 * Turns shots into bullets and checks what comes out at the moment of firing and in the frames
 * after it. A bullet is a pair: a thing entity holding position, lock and velocity, and a skill
 * entity holding caster, target and timed judges, which SkillBulletOf finds from the first. Most
 * tests set up a caster and perhaps a target, then Fire a shot made of a skill, a track path and
 * shoot data, with no frame run yet; the track-judging test casts a skill instead, so its shot
 * comes during the first EnterFrame. A LogCapture has to be open before the shot, since the errors
 * are logged there.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Message.Skills;
using Battle.Com.Context.Message.Things;
using Battle.Logic.Common.Events.Skills;
using Battle.Logic.Constants;
using Battle.Logic.Skill;
using Battle.Logic.Skill.Component.DorviEvents;
using nLoom.Core.Loggers;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Skills;
using Quarn.Testing;
using static Quarn.Testing.TestBullets;
using static Quarn.Testing.TestThings;

namespace Battle.Logic.Skills.Tests;

/// <summary>
/// Shooting: the bullets a timed shot fires (their two entities, where they appear, how they move), the judges of
/// bullets on a track, and the end of every kind of bullet. Frames last 100 ms (raw 429496736); the caster is a
/// general of camp 1 at the origin, the monsters are of camp 2.
/// </summary>
public class ShootingTests
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so every theory row gets its own battle
    /// with no frame run, and the entities, messages and clock of one case can't reach another.
    /// </summary>
    private readonly LogicController _controller = LogicBattles.Create(TileGrids.SixByTen());

    private LogicContexts Contexts => _controller.Contexts;

    /// <summary>
    /// Both rows use the same shoot data apart from MultipleTarget. With false, the count of 3 and
    /// the probability of 100 have no effect and one bullet goes to the main target.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shot_at_several_targets_fires_one_bullet_per_selected_target_all_homing_on_the_main_target(bool multiple)
    {
        LogicThingEntity caster = General(Contexts, At(0f, 0f));
        // The main target stands at distance 5, behind the monsters at 3 and 4, so a count of 3
        // takes it in last and leaves out the one at 6. Moving any of them changes the expected
        // order below.
        LogicThingEntity main = Monster(Contexts, At(0f, 5f));
        LogicThingEntity nearest = Monster(Contexts, At(0f, 3f));
        LogicThingEntity second = Monster(Contexts, At(0f, 4f));
        Monster(Contexts, At(0f, 6f)); // beyond the count
        ActiveSkillData skill = TestCasts.Skill("volley", s => s.TargetSelectData = new SkillTargetSelectData
        {
            TargetSelectCampType = SkillTargetSelectCampType.Enemy, TargetSelectPreferType = SkillTargetSelectPreferType.Nearby,
        });
        var shoot = new ActiveSkillShoot { MultipleTarget = multiple, MultipleCount = 3, MultipleProbability = 100 };
        List<LogicThingEntity> bullets = Fire(Contexts, caster, main.id.Value, Shot(skill, Flight(Contexts, 1000), shoot));

        // The main target takes part in the selection: ordered by nearness it comes third.
        ulong[] targets = multiple ? [nearest.id.Value, second.id.Value, main.id.Value] : [main.id.Value];
        Assert.Equal(targets.Length, bullets.Count);
        // All bullets share the main target's lock, even those selected for another monster. The
        // selected monster is kept on the skill entity as skillTargetId, so the two ids differ for
        // the first two bullets of a volley.
        Assert.All(bullets, b => Assert.Equal((main.id.Value, main.position.Value, caster.position.Value, SkillDirectionalType.ToThing),
            (b.bulletLockedTarget.Value, b.bulletLockedPosition.Value, b.position.Value, b.bulletDirectionalType.Value)));
        Assert.Equal(targets, bullets.Select(b => SkillBulletOf(Contexts, b).skillTargetId.Value));
        // A simulated bullet has neither a move duration nor timed events; a bullet on a track
        // gets both.
        Assert.All(bullets, b => Assert.Equal((caster.id.Value, BulletMoveType.SimulatePhysics, false, false),
            (SkillBulletOf(Contexts, b).skillCasterId.Value, SkillBulletOf(Contexts, b).skillBulletMoveType.Value,
                SkillBulletOf(Contexts, b).hasSkillBulletMoveDuration, SkillBulletOf(Contexts, b).hasSkillDorviEvents)));

        // One message goes out per bullet, in firing order: it names the selected target but
        // carries the position of the main one.
        List<SkillShootMessage> messages = LogicBattles.Drain(_controller).OfType<SkillShootMessage>().ToList();
        Assert.Equal(targets, messages.Select(m => m.TargetId));
        Assert.Equal(bullets.Select(b => b.id.Value), messages.Select(m => m.BulletId));
        Assert.All(messages, m => Assert.Equal((caster.id.Value, main.position.Value), (m.CasterId, m.LockedPosition)));
    }

    [Fact]
    public void A_bullet_on_a_track_judges_by_its_sequences_frames_from_the_frame_after_the_shot_and_ends_when_its_length_has_passed()
    {
        // The cast fires its shot at its time 0, in frame 1; the track of 45 frames at 30 per second with judges at
        // frames 0, 10 and 20 lasts 1.5 s and judges at 0, 1/3 and 2/3 s (raw 1431655765 and 2863311531) after it.
        LogicThingEntity caster = General(Contexts, At(0f, 0f));
        LogicThingEntity target = Monster(Contexts, At(0f, 5f));
        // The judge frames are out of order on purpose: pairing goes by index, while the bullet
        // holds its events sorted by time. In-order frames could not tell the two apart.
        string track = Track(Contexts, "track", BulletMoveType.SpecifiedTrack, frameRate: 30, length: 45, judgeFrames: [20, 0, 10]);
        // Three separate instances, so that IndexOf can tell which judge a frame was paired with.
        ActiveSkillJudge[] judges = [new(), new(), new()];
        ActiveSkillData skill = TestCasts.Skill("lob");
        DorviSkillEventData start = TestCasts.TimingData(10, 1, shootFrames: [0]);
        start.Shoots[0].BulletMoveTrackSequencePath = track;
        // The segment has to be in place before the next line, which reaches the shot's Judges
        // through it.
        skill.StartingTimelineData = TestCasts.Segment(Contexts, "lob-start", start);
        skill.StartingTimelineData.Shoots[0].Judges = [.. judges];
        // This only starts the cast; no bullet exists until the first frame runs.
        Assert.Equal(SkillCastResult.NoError, SkillUtils.TryCastToTargetWithAbility(Contexts, caster, TestSkills.Conf(skill), target.id.Value));

        var judged = new List<(int, int)>();
        int ended = 0;
        LogicSkillEntity? bullet = null;
        // The bullet's age in frame n is (n − 1) × 0.1 s. The judge at 1/3 s is therefore not due
        // at 0.3 s in frame 4 but at 0.4 s in frame 5, and the one at 2/3 s comes at 0.7 s in
        // frame 8. Frame 17 runs past the end to show that nothing more is judged.
        for (int frame = 1; frame <= 17; frame++)
        {
            _controller.EnterFrame();
            if (frame == 1)
            {
                // The skill entity is taken while the bullet lives, because Bullets is empty once
                // it has ended; the reference still answers isEnabled afterwards.
                bullet = SkillBulletOf(Contexts, Assert.Single(Bullets(Contexts)));
                // Raw values count in units of 1/2^32: 45 ÷ 30 = 1.5, and 1.5 × 4294967296 =
                // 6442450944.
                Assert.Equal((BulletMoveType.SpecifiedTrack, 6442450944L), (bullet.skillBulletMoveType.Value, bullet.skillBulletMoveDuration.Value.RawValue));
                Assert.Equal([0L, 1431655765L, 2863311531L], bullet.skillDorviEvents.Value.Select(e => e.Time.RawValue));
                Assert.False(Bullets(Contexts)[0].hasBulletMoveByFixedSpeed);
            }

            // Events are read after every frame and kept only if their judge is one of the three
            // above, compared with the frame they were seen in.
            judged.AddRange(TestCasts.Events<SkillJudgeEvent>(Contexts).Where(e => e.JudgeDorviData!.JudgeData is { } j && judges.Contains(j))
                .Select(e => (frame, Array.IndexOf(judges, e.JudgeDorviData!.JudgeData))));
            // Only the first frame that finds the bullet disabled is kept; later frames leave it
            // alone.
            if (ended == 0 && !bullet!.isEnabled)
            {
                ended = frame;
            }
        }

        // Paired by index: frame 20 with the first judge, frame 0 with the second, frame 10 with the third.
        Assert.Equal([(2, 1), (5, 2), (8, 0)], judged);
        // Fifteen frames after the shot make 15 × 429496736 = 6442451040 raw, just past the
        // track's 6442450944, so the bullet ends in frame 16.
        Assert.Equal(16, ended);
        Assert.Empty(Bullets(Contexts));
    }

    [Fact]
    public void A_track_sequence_with_more_judges_than_the_shot_pairs_what_it_can_and_logs_the_rest_once()
    {
        LogicThingEntity caster = General(Contexts, At(0f, 0f));
        LogicThingEntity target = Monster(Contexts, At(0f, 5f));
        string track = Track(Contexts, "six", BulletMoveType.SpecifiedTrack, judgeFrames: [0, 1, 2, 3, 4, 5]);
        var shoot = new ActiveSkillShoot { Judges = [new(), new(), new(), new()] };

        using var log = new LogCapture(LogLevelDef.Error);
        LogicThingEntity bullet = Assert.Single(Fire(Contexts, caster, target.id.Value, Shot(TestCasts.Skill("six"), track, shoot)));
        // Six judge frames against four judges leave four events. The missing two don't stop the
        // bullet, and they share one error instead of logging one each.
        Assert.Equal(4, SkillBulletOf(Contexts, bullet).skillDorviEvents.Value.Count);
        string message = Assert.Single(log.Errors(LogTagDef.SkillLogTag.ToString()));
        Assert.Contains("Judge count in shoot data does not match with sequence: " + SkillDef.ConvertDataSequencePath(track) + ", require: 6, got: 4",
            message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A turn of 90 degrees faces +x and a turn of 0 faces +z, so x and z are the expected unit
    /// direction.
    /// </summary>
    [Theory]
    [InlineData(90, 1, 0)]
    [InlineData(0, 0, 1)]
    public void A_non_directional_bullet_flies_along_the_casters_stand_rotation_and_keeps_the_fractions_of_its_limits(int standRotation, int x,
        int z)
    {
        LogicThingEntity caster = General(Contexts, At(1f, 1f));
        caster.AddStandRotation(FixedPoint.FromInt(standRotation));
        // The rotation of 45 degrees differs from both stand rotations, so the test can tell them
        // apart: the velocity follows the stand rotation, while the bullet's own rotation is
        // copied from this one.
        caster.ReplaceRotation(FixedQuaternion.Euler(FixedPoint.Zero, FixedPoint.FromInt(45), FixedPoint.Zero));
        ActiveSkillData skill = TestCasts.Skill("bolt", s => s.BaseData.IsDirectional = false);
        // The duration is in thousandths of a second and the distance in hundredths of a unit.
        // Both numbers would lose their fraction in a whole-number division: 999 would become 0
        // and 250 would become 2.
        var shoot = new ActiveSkillShoot { MoveDurationLimit = true, MaxMoveDuration = 999, MoveDistanceLimit = true, MaxMoveDistance = 250 };
        LogicThingEntity bullet = Assert.Single(Fire(Contexts, caster, 0, Shot(skill, Flight(Contexts, 300), shoot)));

        // 3 units per second along the facing; the limits are 0.999 s and 2.5 units.
        FixedVector velocity = bullet.bulletVelocity.Value;
        FixedPoint tolerance = FixedPoint.FromFloat(0.001f);
        // The direction comes from an angle, so it is compared within a tolerance, while the
        // limits below are exact fixed-point quotients.
        Assert.True(FixedPoint.Abs(velocity.x - FixedPoint.FromInt(3 * x)) < tolerance && FixedPoint.Abs(velocity.z - FixedPoint.FromInt(3 * z)) < tolerance,
            velocity.ToString());
        Assert.Equal(FixedPoint.FromInt(999) / FixedPoint.FromInt(1000), bullet.bulletMaxDurationLimit.Value);
        Assert.Equal(FixedPoint.FromInt(5) / FixedPoint.FromInt(2), bullet.bulletMaxDistanceLimit.Value);
        Assert.Equal((caster.rotation.Value, caster.position.Value, FixedPoint.Zero), (bullet.rotation.Value, bullet.bulletCreatedPosition.Value,
            bullet.bulletCreatedTime.Value));
        Assert.True(bullet.isBulletNonDirectional);
        Assert.False(SkillBulletOf(Contexts, bullet).hasSkillTargetId);
        // Without a target or a ground point there is no position to lock, and the message says so
        // with FixedVector.MinValue.
        Assert.Equal(FixedVector.MinValue, Assert.Single(LogicBattles.Drain(_controller).OfType<SkillShootMessage>()).LockedPosition);
    }

    public static TheoryData<string, string, ShootReferenceType, bool> AppearPlaces => new()
    {
        // (kind, reference) → appears at (as the name says) plus the offset; whether the warning is logged
        { "at a thing, from the caster", "thing", ShootReferenceType.Owner, false },
        { "at a thing, from the target", "thing", ShootReferenceType.Target, false },
        { "at the ground, from the range's centre", "ground", ShootReferenceType.Target, false },
        { "non-directional, from the caster for want of a target", "straight", ShootReferenceType.Target, true },
    };

    [Theory]
    [MemberData(nameof(AppearPlaces))]
    public void A_bullet_appears_at_its_reference_plus_the_shots_offset_unrotated(string why, string kind, ShootReferenceType reference, bool warned)
    {
        LogicThingEntity caster = General(Contexts, At(1f, 1f));
        // Turned by 180 degrees, the caster faces −z. An offset that followed the facing would put
        // its 0.5 on the other side in x, which the exact comparison below would catch.
        caster.AddStandRotation(FixedPoint.FromInt(180));
        LogicThingEntity target = Monster(Contexts, At(2f, 6f));
        ActiveSkillData skill = TestCasts.Skill("place", s =>
        {
            // Only the ground row locks a point: a range height of 400 puts its centre 2 units
            // ahead, at z = 1 − 2 = −1.
            s.BaseData.IsDirectional = kind != "straight";
            s.BaseData.DirectionalType = kind == "ground" ? SkillDirectionalType.ToGround : SkillDirectionalType.ToThing;
            (s.RangeData.RangeYOffset, s.RangeData.RangeHeight) = (0, 400);
        });
        FixedVector offset = FixedVector.FromFloat(0.5f, 1f, 0f);

        using var log = new LogCapture(LogLevelDef.Warning);
        // The target's id is passed in every row, yet a non-directional shot drops it, which is
        // why the warning speaks of targetId 0.
        LogicThingEntity bullet = Assert.Single(Fire(Contexts, caster, target.id.Value, Shot(skill, Flight(Contexts, 100), null, reference, offset)));

        // The last arm covers both the Owner reference and the non-directional shot, which asks
        // for the target but falls back to the caster.
        FixedVector origin = kind switch
        {
            "ground" => bullet.bulletLockedPosition.Value,
            _ when reference == ShootReferenceType.Target && kind == "thing" => target.position.Value,
            _ => caster.position.Value,
        };
        Assert.True(origin + offset == bullet.position.Value, why);
        if (kind == "ground")
        {
            // Two units behind a caster facing −z.
            Assert.True(FixedPoint.Abs(origin.z + FixedPoint.One) < FixedPoint.FromFloat(0.001f), origin.ToString());
        }

        Assert.Equal(warned, log.Entries.Any(e => e.Content.Contains("Process shoot event, but target not found, targetId: 0", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_shot_without_its_caster_or_without_a_target_to_aim_at_fires_nothing()
    {
        LogicThingEntity caster = General(Contexts, At(0f, 0f));
        ShootDorviEventContext shot = Shot(TestCasts.Skill("aimed"), Flight(Contexts, 100));
        using var log = new LogCapture(LogLevelDef.Error);

        // Three ways to fail: an unknown caster, no target id for a skill that aims at a thing,
        // and an id that no thing has. The first two log an error; the third is dropped without
        // one, hence two errors for three calls.
        SkillShootUtils.ProcessShoot(Contexts, 999, 0, shot);
        SkillShootUtils.ProcessShoot(Contexts, caster.id.Value, 0, shot);
        SkillShootUtils.ProcessShoot(Contexts, caster.id.Value, 998, shot);

        Assert.Empty(Bullets(Contexts));
        string[] errors = log.Errors(LogTagDef.SkillLogTag.ToString());
        Assert.Equal(2, errors.Length);
        Assert.Contains("Process shoot event, but caster not found, casterId: 999", errors[0], StringComparison.Ordinal);
        Assert.Contains("Process shoot event, target id == 0, but DirectionalType == ToThing, skill guid: aimed", errors[1], StringComparison.Ordinal);
    }

    public static TheoryData<string, string, int, string?> Endings => new()
    {
        // (bullet) → the frame it is gone in (shot at time 0, before frame 1), the error logged at the shot. The
        // track lasts 9 frames at 30 per second, 0.3 s; the ground lies 1 unit ahead, half a unit per frame.
        { "a track bullet at a thing", "track-thing", 3, null },
        { "a track bullet at the ground, without a target", "track-ground", 3, null },
        { "a non-directional track bullet", "track-straight", 3, null },
        { "a bullet without a track path", "no-path", 1, "Move track sequence path is empty, shoot id: shot" },
        { "a track without a move entry", "no-move", 1, "No move track in sequence: " + TestCasts.SequencePath("still") },
        { "a move entry of no known type", "odd-move", 1, "Unhandled bullet move type: 7, sequence: " + TestCasts.SequencePath("odd") },
        { "a simulated non-directional bullet without a stand rotation", "unaimed", 1, null },
        { "a simulated bullet at the ground", "flight-ground", 2, null },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Every_kind_of_bullet_ends_and_both_of_its_entities_are_removed(string why, string kind, int frame, string? error)
    {
        LogicThingEntity caster = General(Contexts, At(0f, 0f));
        LogicThingEntity target = Monster(Contexts, At(0f, 5f));
        ActiveSkillData skill = TestCasts.Skill("end", s =>
        {
            // The kind's name drives the setup: a suffix of "straight", or "unaimed", makes the
            // skill non-directional, and a suffix of "ground" aims it at a point. A new row has to
            // keep to these endings.
            s.BaseData.IsDirectional = !kind.EndsWith("straight", StringComparison.Ordinal) && kind != "unaimed";
            s.BaseData.DirectionalType = kind.EndsWith("ground", StringComparison.Ordinal) ? SkillDirectionalType.ToGround : SkillDirectionalType.ToThing;
            (s.RangeData.RangeYOffset, s.RangeData.RangeHeight) = (0, 200);
        });
        // Kinds without an arm of their own fly on the short track of 9 ÷ 30 = 0.3 s, three
        // frames. The flight at 500 covers 0.5 units a frame and so reaches the ground 1 unit
        // ahead in two.
        string? track = kind switch
        {
            "no-path" => null,
            "no-move" => TestCasts.Sequence(Contexts, "still", TestCasts.TimingData(30, 9)),
            "odd-move" => Track(Contexts, "odd", (BulletMoveType)7),
            "unaimed" => Flight(Contexts, 100),
            "flight-ground" => Flight(Contexts, 500),
            _ => Track(Contexts, "short", BulletMoveType.SpecifiedTrack, frameRate: 30, length: 9),
        };

        using var log = new LogCapture(LogLevelDef.Error);
        LogicThingEntity bullet = Assert.Single(Fire(Contexts, caster, target.id.Value, Shot(skill, track)));
        LogicSkillEntity skillBullet = SkillBulletOf(Contexts, bullet);
        // Read before any frame runs, so an error logged later, while the bullet flies or ends,
        // can't satisfy the check.
        string[] errors = log.Errors(LogTagDef.SkillLogTag.ToString());
        if (error != null)
        {
            Assert.Contains(errors, e => e.Contains(error, StringComparison.Ordinal));
        }

        // Stays 0 if either entity outlives the six frames, and the assertion then reports frame
        // 0.
        int gone = 0;
        for (int n = 1; n <= 6 && gone == 0; n++)
        {
            _controller.EnterFrame();
            if (!bullet.isEnabled && !skillBullet.isEnabled)
            {
                gone = n;
            }
        }

        Assert.True(frame == gone, why + ": gone in frame " + gone);
        Assert.Contains(LogicBattles.Drain(_controller).OfType<ThingDestroyMessage>(), m => m.ThingType == ThingType.Bullet);
    }
}
