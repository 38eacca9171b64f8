/*
 * Exercises skill events against a target and caster handed over through the sequence's runtime
 * arguments, which are set after the sequence is built and before it plays. Each test places plain
 * transforms at simple coordinates, plays, and compares positions, line points, spawned instances
 * or shell calls with values worked out by hand. Several tests go on to Stop, because these events
 * change things outside themselves, such as sequence lengths, line points and spawned objects,
 * that have to be put back. Play runs the first update itself, and 60 frames make one second.
 */
using nLoom.Dorvi.Runtime.Events.Skill;
using nLoom.Dorvi.Runtime.Events.Skill.Behaviours;
using RunaEngine;

namespace nLoom.Dorvi.Runtime.Tests.Events;

/// <summary>The skill events that resolve objects, spawn, mark timing, connect lines and move their owner.</summary>
[Collection(EngineCollection.Name)]
public sealed class SkillMovementTests : EventTest
{
    // Destination, gravity, the gravity turned to look at the destination, the start velocity and the position half-way.
    [Theory]
    [InlineData(10, 0, 0, -10, 0, 0, -10, 0, 10, 5, 0, 5, 1.25f, 0)]
    [InlineData(0, 10, 0, 0, -5, 0, 0, -5, 0, 0, 12.5f, 0, 0, 5.625f)]
    public void Move_toward_by_duration_aims_its_arc_so_that_it_lands_on_the_destination_at_the_end(
        float destX, float destZ, float gX, float gY, float gZ, float rgX, float rgY, float rgZ, float vX, float vY, float vZ,
        float midX, float midY, float midZ)
    {
        Transform owner = At("bullet", 0, 0, 0);
        Transform target = At("target", destX, 0, destZ);
        (FSequence sequence, FMoveTowardEvent move) = Single<FMoveTowardEvent>(owner, 0, 60,
            FormattableString.Invariant($$$"""{"_moveType":0,"_gravity":{"x":{{{gX}}},"y":{{{gY}}},"z":{{{gZ}}}}}"""));
        // The target has to be known before Play, since the start velocity is worked out from it
        // when the event triggers.
        sequence.RuntimeArgs = new FRuntimeArgs { Target = target };

        sequence.Play();
        AssertNear(new Vector3(rgX, rgY, rgZ), move.RotatedGravity);
        // Start velocity is distance / time - gravity * time / 2, with a time of 1 second. For the
        // first row that is 10 along x and 0 + 10 / 2 = 5 upwards; for the second 10 + 5 / 2 =
        // 12.5 along z.
        AssertNear(new Vector3(vX, vY, vZ), move.Velocity);
        sequence.SetCurrentTime(0.5f);
        // Position is v * t + g * t * t / 2. At 0.5 seconds the first row is 2.5 - 1.25 = 1.25
        // high, and the second is 6.25 - 0.625 = 5.625 along z.
        AssertNear(new Vector3(midX, midY, midZ), owner.Position);
        sequence.SetCurrentTime(1f);
        AssertNear(target.Position, owner.Position);
    }

    [Fact]
    public void Move_toward_by_speed_lands_exactly_on_an_overshot_destination_reports_it_once_and_restores_the_lengths_on_stop()
    {
        Transform owner = At("bullet", 0, 0, 0);
        (FSequence sequence, FMoveTowardEvent move) = Single<FMoveTowardEvent>(owner, 10, 40, """{"_moveSpeed":700}""", frames: 120);
        sequence.RuntimeArgs = new FRuntimeArgs { Target = At("target", 1, 0, 0) };
        // Without this setting the event does not move its owner, as the next test shows.
        sequence.RuntimeSetting.ControlMovePath = true;
        var callbacks = new List<(string, string?)>();
        sequence.OnCustomCallbackEvent.AddListener((name, data) => callbacks.Add((name, data)));

        sequence.Play();
        Host.Frames(10);
        // With a speed instead of a duration the arrival time is open, so on its trigger at frame
        // 10 the event makes both itself and the sequence endless.
        Assert.Equal(int.MaxValue, sequence.Length);
        Assert.Equal(new FrameRange(10, int.MaxValue), move.FrameRange);
        // The numbers fit a step of 7 / 60, about 0.117 units a frame: eight steps reach 0.93,
        // just short of the target at 1, and the ninth would reach 1.05.
        Host.Frames(8);
        Assert.Empty(callbacks);
        Host.Frames(1);
        // Compared exactly, because the overshooting step must be cut to the destination itself.
        Assert.Equal(new Vector3(1, 0, 0), owner.Position);
        Assert.Equal([("MoveTowardFinished", (string?)null)], callbacks);
        // The event is still active after its arrival, so these frames show that it neither
        // reports again nor drifts on.
        Host.Frames(30);
        Assert.Single(callbacks);
        Assert.Equal(new Vector3(1, 0, 0), owner.Position);

        // The endless lengths are undone, so the pooled sequence reads its own length again before the move runs.
        sequence.Stop();
        Assert.Equal(120, sequence.Length);
        Assert.Equal(new FrameRange(10, 40), move.FrameRange);
        sequence.Play();
        // Five frames stay short of the event's start at 10, so the length read next is the
        // sequence's own: 120 frames, or 2 seconds.
        Host.Frames(5);
        Assert.Equal(2f, sequence.LengthTime);
    }

    [Fact]
    public void Move_toward_by_speed_without_move_control_stays_put_but_still_makes_the_sequence_endless()
    {
        Transform owner = At("bullet", 0, 0, 0);
        (FSequence sequence, _) = Single<FMoveTowardEvent>(owner, 0, 40, """{"_moveSpeed":700}""");
        sequence.RuntimeArgs = new FRuntimeArgs { Target = At("target", 1, 0, 0) };

        sequence.Play();
        // More than the nine frames the same trip takes when movement is allowed, so standing
        // still is not just being early.
        Host.Frames(20);

        Assert.Equal(Vector3.Zero, owner.Position);
        // The length changes even without movement, so such a sequence does not end by itself and
        // needs a Stop.
        Assert.Equal(int.MaxValue, sequence.Length);
    }

    [Fact]
    public void Object_types_resolve_to_target_self_caster_and_the_target_moved_to_the_rectangle_end()
    {
        Transform owner = At("owner", 0, 0, 0);
        Transform caster = At("caster", 1, 0, 0);
        Transform target = At("target", 2, 0, 0);
        (FSequence sequence, FSyncPositionEvent e) = Single<FSyncPositionEvent>(owner, 0, 10);
        sequence.RuntimeArgs = new FRuntimeArgs { Caster = caster, Target = target, RectEndPosition = new Vector3(9, 0, 9) };

        // GetObject is called directly without Play, as it needs only the runtime arguments and
        // the owner of the event's timeline.
        Assert.Same(target, e.GetObject(FSkillEvent.ObjectType_Target));
        Assert.Same(owner, e.GetObject(FSkillEvent.ObjectType_Self));
        Assert.Same(caster, e.GetObject(FSkillEvent.ObjectType_Caster));
        // Read before the fixed type is asked for, because that call has a side effect: it returns
        // the same target but first moves it to the rectangle's end.
        Assert.Equal(new Vector3(2, 0, 0), target.Position);
        Assert.Same(target, e.GetObject(FSkillEvent.ObjectType_Fixed));
        Assert.Equal(new Vector3(9, 0, 9), target.Position);
        // An unknown number throws, while a known type whose object is missing only warns and
        // returns null, as the end of this test shows.
        var error = Assert.Throws<ArgumentException>(() => e.GetObject(7));
        Assert.Equal("Unhandled object type: 7, Sequence: FSequence", error.Message);

        using var log = new EngineLines();
        sequence.RuntimeArgs = null;
        Assert.Null(e.GetObject(FSkillEvent.ObjectType_Caster));
        Assert.Equal(["Caster not found, sequence: FSequence"], log.Of(EngineLogType.Warning));
    }

    [Fact]
    public void Sync_position_follows_a_mount_point_and_with_neither_mount_nor_bounds_leaves_the_owner_alone()
    {
        Transform target = At("target", 5, 0, 0);
        Transform hand = At("Hand", 5, 2, 1);
        // Keeps the world position, so the hand sits at (0, 2, 1) relative to the target.
        hand.SetParent(target, true);
        Transform owner = At("effect", 0, 0, 0);
        (FSequence sequence, _) = Single<FSyncPositionEvent>(owner, 0, 10, """{"_useMountPoint":true,"_mountPoint":"Hand"}""");
        sequence.RuntimeArgs = new FRuntimeArgs { Target = target };
        (FSequence still, _) = Single<FSyncPositionEvent>(At("other", 3, 3, 3), 0, 10);
        still.RuntimeArgs = new FRuntimeArgs { Target = target };

        sequence.Play();
        still.Play();
        // Moved after Play, so the owner can only be right if the event reads the mount point
        // again on the next update. The hand goes along to (6, 2, 1).
        target.Position = new Vector3(6, 0, 0);
        Host.Frames(1);

        Assert.Equal(new Vector3(6, 2, 1), owner.Position);
        // The owner is reached through the sequence's first timeline because no local variable
        // holds it.
        Assert.Equal(new Vector3(3, 3, 3), still.Containers[0].Timelines[0].Owner!.Position);
    }

    [Fact]
    public void Sync_position_adds_its_offset_to_the_point_and_reads_the_feet_body_and_head_of_the_bounds()
    {
        GameObject avatar = GameObject.CreatePrimitive(PrimitiveType.Cube);
        avatar.Transform.Position = new Vector3(5, 0, 0);
        // Scaled by 2 (once in its world box, once more by the bounds rule) the cube stands 4 high about its
        // centre. (bounds type, owner's place after an update), with the offset (1, 0, 0):
        avatar.Transform.LocalScale = new Vector3(1, 2, 1);
        // Heights count from the target's own position at y 0: nothing for the feet, half of 4 for
        // the body and all of 4 for the head. The x of 6 is the target's 5 plus the offset.
        foreach ((int type, Vector3 expected) in new[] { (0, new Vector3(6, 0, 0)), (1, new Vector3(6, 2, 0)), (2, new Vector3(6, 4, 0)) })
        {
            Transform owner = At("effect" + type, 0, 0, 0);
            (FSequence sequence, _) = Single<FSyncPositionEvent>(owner, 0, 10, $$$"""{"_calcAvatarBounds":true,"_boundsOffsetType":{{{type}}},"_offset":{"x":1,"y":0,"z":0}}""");
            sequence.RuntimeArgs = new FRuntimeArgs { Target = avatar.Transform };
            sequence.Play();
            Assert.Equal(expected, owner.Position);
        }

        (FSequence wrong, _) = Single<FSyncPositionEvent>(At("wrong", 0, 0, 0), 0, 10, """{"_calcAvatarBounds":true,"_boundsOffsetType":3}""");
        wrong.RuntimeArgs = new FRuntimeArgs { Target = avatar.Transform };
        // A wrong bounds type is accepted when the JSON is read and fails only once the event
        // runs, here during Play.
        Assert.Equal("Unsupported offset type: 3", Assert.Throws<ArgumentException>(() => wrong.Play()).Message);
    }

    [Fact]
    public void Line_connect_without_a_line_renderer_logs_once_and_draws_nothing_while_one_with_it_is_drawn_and_put_back()
    {
        Transform bare = At("bare", 0, 0, 0);
        (FSequence broken, _) = Single<FLineConnectEvent>(bare, 0, 30);
        broken.RuntimeArgs = new FRuntimeArgs { Target = At("target", 4, 0, 0) };
        Transform owner = At("beam", 1, 0, 0);
        LineRenderer line = owner.GameObject.AddComponent<LineRenderer>();
        // Three points that differ from anything the event draws, so both the count and the values
        // show whether the old line came back.
        Vector3[] before = [new(7, 7, 7), new(8, 8, 8), new(9, 9, 9)];
        line.PositionCount = 3;
        line.SetPositions(before);
        (FSequence drawn, _) = Single<FLineConnectEvent>(owner, 0, 30, """{"_endOffset":{"x":0,"y":1,"z":0}}""");
        drawn.RuntimeArgs = new FRuntimeArgs { Target = At("target", 4, 0, 0) };

        using (var log = new EngineLines())
        {
            broken.Play();
            // The event goes on updating without a renderer, and the error must not be repeated
            // for each frame.
            Host.Frames(5);
            Assert.Equal(["Owner does not has LineRenderer: bare"], log.Of(EngineLogType.Error));
        }
        drawn.Play();
        Assert.Equal(2, line.PositionCount);
        // The line runs from the owner to the target plus the end offset, (4, 0, 0) + (0, 1, 0).
        Assert.Equal([new Vector3(1, 0, 0), new Vector3(4, 1, 0)], Points(line));

        drawn.Stop();
        // The line renderer belongs to the owner and outlives the event, so Stop has to return the
        // count to 3 as well as the points.
        Assert.Equal(before, Points(line));

        static Vector3[] Points(LineRenderer line)
        {
            // The buffer takes its size from the current count, so a wrong count makes the
            // comparison fail too.
            var points = new Vector3[line.PositionCount];
            line.GetPositions(points);
            return points;
        }
    }

    [Fact]
    public void Instantiate_spawns_under_the_owner_root_follows_the_owner_and_hands_the_instance_back_on_stop_not_on_finish()
    {
        Transform owner = At("hero", 2, 0, 0);
        Transform hand = At("Hand", 2, 1, 0);
        hand.SetParent(owner, true);
        (FSequence sequence, FInstantiateEvent spawn) = Single<FInstantiateEvent>(owner, 0, 10,
            """{"_prefabPath":"fx/spark","_ownerAsParent":true,"_ownerRootName":"Hand","_followOwner":true,"_offset":{"x":0,"y":3,"z":0}}""");

        sequence.Play();
        GameObject instance = spawn.Instance!;
        // The root name is looked up below the owner, so the instance hangs under the hand and not
        // under the hero.
        Assert.Same(hand, instance.Transform.Parent);
        // Parent and followed object differ: the place is the owner's (2, 0, 0) plus the offset,
        // and the hand's height of 1 does not count.
        Assert.Equal(new Vector3(2, 3, 0), instance.Transform.Position);
        Assert.Same(owner, instance.GetComponent<FFollowTarget>()!.FollowTarget);
        // Twice the event's length, so it has surely finished. The instance must outlive that,
        // because only Stop hands it back.
        Host.Frames(20);
        Assert.True(spawn.HasFinished);
        Assert.Same(instance, spawn.Instance);

        sequence.Stop();
        Assert.Equal(["spawn fx/spark", "recycle fx/spark"], Shell.Calls);
        Assert.Null(spawn.Instance);
    }

    [Fact]
    public void Instantiate_with_an_empty_path_or_an_asset_the_loader_does_not_have_logs_and_spawns_nothing()
    {
        // One log covers both sequences, so the list below also proves that each problem is
        // reported once and in the order of play.
        using var log = new EngineLines();
        (FSequence empty, _) = Single<FInstantiateEvent>(At("a", 0, 0, 0), 0, 10);
        (FSequence missing, _) = Single<FInstantiateEvent>(At("b", 0, 0, 0), 0, 10, """{"_prefabPath":"missing/fx"}""");

        empty.Play();
        missing.Play();

        Assert.Equal(["Prefab path cannot be empty, sequence: FSequence", "Load gameObject at path failed: missing/fx, sequence: FSequence"],
            log.Of(EngineLogType.Error));
    }

    [Fact]
    public void A_judge_that_judges_on_every_update_previews_a_hit_each_time_and_hands_the_one_before_back()
    {
        Transform owner = At("hero", 0, 0, 0);
        (FSequence sequence, FJudgeEvent judge) = Single<FJudgeEvent>(owner, 0, 30, """{"_triggerOnce":false,"_hitSequence":"fx/hit"}""");
        sequence.RuntimeArgs = new FRuntimeArgs { Target = At("target", 1, 0, 0) };
        // Hits are only shown in preview mode; the next test covers the mode being off.
        sequence.RuntimeSetting.IsPreviewMode = true;
        // No id is stored in the JSON, so the event has to supply one in GUID form by itself.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", judge.JudgeId);

        using var log = new EngineLines();
        sequence.Play();
        // Play and two frames give three judgements. Each new hit is spawned only after the
        // previous one went back, and Stop returns the third, which makes three pairs.
        Host.Frames(2);
        sequence.Stop();

        // The fake loader's hit has no sequence component, so each preview also logs that.
        Assert.Equal(["spawn fx/hit", "recycle fx/hit", "spawn fx/hit", "recycle fx/hit", "spawn fx/hit", "recycle fx/hit"], Shell.Calls);
        Assert.Equal(3, log.Of(EngineLogType.Error).Count(l => l == "Sequence component does not exist in hit effect: fx/hit"));
    }

    [Fact]
    public void Outside_preview_mode_a_judge_shows_nothing()
    {
        (FSequence sequence, _) = Single<FJudgeEvent>(At("hero", 0, 0, 0), 0, 30, """{"_hitSequence":"fx/hit"}""");
        sequence.RuntimeArgs = new FRuntimeArgs { Target = At("target", 1, 0, 0) };

        sequence.Play();
        // Runs past the event's end at frame 30, so neither its start, its updates nor its finish
        // may reach the loader.
        Host.Frames(40);

        Assert.Empty(Shell.Calls);
    }

    [Fact]
    public void A_follower_whose_target_is_destroyed_keeps_its_last_position()
    {
        Transform leader = At("leader", 1, 0, 0);
        FFollowTarget follower = new GameObject("follower").AddComponent<FFollowTarget>();
        follower.FollowTarget = leader;
        follower.Offset = new Vector3(0, 1, 0);
        Host.Frames(1);
        leader.Position = new Vector3(2, 0, 0);
        // The follower copies the leader's position plus the offset on each frame, so it needs
        // this frame to catch up with the move.
        Host.Frames(1);
        Assert.Equal(new Vector3(2, 1, 0), follower.Transform.Position);

        EngineObject.Destroy(leader.GameObject);
        // Gives the follower updates with its target gone. It must neither throw nor jump to the
        // origin or to the bare offset.
        Host.Frames(2);

        Assert.Equal(new Vector3(2, 1, 0), follower.Transform.Position);
    }
}
