/*
 * Checks how a battle time scale reaches the engine components of objects below the view roots.
 * Most tests go through SetScale, which writes the scale to the battle state and runs a controller
 * frame; the others call a root's TimeScaleController, or the snapshot methods of the contexts,
 * directly. Node builds an object carrying the components concerned, and its AssertScale reads the
 * scale back from them. Objects placed under a root get one Host.Step before their scale is
 * checked.
 */
using Battle.View.Base;
using Battle.View.BattleState;
using Battle.View.BattleState.System.TimeScale;
using Battle.View.Constants;
using nLoom.Core.Behaviours;
using nLoom.Dorvi.Runtime;
using nLoom.Lockstep.Core;
using Platform.Tween;
using Quarn.Battle.View;
using RunaEngine;

namespace Battle.View.Tests;

[Collection(SerialCollection.Name)]
public class TimeScaleTests
{
    [Fact]
    public void Scale_0_pauses_everything_below_the_roots_and_a_positive_scale_resumes_and_is_written()
    {
        using ViewWorld world = ViewWorld.Open();
        ViewContexts contexts = world.Contexts;
        // The child hangs below the parent and the effect below a different root, so a scale that
        // stopped at direct children, or at one root, would fail the loops below.
        Node parent = Node.Under(GameObjectRoots.GetRoot(ViewConst.ThingsRootName).Transform, "parent");
        Node child = Node.Under(parent.Object.Transform, "child");
        Node effect = Node.Under(GameObjectRoots.GetRoot("Objects").Transform, "effect");
        world.Host.Step();

        SetScale(world, 0);
        // The paused flag is derived from the scale: 0 sets it and 0.5 clears it again further
        // down.
        Assert.True(contexts.viewBattleState.isPaused);
        foreach (Node node in (Node[])[parent, child, effect])
        {
            node.AssertScale(0);
            Assert.True(node.Sequence.IsPaused);
            Assert.False(node.Behaviour.Enabled);
            Assert.True(node.Sequence.IsPaused);
        }

        SetScale(world, 0.5f);
        Assert.False(contexts.viewBattleState.isPaused);
        foreach (Node node in (Node[])[parent, child, effect])
        {
            node.AssertScale(0.5f);
            Assert.True(node.Sequence.IsPlaying);
            Assert.True(node.Behaviour.Enabled);
            Assert.False(node.Trail.IsPaused());
        }

        // The same positive scale again resumes what other code paused.
        child.Sequence.Pause();
        child.Behaviour.Enabled = false;
        // The scale is 0.5 already, so this passes only if writing an equal value still makes the
        // systems act; skipping unchanged scales would leave the child paused.
        SetScale(world, 0.5f);
        Assert.True(child.Sequence.IsPlaying && child.Behaviour.Enabled);
    }

    [Fact]
    public void A_node_joining_at_scale_0_gets_0_on_its_own_components_and_stays_enabled_and_playing()
    {
        using ViewWorld world = ViewWorld.Open();
        SetScale(world, 0);
        // The node is created after the frame that handled scale 0, so only the engine step below
        // can bring the scale to it.
        Node late = Node.Under(GameObjectRoots.GetRoot(ViewConst.SkillsRootName).Transform, "late");
        world.Host.Step();

        late.AssertScale(0);
        // This differs from nodes that were present when the scale became 0: those are paused and
        // disabled, while a late one only has 0 written to its components.
        Assert.True(late.Behaviour.Enabled);
        Assert.True(late.Sequence.IsPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_node_moved_between_roots_keeps_the_new_roots_scale_whichever_controller_runs_first(bool newRootFirst)
    {
        using ViewWorld world = ViewWorld.Open();
        SetScale(world, 0.5f);
        Transform things = GameObjectRoots.GetRoot(ViewConst.ThingsRootName).Transform;
        Transform buffs = GameObjectRoots.GetRoot(ViewConst.BuffsRootName).Transform;
        Node node = Node.Under(things, "moved");
        world.Host.Step();
        node.AssertScale(0.5f);

        // A root's own scale, as when the roots were set apart.
        buffs.GetComponent<TimeScaleController>()!.SetTimeScale(2f);
        node.Object.Transform.SetParent(buffs, false);
        // With newRootFirst the buffs controller takes the node in before the things controller
        // lets it go, so letting go must not overwrite the scale just given. In the other order
        // the node is dropped first and taken in afterwards.
        TimeScaleController first = (newRootFirst ? buffs : things).GetComponent<TimeScaleController>()!;
        TimeScaleController second = (newRootFirst ? things : buffs).GetComponent<TimeScaleController>()!;
        var listed = new List<Transform>();
        foreach (TimeScaleController controller in (TimeScaleController[])[first, second])
        {
            // Both calls below compare against this one list of the transforms now under the root:
            // the first takes in those not yet tracked, the second drops tracked ones that are
            // gone. The list is shared by the two controllers, so it is emptied in between.
            listed.Clear();
            controller.Transform.GetComponentsInChildren(true, listed);
            controller.DetectAndTrackNewChildren(listed);
            controller.DetectAndUnTrackChildren(listed);
        }

        // The new root's 2 has to win over the old root's 0.5 in both orders.
        node.AssertScale(2f);
    }

    [Fact]
    public void Reverting_an_object_restores_its_snapshot_and_those_of_two_children_and_can_forget_them()
    {
        using ViewWorld world = ViewWorld.Open();
        ViewContexts contexts = world.Contexts;
        // Each object gets a speed of its own, so a revert that gave the parent's values to its
        // children would show up in the comparison.
        Node parent = Node.Under(null, "parent", speed: 2f);
        Node first = Node.Under(parent.Object.Transform, "first", speed: 3f);
        Node second = Node.Under(first.Object.Transform, "second", speed: 4f);
        // This child never gets a snapshot, so the revert has to pass over it without failing.
        Node.Under(parent.Object.Transform, "unrecorded");
        foreach (Node node in (Node[])[parent, first, second])
        {
            // The snapshot has to come before the scale: taken afterwards, it would record the
            // slowed speed as the one to restore.
            contexts.TryTakeSnapshot(node.Object.Transform);
            contexts.ApplyTimeScale(node.Object.Transform, 0.25f);
        }

        // The scale multiplies the object's own speed: 2 × 0.25 = 0.5.
        Assert.Equal(0.5f, parent.Sequence.Speed);
        // One call on the parent also restores the objects below it at any depth shown here: first
        // is its child, second its grandchild.
        contexts.RevertFromSnapshot(parent.Object.Transform, destroySnapshotAfterRevert: true);
        Assert.Equal((2f, 3f, 4f), (parent.Sequence.Speed, first.Sequence.Speed, second.Sequence.Speed));
        Assert.Equal((2f, 3f, 4f), (parent.Animator.Speed, first.Animator.Speed, second.Animator.Speed));
        Assert.Empty(contexts.viewBattleState.gameObjectSnapshots.Value);
    }

    [Fact]
    public void A_trail_added_after_the_snapshot_runs_at_the_scale_applied()
    {
        using ViewWorld world = ViewWorld.Open();
        ViewContexts contexts = world.Contexts;
        var go = new GameObject("trail later");
        // The object has no components yet, so the snapshot holds nothing about the trail added
        // next; applying a scale must still work without a recorded value.
        contexts.TryTakeSnapshot(go.Transform);
        TrailRendererEx trail = go.AddComponent<TrailRendererEx>();
        contexts.ApplyTimeScale(go.Transform, 0.5f);
        Assert.Equal(0.5f, trail.TimeScale);
    }

    [Fact]
    public void Tear_down_takes_the_controllers_off_the_roots()
    {
        using ViewWorld world = ViewWorld.Open();
        GameObject things = GameObjectRoots.GetRoot(ViewConst.ThingsRootName);
        // Without this check the last assertion would also pass if the root had never had a
        // controller.
        Assert.NotNull(things.GetComponent<TimeScaleController>());
        world.Controller.Destroy();
        world.Host.Step();
        Assert.Null(things.GetComponent<TimeScaleController>());
    }

    /// <summary>
    /// Writing the scale only changes the battle state; the components follow when EnterFrame runs
    /// the systems.
    /// </summary>
    private static void SetScale(ViewWorld world, float scale)
    {
        world.Contexts.viewBattleState.ReplaceTimeScale(FixedPoint.FromFloat(scale));
        world.Controller.EnterFrame();
    }

    /// <summary>An object with one component of each of the seven kinds that follow the time scale, and a view behaviour.</summary>
    private sealed record Node(GameObject Object, FSequence Sequence, Animator Animator, ParticleSystem Particles,
        TrailRendererEx Trail, MethodInvoker Invoker, RunningTweensBehaviour Tweens, AnimationState State, Tween Tween, ThingIdentity Behaviour)
    {
        /// <summary>
        /// A null parent leaves the object at the top level, outside the view roots. The speed goes
        /// to the sequence and the animator only; the other components keep their defaults.
        /// </summary>
        public static Node Under(Transform? parent, string name, float speed = 1f)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(parent, false);
            FSequence sequence = go.AddComponent<FSequence>();
            sequence.Length = 600000;
            sequence.Speed = speed;
            sequence.Play();
            Animator animator = go.AddComponent<Animator>();
            animator.Speed = speed;
            var clip = new AnimationClip { Name = "clip" };
            Animation animation = go.AddComponent<Animation>();
            // The clip must be added under this name before the state is looked up with the same
            // name at the end.
            animation.AddClip(clip, "clip");
            var tween = Platform.Tween.Tweens.Play(TransformTweens.MoveTo(go.Transform, Vector3.One, 100f));
            RunningTweensBehaviour tweens = go.AddComponent<RunningTweensBehaviour>();
            // AssertScale reads the tween itself, so it proves that a scale given to the behaviour
            // is passed on to the tweens added to it.
            tweens.AddTween(tween);
            return new Node(go, sequence, animator, go.AddComponent<ParticleSystem>(), go.AddComponent<TrailRendererEx>(),
                go.AddComponent<MethodInvoker>(), tweens, animation["clip"]!, tween, go.AddComponent<ThingIdentity>());
        }

        /// <summary>
        /// Equality with the bare scale is meant for nodes made at the default speed of 1. Tests
        /// that pass another speed compare the speeds themselves.
        /// </summary>
        public void AssertScale(float scale)
        {
            Assert.Equal(scale, State.Speed);
            Assert.Equal(scale, Animator.Speed);
            Assert.Equal(scale, Particles.Main.SimulationSpeed);
            Assert.Equal(scale, Sequence.TimeScale);
            Assert.Equal(scale, Trail.TimeScale);
            Assert.Equal(scale, Invoker.TimeScale);
            Assert.Equal(scale, Tween.TimeScale);
        }
    }
}
