using Battle.Com.Constants;
using Battle.Com.Context.Message.Things;
using Battle.Com.Context.Message.Things.Bullets;
using Battle.Interface;
using Battle.Logic.Constants;
using Battle.Logic.Thing.Systems;
using nLoom.Core.Loggers;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Skills;
using Quarn.Testing;
using static Quarn.Testing.TestBullets;
using static Quarn.Testing.TestThings;

namespace Battle.Logic.Units.Tests;

/// <summary>
/// The flight of simulated bullets, frame by frame: homing on a thing and landing exactly on it, flying straight on
/// until a hit or a limit, and the motion told to the view. Frames last 100 ms; the caster is a general of camp 1 at
/// the origin, the monsters are of camp 2.
/// </summary>
public class BulletMotionTests
{
    private readonly LogicController _controller = LogicBattles.Create(TileGrids.SixByTen());
    private readonly List<IBattleMessage> _messages = [];

    // Every replacement of a thing's position, also those too small for a position message.
    private readonly List<(ulong Id, FixedVector Position)> _placed = [];

    public BulletMotionTests()
    {
        Contexts.logicThing.GetGroup(LogicThingMatcher.Position).OnEntityUpdated += (_, thing, _, _, next) =>
            _placed.Add((thing.id.Value, ((Battle.Logic.Thing.Things.Component.Transform.PositionComponent)next).Value));
    }

    private LogicContexts Contexts => _controller.Contexts;

    [Fact]
    public void A_bullet_at_a_thing_steps_speed_times_the_frame_and_lands_exactly_on_its_target_in_the_frame_whose_step_reaches_it()
    {
        // 10 units at 10 units per second: the frame of 0.1 s is raw 429496736 (the single-precision 0.1), a little
        // over a tenth, so each step is a little over a unit and the tenth, slightly too long, lands.
        LogicThingEntity caster = General(Contexts, At(0f, 0f));
        LogicThingEntity target = Monster(Contexts, At(0f, 10f));
        LogicThingEntity bullet = Assert.Single(Fire(Contexts, caster, target.id.Value, Shot(TestCasts.Skill("arrow"), Flight(Contexts, 1000))));
        ulong bulletId = bullet.id.Value;
        Assert.Equal(FixedPoint.FromInt(10), bullet.bulletMoveByFixedSpeed.Value);

        var ended = new List<bool>();
        for (int frame = 1; frame <= 10; frame++)
        {
            Frame();
            ended.Add(!bullet.isEnabled);
        }

        // Ten steps, then the landing on the target.
        FixedVector[] positions = _placed.Where(p => p.Id == bulletId).Select(p => p.Position).ToArray();
        Assert.Equal(Enumerable.Range(1, 10).Select(frame => frame == 10), ended);
        Assert.Equal(11, positions.Length);
        Assert.Equal((FixedPoint.Zero, FixedPoint.Zero, 1), (positions[0].x, positions[0].y, positions[0].z.ToInt()));
        Assert.True(positions[0].z > FixedPoint.One);
        Assert.True(positions[^2].z > target.position.Value.z);
        Assert.Equal(target.position.Value, positions[^1]);

        // Arrived and judged in the same frame; the bullet ends at that frame's cleanup and the view hears of it. The
        // landing moves it back by a few raw steps only, within the tolerance of the position message.
        Assert.Equal(10, Messages<ThingPositionMessage>().Count(m => m.Id == bulletId));
        Assert.Equal(bulletId, Assert.Single(Messages<ThingDestroyMessage>()).Id);
    }

    [Fact]
    public void A_bullet_chases_a_target_that_moves_away_and_turns_towards_it()
    {
        LogicThingEntity caster = General(Contexts, At(0f, 0f));
        LogicThingEntity target = Monster(Contexts, At(0f, 4f));
        LogicThingEntity bullet = Assert.Single(Fire(Contexts, caster, target.id.Value, Shot(TestCasts.Skill("arrow"), Flight(Contexts, 1000))));

        Frame();
        FixedQuaternion straight = bullet.rotation.Value;

        // The target steps aside; the next step heads for where it is now, and the bullet faces that way.
        target.ReplacePosition(At(3f, 4f));
        Frame();
        Assert.True(bullet.position.Value.x > FixedPoint.Zero);
        Assert.NotEqual(straight, bullet.rotation.Value);
        Assert.Equal(target.position.Value, bullet.bulletLockedPosition.Value);
    }

    [Fact]
    public void A_bullet_whose_target_is_removed_flies_on_to_the_last_position_it_saw_and_ends_there()
    {
        LogicThingEntity caster = General(Contexts, At(0f, 0f));
        LogicThingEntity target = Monster(Contexts, At(0f, 5f));
        LogicThingEntity bullet = Assert.Single(Fire(Contexts, caster, target.id.Value, Shot(TestCasts.Skill("arrow"), Flight(Contexts, 1000))));
        Frame();

        // Seen at (0, 0, 5) in frame 1; the target then moves on and is removed in the same frame.
        target.ReplacePosition(At(0f, 6f));
        target.isDestroyed = true;
        Frame();
        Assert.False(target.isEnabled);
        Assert.Equal(At(0f, 6f), bullet.bulletLockedPosition.Value);

        // Frames 3 to 6 cover the remaining way of a little under four units; the sixth lands exactly on the point
        // and the bullet ends there.
        ulong bulletId = bullet.id.Value;
        var ended = new List<bool>();
        for (int frame = 3; frame <= 6; frame++)
        {
            Frame();
            ended.Add(!bullet.isEnabled);
        }

        Assert.Equal([false, false, false, true], ended);
        Assert.Equal(At(0f, 6f), _placed.Last(p => p.Id == bulletId).Position);
        Assert.Equal(bulletId, Assert.Single(Messages<ThingDestroyMessage>(), m => m.Id == bulletId).Id);
    }

    [Fact]
    public void A_bullet_that_starts_on_its_destination_keeps_its_facing_and_finishes_in_its_first_frame()
    {
        LogicThingEntity caster = General(Contexts, At(0f, 3f));
        LogicThingEntity target = Monster(Contexts, At(0f, 3f));
        LogicThingEntity bullet = Assert.Single(Fire(Contexts, caster, target.id.Value, Shot(TestCasts.Skill("arrow"), Flight(Contexts, 1000))));
        ulong bulletId = bullet.id.Value;

        Frame();
        Assert.False(bullet.isEnabled);
        Assert.DoesNotContain(Messages<ThingRotationMessage>(), m => m.Id == bulletId);
        Assert.DoesNotContain(Messages<ThingPositionMessage>(), m => m.Id == bulletId);
    }

    [Fact]
    public void A_bullet_with_neither_a_target_nor_a_locked_position_is_logged_once_and_finishes_where_it_is()
    {
        LogicThingEntity caster = General(Contexts, At(0f, 0f));
        LogicThingEntity target = Monster(Contexts, At(0f, 5f));
        LogicThingEntity bullet = Assert.Single(Fire(Contexts, caster, target.id.Value, Shot(TestCasts.Skill("arrow"), Flight(Contexts, 1000))));
        bullet.ReplaceBulletLockedTarget(999);
        bullet.RemoveBulletLockedPosition();
        ulong bulletId = bullet.id.Value;

        using var log = new LogCapture(LogLevelDef.Error);
        Frame();
        Frame();
        Assert.Single(log.Errors(LogTagDef.ThingLogTag.ToString()),
            e => e.Contains("Lock target & position not found, bullet id: " + bulletId + ", lock target: 999", StringComparison.Ordinal));
        Assert.False(bullet.isEnabled);
    }

    [Fact]
    public void A_shot_at_the_ground_flies_to_the_centre_of_the_skills_range_and_ends_there()
    {
        // A range 10 long ahead of a caster facing +x (stand rotation 90): its centre lies 5 units along x.
        LogicThingEntity caster = InCamp(General(Contexts, At(0f, 0f)), CampFlag.Camp_1);
        caster.AddStandRotation(FixedPoint.FromInt(90));
        ActiveSkillData skill = TestCasts.Skill("mortar", s =>
        {
            s.BaseData.DirectionalType = SkillDirectionalType.ToGround;
            s.RangeData.RangeYOffset = 0;
            s.RangeData.RangeHeight = 1000;
        });
        LogicThingEntity bullet = Assert.Single(Fire(Contexts, caster, 0, Shot(skill, Flight(Contexts, 2000))));
        FixedVector centre = bullet.bulletLockedPosition.Value;
        Assert.True(FixedPoint.Abs(centre.x - FixedPoint.FromInt(5)) < FixedPoint.FromFloat(0.001f));

        for (int frame = 0; frame < 3 && bullet.isEnabled; frame++)
        {
            Frame();
        }

        Assert.False(bullet.isEnabled);
        Assert.Equal(centre, Messages<ThingPositionMessage>().Last().Position);
        Assert.Single(Messages<ThingDestroyMessage>());
    }

    public static TheoryData<string, bool, int, int, int> Limits => new()
    {
        // (distance limit in hundredths, duration limit in ms) → frames flown; 1 unit per frame.
        { "distance 2.5 units: the third step passes it", true, 250, 0, 3 },
        { "distance 1.5 units keeps its fraction: the second step passes it", true, 150, 0, 2 },
        { "duration 0.45 s: the fifth frame passes it", false, 0, 450, 5 },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void A_non_directional_bullet_that_touches_nothing_it_accepts_flies_until_its_limit(string why, bool byDistance, int distance,
        int duration, int frames)
    {
        LogicThingEntity caster = General(Contexts, At(0f, 0f));
        caster.AddStandRotation(FixedPoint.Zero);
        Monster(Contexts, At(0f, 2f)); // in the way, but an enemy, and the rule takes friends only
        ActiveSkillShoot shoot = new()
        {
            MoveDistanceLimit = byDistance, MaxMoveDistance = distance, MoveDurationLimit = !byDistance, MaxMoveDuration = duration,
        };
        ActiveSkillData skill = Straight("bolt", SkillTargetSelectCampType.Friend);
        LogicThingEntity bullet = Assert.Single(Fire(Contexts, caster, 0, Shot(skill, Flight(Contexts, 1000), shoot)));

        int flown = 0;
        while (bullet.isEnabled && flown < 10)
        {
            Frame();
            flown++;
        }

        Assert.True(frames == flown, why);
        Assert.False(bullet.hasBulletHitTarget);
    }

    [Fact]
    public void A_non_directional_bullet_hits_the_first_accepted_unit_it_touches_before_it_tests_its_limits()
    {
        LogicThingEntity caster = General(Contexts, At(0f, 0f));
        caster.AddStandRotation(FixedPoint.Zero);
        LogicThingEntity far = Monster(Contexts, At(0f, 2.5f), radius: FixedPoint.Half);
        LogicThingEntity near = Monster(Contexts, At(0f, 2f), radius: FixedPoint.Half);
        ActiveSkillData skill = Straight("bolt", SkillTargetSelectCampType.Enemy, SkillTargetSelectPreferType.Nearby);
        ActiveSkillShoot shoot = new() { MoveDistanceLimit = true, MaxMoveDistance = 150, Judges = [new ActiveSkillJudge()] };
        LogicThingEntity bullet = Assert.Single(Fire(Contexts, caster, 0, Shot(skill, Flight(Contexts, 1000), shoot)));

        // At 2 units both edges are within reach of the bullet, the farther one listed first; the nearer one after the
        // rule's ordering is hit, in the frame that also passes the distance limit, and judged as the bullet's target.
        Frame();
        Assert.False(bullet.isBulletMoveFinished);
        Frame();
        Assert.False(bullet.isEnabled);
        Assert.Equal(near.id.Value, Assert.Single(TestCasts.Events<Battle.Logic.Common.Events.Skills.SkillJudgeEvent>(Contexts)).TargetId);
        Assert.True(far.creationIndex < near.creationIndex);
    }

    [Fact]
    public void A_motion_set_twice_between_turns_is_told_once_with_the_last_value()
    {
        LogicThingEntity caster = General(Contexts, At(0f, 0f));
        LogicThingEntity target = Monster(Contexts, At(0f, 8f));
        LogicThingEntity bullet = Assert.Single(Fire(Contexts, caster, target.id.Value, Shot(TestCasts.Skill("arrow"), Flight(Contexts, 100))));
        bullet.ReplaceBulletMotion("spin");
        bullet.ReplaceBulletMotion("glow");
        Frame();

        BulletMotionUpdateMessage message = Assert.Single(Messages<BulletMotionUpdateMessage>());
        Assert.Equal((bullet.id.Value, ThingType.Bullet, "glow"), (message.Id, message.ThingType, message.Motion));
        Frame();
        Assert.Single(Messages<BulletMotionUpdateMessage>());
    }

    /// <summary>A non-directional skill hitting by <paramref name="camps"/>.</summary>
    private static ActiveSkillData Straight(string guid, SkillTargetSelectCampType camps,
        SkillTargetSelectPreferType prefer = SkillTargetSelectPreferType.None) => TestCasts.Skill(guid, s =>
    {
        s.BaseData.IsDirectional = false;
        s.TargetSelectData = new SkillTargetSelectData { TargetSelectCampType = camps, TargetSelectPreferType = prefer };
    });

    private void Frame()
    {
        _controller.EnterFrame();
        _messages.AddRange(LogicBattles.Drain(_controller));
    }

    private List<T> Messages<T>()
    {
        _messages.AddRange(LogicBattles.Drain(_controller));
        return _messages.OfType<T>().ToList();
    }
}
