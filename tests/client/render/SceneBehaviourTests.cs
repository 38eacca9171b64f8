/*
 * Runs small scene behaviours on a shell engine rig and checks where they leave their transforms
 * once frames have passed. A test builds its objects in code, sets the fields of the behaviour,
 * steps the host and then reads positions and rotations. The rounding rule for device acceleration
 * is a pure function and is checked without an engine.
 */
using Game.Base;
using Game.Base.Scene;
using RunaEngine;

namespace Game.Tests.Render;

[Collection(ShellCollection.Name)]
public sealed class SceneBehaviourTests(ShellFixture fixture)
{
    [Fact]
    public void Auto_rotate_turns_a_quarter_per_second_about_the_vertical_or_circles_its_centre()
    {
        using var rig = new ShellRig(fixture);
        AutoRotate spinner = new GameObject("Spinner").AddComponent<AutoRotate>();
        spinner.rotateSpeed = new Vector3(0, 90, 0);
        var centre = new GameObject("Centre");
        AutoRotate orbiter = new GameObject("Orbiter").AddComponent<AutoRotate>();
        orbiter.rotateSpeed = new Vector3(0, 90, 0);
        orbiter.targetCenter = centre.Transform;
        orbiter.Transform.Position = new Vector3(0, 0, 1);

        // Eight frames make one second here, so 90 degrees per second is a quarter turn: both the
        // spinner's forward and the orbiter's position go from (0, 0, 1) to (1, 0, 0).
        rig.Host.Frames(8);

        Vector3 forward = spinner.Transform.Rotation * new Vector3(0, 0, 1);
        Assert.Equal(1f, forward.X, 3);
        Assert.Equal(0f, forward.Z, 3);
        Assert.Equal(1f, orbiter.Transform.Position.X, 3);
        Assert.Equal(0f, orbiter.Transform.Position.Z, 3);
        // Circling a centre moves the orbiter but must not turn it.
        Assert.Equal(Quaternion.Identity, orbiter.Transform.Rotation);
    }

    [Fact]
    public void Sync_position_keeps_the_last_position_once_its_target_is_gone()
    {
        using var rig = new ShellRig(fixture);
        var target = new GameObject("Target");
        SyncPosition follower = new GameObject("Follower").AddComponent<SyncPosition>();
        follower.Target = target.Transform;
        target.Transform.Position = new Vector3(1, 2, 3);
        rig.Host.Step();

        EngineObject.DestroyImmediate(target);
        // The follower updates here with a target that is already gone.
        rig.Host.Step();

        Assert.Equal(new Vector3(1, 2, 3), follower.Transform.Position);
    }

    /// <summary>
    /// The sign matters: rounding down would turn -0.19 into -0.2, and rounding to nearest would
    /// turn 0.19 into 0.2.
    /// </summary>
    [Theory]
    [InlineData(0.19f, 0.1f)]
    [InlineData(-0.19f, -0.1f)]
    [InlineData(0.09f, 0f)]
    public void Device_acceleration_is_cut_towards_zero_to_tenths(float acceleration, float used) =>
        Assert.Equal(used, AccelerativeCamera.CutToTenth(acceleration), 5);
}
