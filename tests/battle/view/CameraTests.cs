/*
 * Checks the battle camera rig's timed moves: the highlight of a general, the move to a target,
 * the introduce and the opening. Each test starts an engine host with a fixed frame step, builds a
 * rig with Rig, starts a move and advances whole frames, so a duration in seconds becomes a frame
 * count. Callbacks and the Watch routine record the engine time at which a move ends, and
 * AssertPose compares where the rig stands with a small tolerance.
 */
using System.Collections;
using Game.Battle.Toolset;
using RunaEngine;
using RunaEngine.Testing;
using static Game.Battle.Toolset.BattleCameraBehaviour;

namespace Battle.View.Tests;

[Collection(SerialCollection.Name)]
public class CameraTests
{
    // A fortieth of a second: 0.2, 2.4, 2.8, 3.9 and 4.1 s fall on whole frames to within rounding.
    private static readonly EngineOptions Fortieths = new() { FrameStep = 0.025f };

    /// <summary>
    /// This pose differs from the highlight and opening presets, so a rig that ends here has really
    /// been brought back to its default.
    /// </summary>
    private static readonly Vector3 DefaultPosition = new(0, 20, -20);
    private static readonly Quaternion DefaultRotation = Quaternion.Euler(60, 0, 0);

    [Fact]
    public void Highlighting_a_general_tweens_the_rig_to_the_preset_around_the_focus_in_a_fifth_of_a_second()
    {
        using EngineTestHost host = EngineTestHost.Start(Fortieths);
        BattleCameraBehaviour rig = Rig();
        // The target is the focus plus the preset offset: (3, 0, 2) + (0, 10, -17) = (3, 10, -15).
        // At 0.025 s a frame, 0.2 s is 8 frames, so the rig is still on its way after 7 and there
        // after 9.
        rig.SwitchPerspective((int)PerspectiveType.HighlightGeneral, new Vector3(3, 0, 2));
        host.Frames(7);
        Assert.NotEqual(new Vector3(3, 10, -15), rig.Transform.Position);
        host.Frames(2);
        AssertPose(rig, new Vector3(3, 10, -15), Quaternion.Euler(50, 0, 0));
    }

    [Fact]
    public void An_unknown_perspective_raises_and_the_running_move_goes_on()
    {
        using EngineTestHost host = EngineTestHost.Start(Fortieths);
        BattleCameraBehaviour rig = Rig();
        int ended = 0;
        rig.onMoveToTargetEndCallback.AddListener(() => ended++);
        rig.MoveToTarget(Vector3.Zero, 0);
        host.Frames(10);
        // The value has to be rejected before the running move is touched. That move lasts 3.6 s,
        // or 144 frames, and the 10 + 140 frames run here let it end once, at the default pose.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => rig.SwitchPerspective(7, Vector3.Zero));
        Assert.Equal("type", error.ParamName);
        Assert.Equal(7, error.ActualValue);
        host.Frames(140);
        Assert.Equal(1, ended);
        AssertPose(rig, DefaultPosition, DefaultRotation);
    }

    [Fact]
    public void Move_to_target_during_an_introduce_stops_it_silently_and_ends_once_at_the_default_after_its_length()
    {
        using EngineTestHost host = EngineTestHost.Start(Fortieths);
        BattleCameraBehaviour rig = Rig();
        var events = new List<string>();
        rig.onIntroduceSecondStageCallback.AddListener(() => events.Add("second stage"));
        rig.onIntroduceEndCallback.AddListener(() => events.Add("introduce end"));
        rig.onMoveToTargetEndCallback.AddListener(() => events.Add("target end at " + Time.GameTime.ToString("0.000")));
        rig.MoveIntroduceCamera(new Vector3(1, 0, 1));
        // Half a second in, the introduce has raised nothing yet; its first callback would come at
        // 2.4 s.
        host.Frames(20);
        float start = Time.GameTime;

        rig.MoveToTarget(new Vector3(2, 0, 4), 500);
        // 182 frames, or 4.55 s, have now passed since the introduce began, beyond its 2.4 s and
        // 3.9 s callbacks, so an empty list proves that it was stopped. The new move takes 4.1 s,
        // or 164 frames, and ends within the next two.
        host.Frames(162);
        Assert.Empty(events);
        host.Frames(2);
        Assert.Single(events);
        Assert.Equal("target end at " + (start + 4.1f).ToString("0.000"), events[0]);
        AssertPose(rig, DefaultPosition, DefaultRotation);
        host.Frames(200);
        Assert.Single(events);
    }

    /// <summary>
    /// The stay is in milliseconds and adds to a fixed 3.6 s: 500 gives 3.6 + 0.5 = 4.1 s. The
    /// tolerance of 0.03 s is just over one frame.
    /// </summary>
    [Theory]
    [InlineData(0, 3.6f)]
    [InlineData(500, 4.1f)]
    public void Move_to_target_lasts_its_stops_plus_the_stay(int stay, float length)
    {
        using EngineTestHost host = EngineTestHost.Start(Fortieths);
        BattleCameraBehaviour rig = Rig();
        float? endedAt = null;
        rig.onMoveToTargetEndCallback.AddListener(() => endedAt = Time.GameTime);
        float start = Time.GameTime;
        rig.MoveToTarget(Vector3.Zero, stay);
        host.Frames(200);
        Assert.Equal(start + length, endedAt!.Value, 0.03f);
    }

    [Fact]
    public void The_introduce_raises_its_second_stage_at_2_4_seconds_and_ends_at_3_9()
    {
        using EngineTestHost host = EngineTestHost.Start(Fortieths);
        BattleCameraBehaviour rig = Rig();
        var at = new List<(string, float)>();
        float start = Time.GameTime;
        rig.onIntroduceSecondStageCallback.AddListener(() => at.Add(("second", Time.GameTime - start)));
        rig.onIntroduceEndCallback.AddListener(() => at.Add(("end", Time.GameTime - start)));
        rig.MoveIntroduceCamera(new Vector3(5, 0, 5));
        // Five seconds, well past the end at 3.9 s, so a callback raised twice would show as an
        // extra entry in the list.
        host.Frames(200);
        Assert.Equal(["second", "end"], at.Select(a => a.Item1));
        Assert.Equal(2.4f, at[0].Item2, 0.03f);
        Assert.Equal(3.9f, at[1].Item2, 0.03f);
        AssertPose(rig, DefaultPosition, DefaultRotation);
    }

    [Fact]
    public void The_opening_jumps_to_its_pose_rests_and_reaches_the_default_when_the_routine_ends_and_without_one_nothing_moves()
    {
        using EngineTestHost host = EngineTestHost.Start(Fortieths);
        BattleCameraBehaviour rig = Rig();
        rig.Transform.Position = new Vector3(9, 9, 9);
        IEnumerator skipped = rig.PlayOpeningAnimation();
        // An iterator runs nothing until its first MoveNext, so this call is what reads
        // EnableOpening while it is still off. The routine ends at once and leaves the rig at (9,
        // 9, 9).
        Assert.False(skipped.MoveNext());
        Assert.Equal(new Vector3(9, 9, 9), rig.Transform.Position);

        rig.EnableOpening = true;
        float start = Time.GameTime;
        float? finished = null;
        // StartRoutine runs up to the first wait before it returns, so the jump to the opening
        // pose is visible without a frame in between.
        rig.StartRoutine(Watch(rig.PlayOpeningAnimation(), () => finished = Time.GameTime));
        AssertPose(rig, DefaultOpening.Position, DefaultOpening.Rotation);
        // After 31 frames, 0.775 s, the rig still rests. The routine ends at 2.8 s, frame 112, and
        // 121 frames have run by the last pose check.
        host.Frames(31);
        AssertPose(rig, DefaultOpening.Position, DefaultOpening.Rotation);
        host.Frames(90);
        AssertPose(rig, DefaultPosition, DefaultRotation);
        Assert.Equal(start + 2.8f, finished!.Value, 0.03f);
    }

    [Fact]
    public void Rigs_copy_the_presets_so_changing_one_changes_neither_the_other_nor_the_class()
    {
        using EngineTestHost host = EngineTestHost.Start(Fortieths);
        BattleCameraBehaviour first = Rig();
        BattleCameraBehaviour second = Rig();
        first.Transform.Position = new Vector3(1, 2, 3);
        // Writes the first rig's position into its own highlight preset. A preset shared between
        // rigs would send the second rig there too and change the class's value checked at the
        // end.
        first.UseCurrentPositionAsHighlight();
        second.SwitchPerspective((int)PerspectiveType.HighlightGeneral, Vector3.Zero);
        host.Frames(10);
        Assert.Equal(DefaultHighlightGeneral.Position, second.Transform.Position);
        Assert.Equal(new Vector3(0, 10, -17), DefaultHighlightGeneral.Position);
    }

    /// <summary>
    /// Only the default preset is set here; the rig itself stays where its new object was created
    /// until a move or a test places it.
    /// </summary>
    private static BattleCameraBehaviour Rig()
    {
        BattleCameraBehaviour rig = new GameObject("CameraRoot").AddComponent<BattleCameraBehaviour>();
        rig.Default.Position = DefaultPosition;
        rig.Default.Rotation = DefaultRotation;
        return rig;
    }

    /// <summary>
    /// Yielding the inner routine makes this one wait until it ends, so the callback runs at the
    /// moment the inner routine finishes.
    /// </summary>
    private static IEnumerator Watch(IEnumerator routine, Action finished)
    {
        yield return routine;
        finished();
    }

    /// <summary>
    /// Tweened values carry rounding errors, so position may differ by up to a thousandth of a unit
    /// and rotation by a twentieth of a degree.
    /// </summary>
    private static void AssertPose(BattleCameraBehaviour rig, Vector3 position, Quaternion rotation)
    {
        Assert.True(Vector3.Distance(position, rig.Transform.Position) < 1e-3f, $"position {rig.Transform.Position}, expected {position}");
        Assert.True(Quaternion.Angle(rotation, rig.Transform.Rotation) < 0.05f, $"rotation {rig.Transform.EulerAngles}, expected {rotation.EulerAngles}");
    }
}
