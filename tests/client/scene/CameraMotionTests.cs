/*
 * Checks the orbit camera and the chapter camera by feeding touches or pointer moves to the host
 * and reading the resulting angles, distance and position. Orbit builds the common scene of
 * target, ceiling and undamped camera, so that one step is enough for a change to arrive fully.
 * Input set on the host is seen by a camera only in the following step, hence the alternation of
 * input and step. Angle wrapping is tested on its own as a pure function.
 */
using Game.Scene;
using RunaEngine;

namespace Game.Tests.Scene;

[Collection(ShellCollection.Name)]
public sealed class CameraMotionTests(ShellFixture fixture)
{
    /// <summary>
    /// One full turn at most is taken off or added before clamping: 370 becomes 10 and -400 becomes
    /// -40, but 800 becomes 440 and is cut to 365. With the limits reversed (20, 5) the lower limit
    /// is tested first: 10 gives 20, and 40 gives 5.
    /// </summary>
    [Theory]
    [InlineData(370f, -365f, 365f, 10f)]
    [InlineData(-400f, -365f, 365f, -40f)]
    [InlineData(800f, -365f, 365f, 365f)]
    [InlineData(-10f, 0f, 60f, 0f)]
    [InlineData(30f, 0f, 60f, 30f)]
    [InlineData(10f, 20f, 5f, 20f)]
    [InlineData(40f, 20f, 5f, 5f)]
    public void Angles_wrap_once_before_the_clamp(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, CameraMotion.ClampAngle(angle, min, max));

    private static (CameraMotion Motion, GameObject Ceil) Orbit(ShellRig rig)
    {
        var target = new GameObject("target");
        var ceil = new GameObject("ceil");
        CameraMotion motion = new GameObject("camera").AddComponent<CameraMotion>();
        motion.target = target.Transform;
        motion.ceil = ceil;
        // With damping the camera would approach its goal over several frames, and one step would
        // not be enough for exact checks.
        motion.needDamping = false;
        // Lets the camera start up before a test overwrites its angles.
        rig.Host.Step();
        return (motion, ceil);
    }

    [Theory]
    [InlineData(30f, 0.8f)]
    [InlineData(100f, -0.8f)]
    public void A_drag_seen_upside_down_turns_the_yaw_the_other_way(float pitch, float yaw)
    {
        using var rig = new ShellRig(fixture);
        (CameraMotion motion, _) = Orbit(rig);
        // Raises the limit so that a pitch of 100 is not clamped.
        motion.yMaxLimit = 180;
        motion.x = 0;
        motion.y = pitch;

        // Ten pixels give a yaw of 0.8, that is 0.08 per pixel. Beyond a pitch of 90 the camera is
        // upside down and the sign flips.
        rig.Host.Touches(new Touch { Position = new Vector2(100, 100), DeltaPosition = new Vector2(10, 0), Phase = TouchPhase.Moved });
        rig.Host.Step();

        Assert.Equal(yaw, motion.x, 4);
        Quaternion expected = Quaternion.Euler(pitch, yaw, 0);
        // A dot product near 1 means the same rotation within rounding.
        Assert.True(Quaternion.Dot(expected, motion.Transform.Rotation) > 0.99999f);
        // The target is at the origin, so the camera sits 20 units behind it along its own view
        // direction.
        Assert.True(Vector3.Approximately(expected * new Vector3(0, 0, -20), motion.Transform.Position, 1e-3f));
    }

    [Theory]
    [InlineData(8.4f, true)]
    [InlineData(8.5f, false)]
    [InlineData(40f, false)]
    public void The_ceiling_is_hidden_from_a_pitch_of_eight_and_a_half_degrees(float pitch, bool shown)
    {
        using var rig = new ShellRig(fixture);
        (CameraMotion motion, GameObject ceil) = Orbit(rig);
        motion.y = pitch;
        rig.Host.Step();
        Assert.Equal(shown, ceil.ActiveSelf);
    }

    [Fact]
    public void Restoring_the_state_brings_back_all_nine_saved_values()
    {
        using var rig = new ShellRig(fixture);
        (CameraMotion m, _) = Orbit(rig);
        (m.x, m.y, m.z, m.targetOffset, m.yMinLimit, m.yMaxLimit, m.distance, m.minDistance, m.maxDistance) = (1, 2, 3, new Vector3(4, 5, 6), 7, 8, 9, 10, 11);
        // The nine values all differ from one another and from those set afterwards, so a value
        // that is swapped or left out would show.
        m.SaveState();
        (m.x, m.y, m.z, m.targetOffset, m.yMinLimit, m.yMaxLimit, m.distance, m.minDistance, m.maxDistance) = (0, 0, 0, Vector3.Zero, 0, 60, 20, 12.5f, 30);
        m.RestoreState();
        Assert.Equal((1f, 2f, 3f, new Vector3(4, 5, 6), 7f, 8f, 9f, 10f, 11f), (m.x, m.y, m.z, m.targetOffset, m.yMinLimit, m.yMaxLimit, m.distance, m.minDistance, m.maxDistance));
    }

    [Fact]
    public void A_pinch_spreading_the_fingers_brings_the_camera_closer()
    {
        using var rig = new ShellRig(fixture);
        (CameraMotion m, _) = Orbit(rig);
        Touch Finger(int id, float x, TouchPhase phase) => new() { FingerId = id, Position = new Vector2(x, 100), Phase = phase };
        // One finger goes down first. When the second joins, that frame only records the spread of
        // 100 and leaves the distance at 20.
        rig.Host.Touches(Finger(0, 100, TouchPhase.Stationary));
        rig.Host.Step();
        rig.Host.Touches(Finger(0, 100, TouchPhase.Moved), Finger(1, 200, TouchPhase.Moved));
        rig.Host.Step();
        Assert.Equal(20f, m.distance);
        rig.Host.Touches(Finger(0, 50, TouchPhase.Moved), Finger(1, 250, TouchPhase.Moved));
        rig.Host.Step();
        // The spread grows from 100 to 200, so the distance shrinks by 100 * 5 * 0.003 = 1.5, to
        // 18.5.
        Assert.Equal(20 - 100 * 5 * 0.003f, m.distance, 4);

        // Zoom limits set the wrong way round clamp instead of stopping the camera with an error.
        (m.minDistance, m.maxDistance) = (25, 15);
        rig.Host.Touches(Finger(0, 40, TouchPhase.Moved), Finger(1, 260, TouchPhase.Moved));
        rig.Host.Step();
        // The new spread of 220 asks for about 18.2, which is below the minimum of 25. The minimum
        // wins even though it exceeds the maximum.
        Assert.Equal(25, m.distance);
    }

    [Fact]
    public void The_chapter_camera_ignores_a_drag_past_its_upper_limit_and_the_glide_keeps_it_within_its_limits()
    {
        using var rig = new ShellRig(fixture);
        var go = new GameObject("chapter");
        go.AddComponent<Camera>();
        // Starts above the upper limit of 10 on purpose; the first step pulls the camera back to
        // 10.
        go.Transform.Position = new Vector3(0, 12, 0);
        CameraChapterMotion chapter = go.AddComponent<CameraChapterMotion>();
        chapter.LimitMin = 0;
        chapter.LimitMax = 10;

        rig.Host.Step();
        Assert.Equal(10, go.Transform.Position.Y);

        rig.Host.Pointer.Down(100, 300);
        rig.Host.Step();
        // Dragging down would move the camera up, past the limit, so the drag is dropped: the
        // target stays at its starting 12 while the camera itself is held at 10.
        rig.Host.Pointer.Move(100, 200);
        rig.Host.Step();
        Assert.Equal(12, chapter.targetPosition.Y);
        Assert.Equal(10, go.Transform.Position.Y);

        // The opposite direction leads back into the range and is accepted.
        rig.Host.Pointer.Move(100, 400);
        rig.Host.Step();
        Assert.True(chapter.targetPosition.Y < 10, "a drag upwards moves the camera down");
    }
}
