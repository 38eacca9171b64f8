/*
 * Checks what tracks do to their owners and which shared state they keep. Transform and animation
 * tracks restore poses on stop, renderer tracks of one owner write into a common property block,
 * and animation and sequence tracks build caches when their sequence is initialised. Snapshots,
 * previews and blocks are kept in static registries that outlive a single test, so tests compare
 * counts with a baseline or a range. Tests typically build a timeline and tracks on an owner, play
 * or initialise the sequence, jump with SetCurrentFrame, and inspect the owner's components.
 */
using nLoom.Dorvi.Runtime.Tracks;
using nLoom.Dorvi.Runtime.Tracks.Caches;
using RunaEngine;

namespace nLoom.Dorvi.Runtime.Tests;

/// <summary>The track classes: pose snapshots, shared property blocks, animation caches, the registries and the scene helpers.</summary>
[Collection(EngineCollection.Name)]
public sealed class TrackTests : EngineTest
{
    /// <summary>
    /// Changes position, rotation and scale together, so a restore that misses one of them is
    /// noticed. The pose depends on the frame: frame 10 gives x = 10 and a turn of 100 degrees.
    /// </summary>
    private static void Move(ProbeEvent e, int frames)
    {
        Transform owner = e.Owner!;
        owner.LocalPosition = new Vector3(frames, 0, 0);
        owner.LocalRotation = Quaternion.Euler(0, frames * 10, 0);
        owner.LocalScale = new Vector3(2, 2, 2);
    }

    [Fact]
    public void Transform_tracks_of_one_owner_share_one_snapshot_and_stop_puts_back_the_pose_of_the_first_init()
    {
        var parent = new GameObject("parent");
        var owner = new GameObject("owner");
        owner.Transform.SetParent(parent.Transform, false);
        owner.Transform.LocalPosition = new Vector3(1, 2, 3);
        owner.Transform.LocalRotation = Quaternion.Euler(0, 30, 0);
        // The value is read back from the transform, so the later comparison is with what the
        // engine actually stored.
        Quaternion rotation = owner.Transform.LocalRotation;
        FSequence sequence = NewSequence(60);
        FTimeline timeline = AddTimeline(sequence, owner.Transform);
        var moving = AddTrack<FTransformTrack>(timeline);
        // The second track sits in another timeline with the same owner, which shows that the
        // snapshot belongs to the owner within the sequence and not to a timeline.
        var other = AddTrack<FTransformTrack>(AddTimeline(sequence, owner.Transform));
        AddEvent(moving, "A", 0, 30).OnUpdate = Move;

        sequence.Play();
        sequence.SetCurrentFrame(10);
        // Detaching during play makes Stop restore the parent as well as the pose. The parent has
        // the identity pose, so the local position stays (10, 0, 0) after the move.
        owner.Transform.SetParent(null, true);
        Assert.Same(moving.Snapshot, other.Snapshot);
        Assert.Equal(new Vector3(10, 0, 0), owner.Transform.LocalPosition);

        sequence.Stop();
        AssertPose();

        // Later initialisations share the snapshot taken first, so a pose changed in between is not captured.
        sequence.Stop(true);
        // Stop(true) forces a new initialisation, and this pose is in place when it happens. Stop
        // must still return to (1, 2, 3), not to (7, 7, 7).
        owner.Transform.LocalPosition = new Vector3(7, 7, 7);
        sequence.Play();
        sequence.SetCurrentFrame(5);
        sequence.Stop();
        AssertPose();

        // Compares parent, position, rotation and scale with the state before the first Play, and
        // is used after both stops.
        void AssertPose()
        {
            Assert.Same(parent.Transform, owner.Transform.Parent);
            Assert.Equal(new Vector3(1, 2, 3), owner.Transform.LocalPosition);
            Assert.Equal(rotation, owner.Transform.LocalRotation);
            Assert.Equal(Vector3.One, owner.Transform.LocalScale);
        }
    }

    [Fact]
    public void An_animation_track_gives_its_owner_an_animator_and_its_stop_restores_the_owners_children_too()
    {
        var owner = new GameObject("owner");
        var arm = new GameObject("arm");
        arm.Transform.SetParent(owner.Transform, false);
        FSequence sequence = NewSequence(60);
        var track = AddTrack<FAnimationTrack>(AddTimeline(sequence, owner.Transform));
        // The event moves the child and leaves the owner alone, so the return to zero after Stop
        // proves that the snapshot reaches below the owner.
        AddEvent(track, "A", 0, 30).OnUpdate = (e, f) => e.Owner!.GetChild(0).LocalPosition = new Vector3(0, f, 0);

        sequence.Play();
        sequence.SetCurrentFrame(12);
        Assert.NotNull(owner.GetComponent<Animator>());
        Assert.Equal(new Vector3(0, 12, 0), arm.Transform.LocalPosition);

        sequence.Stop();

        Assert.Equal(Vector3.Zero, arm.Transform.LocalPosition);
    }

    [Fact]
    public void Renderer_tracks_of_one_owner_clear_their_shared_block_once_a_frame_and_apply_the_values_of_both()
    {
        // A cube primitive comes with a renderer, which the tracks need to have something to apply
        // their block to.
        GameObject owner = GameObject.CreatePrimitive(PrimitiveType.Cube);
        var renderer = owner.GetComponent<Renderer>()!;
        FSequence sequence = NewSequence(60);
        FTimeline timeline = AddTimeline(sequence, owner.Transform);
        var first = AddTrack<FRendererTrack>(timeline);
        var second = AddTrack<FRendererTrack>(timeline);
        // The first track writes "_Flash" only on even frames; the second writes "_Glow" on every frame.
        AddEvent(first, "A", 0, 30).OnUpdate = (e, f) =>
        {
            if (f % 2 == 0) ((FRendererTrack)e.Track!).GetMaterialPropertyBlock()!.SetFloat("_Flash", f);
        };
        AddEvent(second, "B", 0, 30).OnUpdate = (e, f) => ((FRendererTrack)e.Track!).GetMaterialPropertyBlock()!.SetFloat("_Glow", f + 100);
        var applied = new MaterialPropertyBlock();

        sequence.Play();
        sequence.SetCurrentFrame(4);
        renderer.GetPropertyBlock(applied);
        // Both tracks hold the same block. At frame 4 it must carry 4 and 4 + 100 = 104; if the
        // second track cleared it again in the same frame, the first value would be lost.
        Assert.Same(first.GetMaterialPropertyBlock(), second.GetMaterialPropertyBlock());
        Assert.Equal((4f, 104f), (applied.GetFloat("_Flash"), applied.GetFloat("_Glow")));

        // On the odd frame the first track writes nothing. "_Flash" must be gone rather than keep
        // its old 4, which shows that the block is cleared between frames.
        sequence.SetCurrentFrame(5);
        renderer.GetPropertyBlock(applied);
        Assert.False(applied.HasFloat(Shader.PropertyToId("_Flash")));
        Assert.Equal(105f, applied.GetFloat("_Glow"));

        sequence.Stop();
        Assert.True(IsEmpty(renderer));
    }

    /// <summary>
    /// Reads the renderer's block into a fresh one, so values left over from an earlier read cannot
    /// affect the answer.
    /// </summary>
    private static bool IsEmpty(Renderer renderer)
    {
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        return block.IsEmpty;
    }

    [Fact]
    public void A_renderer_track_on_a_sprite_renderer_applies_no_property_block()
    {
        var owner = new GameObject("sprite", typeof(SpriteRenderer));
        FSequence sequence = NewSequence(60);
        var track = AddTrack<FRendererTrack>(AddTimeline(sequence, owner.Transform));
        AddEvent(track, "A", 0, 30);

        sequence.Play();
        sequence.SetCurrentFrame(3);

        // For a sprite renderer the track offers no block at all, so an event that writes
        // properties has to be ready for null.
        Assert.Null(track.GetMaterialPropertyBlock());
        Assert.False(owner.GetComponent<SpriteRenderer>()!.HasPropertyBlock());
    }

    /// <summary>An owner whose animator plays "Base Layer.Move", a one-second clip moving it from x 0 to x 1, and a track of one Play Animator event over its whole sequence.</summary>
    private static (FSequence Sequence, FAnimationTrack Track, GameObject Owner) AnimatedSequence(int frames, CacheMode mode, bool animatorHasController = true)
    {
        var clip = new AnimationClip { Name = "Move" };
        // The curve is linear from 0 to 1 over one second, so at 60 frames per second the expected
        // x is simply frame / 60.
        clip.SetCurve("", typeof(Transform), "LocalPosition.X", AnimationCurve.Linear(0, 0, 1, 1));
        var controller = new AnimatorController();
        controller.AddLayer("Base Layer").AddState("Move", clip);
        var owner = new GameObject("owner");
        Animator animator = owner.AddComponent<Animator>();
        // The track gets the controller in either case. Leaving it off the animator makes the bake
        // fail while the event can still play.
        if (animatorHasController) animator.Controller = controller;
        FSequence sequence = NewSequence(frames);
        var track = AddTrack<FAnimationTrack>(AddTimeline(sequence, owner.Transform));
        track.SetEventType(typeof(nLoom.Dorvi.Runtime.Events.Animation.FPlayAnimationEvent));
        track.AnimatorController = controller;
        track.LayerId = 0;
        track.CacheMode = mode;
        var move = FEvent.Create<nLoom.Dorvi.Runtime.Events.Animation.FPlayAnimationEvent>(new FrameRange(0, frames));
        move.AnimationClip = clip;
        // The hash is taken from the full state path, layer name included, and must match the
        // layer and state added above.
        move.StateHash = Animator.StringToHash("Base Layer.Move");
        track.Add(move);
        return (sequence, track, owner);
    }

    /// <summary>
    /// Asking for both directions lets the recording drive the pose forwards and backwards. The
    /// checks go from the finished bake, through 30 frames forward (x = 0.5) and 20 back (frame 10,
    /// x = 10 / 60), to a jump to frame 45 (x = 0.75).
    /// </summary>
    [Fact]
    public void An_animation_bake_records_the_whole_sequence_and_the_track_plays_from_it_both_ways()
    {
        (FSequence sequence, FAnimationTrack track, GameObject owner) = AnimatedSequence(60, CacheMode.RuntimeForward | CacheMode.RuntimeBackwards);
        Animator animator = owner.GetComponent<Animator>()!;

        // Playing initialises the sequence, which bakes; the bake leaves the sequence playing from its start.
        sequence.Play();

        // The preview is looked up by sequence and owner, and must be the very object the track
        // holds as its cache.
        FAnimationTrackCache cache = FAnimationTrack.GetAnimationPreview(sequence, owner.Transform)!;
        Assert.True(cache.IsBuilt);
        Assert.Same(cache, track.Cache);
        Assert.Equal([new FrameRange(0, 60)], cache.ValidFrameRanges);
        // Frame 0 is shown by an advance of 0, then one advance per frame: 60 steps of 1/60 s.
        Assert.Equal((0f, 1f), (animator.RecorderStartTime, animator.RecorderStopTime), new ToleranceComparer(1e-5f));
        Assert.True(sequence.IsPlaying);
        Assert.Equal(0, sequence.CurrentFrame);

        // The track shows the recording: the animator is in playback at the sequence's time.
        Host.Frames(30);
        Assert.Equal(AnimatorRecorderMode.Playback, animator.RecorderMode);
        Assert.Equal(0.5f, owner.Transform.LocalPosition.X, 3);

        // Backwards the events would not undo the pose; the recording shows it at every frame.
        sequence.Speed = -1;
        Host.Frames(20);
        Assert.Equal(10, sequence.CurrentFrame);
        Assert.Equal(10 / 60f, owner.Transform.LocalPosition.X, 3);
        sequence.SetCurrentFrame(45);
        Assert.Equal(0.75f, owner.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// Adding 1/60 sixty times in floating point need not give exactly 1, so the recorder times are
    /// compared within a tolerance.
    /// </summary>
    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) <= tolerance && MathF.Abs(a.Item2 - b.Item2) <= tolerance;

        /// <summary>
        /// Equality within a tolerance has no matching buckets, so a constant is the hash that
        /// keeps equal pairs on equal codes.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }

    [Fact]
    public void A_failed_animation_bake_keeps_the_sequences_frame_and_play_state_and_the_track_plays_its_events()
    {
        // Until its first event gives it one, the owner's animator has no controller: nothing can be recorded.
        (FSequence sequence, FAnimationTrack track, GameObject owner) = AnimatedSequence(60, CacheMode.RuntimeForward, animatorHasController: false);
        Animator animator = owner.GetComponent<Animator>()!;

        // Play still tries to bake. The failure must leave the sequence playing at frame 0, with a
        // preview that exists but is not built and a track that reports no cache.
        sequence.Play();

        Assert.True(sequence.IsPlaying);
        Assert.Equal(0, sequence.CurrentFrame);
        Assert.False(track.HasCache);
        Assert.False(FAnimationTrack.GetAnimationPreview(sequence, owner.Transform)!.IsBuilt);
        // The event runs the animator itself.
        Host.Frames(20);
        Assert.Equal(20, sequence.CurrentFrame);
        // The recorder is not in use here, so x = 20 / 60 comes from the event playing the
        // animator live.
        Assert.Equal(AnimatorRecorderMode.Offline, animator.RecorderMode);
        Assert.Equal(20 / 60f, owner.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void The_registries_forget_destroyed_sequences_and_owners()
    {
        // A pooled sequence rebound to one owner after another keeps snapshots of live owners only.
        FSequence pooled = NewSequence(60);
        var first = new GameObject("first");
        AddTrack<FTransformTrack>(AddTimeline(pooled, first.Transform));
        pooled.Play();
        EngineObject.DestroyImmediate(first);
        // The reset makes the next Play initialise again for the new owner. By then the first
        // owner is destroyed, and its snapshot must be dropped, leaving a count of 1.
        pooled.Stop(true);
        pooled.ReplaceMainOwner(new GameObject("second").Transform);
        pooled.Play();
        Assert.Equal(1, FTransformTrack.OwnerCount(pooled));

        // A destroyed sequence takes its snapshots and animation caches with it.
        int snapshots = FTransformTrack.SnapshotSequenceCount;
        int previews = FAnimationTrack.PreviewSequenceCount;
        FSequence animated = NewSequence(60);
        var track = AddTrack<FAnimationTrack>(AddTimeline(animated, new GameObject("avatar").Transform));
        track.CacheMode = CacheMode.RuntimeForward;
        animated.Play();
        Assert.Equal((snapshots + 1, previews + 1), (FTransformTrack.SnapshotSequenceCount, FAnimationTrack.PreviewSequenceCount));
        EngineObject.Destroy(animated.GameObject);
        // Destroy takes effect in this step; the registries are expected to be back at their
        // baseline after it.
        Host.Step();
        Assert.Equal((snapshots, previews), (FTransformTrack.SnapshotSequenceCount, FAnimationTrack.PreviewSequenceCount));

        // Property blocks of owners that no longer exist are dropped as new owners come.
        for (int i = 0; i < 40; i++)
        {
            // Each round leaves a block whose owner is gone, because sequence and owner are
            // destroyed at once.
            GameObject owner = GameObject.CreatePrimitive(PrimitiveType.Quad);
            FSequence sequence = NewSequence(60);
            AddTrack<FRendererTrack>(AddTimeline(sequence, owner.Transform));
            sequence.Play();
            EngineObject.DestroyImmediate(sequence.GameObject);
            EngineObject.DestroyImmediate(owner);
        }
        // Dead blocks are allowed to linger for a while, so the count need not be 1, but after 40
        // owners it must stay within 17.
        Assert.InRange(FRendererTrack.BlockCount, 1, 17);
    }

    [Fact]
    public void The_particle_track_finds_the_first_particle_system_below_its_owner_and_the_sequence_track_its_sequence()
    {
        var owner = new GameObject("owner");
        var fx = new GameObject("fx", typeof(ParticleSystem));
        fx.Transform.SetParent(owner.Transform, false);
        // The object is inactive, so the search for a particle system has to include inactive
        // children.
        fx.SetActive(false);
        FSequence nested = FSequence.CreateSequence(owner);
        FSequence sequence = NewSequence(60);
        FTimeline timeline = AddTimeline(sequence, owner.Transform);
        var particles = AddTrack<FParticleTrack>(timeline);
        var sub = AddTrack<FSequenceTrack>(timeline);

        // Init alone is enough for the tracks to find their targets; nothing is played.
        sequence.Init();

        Assert.Same(fx.GetComponent<ParticleSystem>(), particles.ParticleSystem);
        Assert.Same(nested, sub.OwnerSequence);
        Assert.Equal((CacheMode)5, sub.RequiredCacheMode);
        Assert.Equal((CacheMode)7, sub.AllowedCacheMode);
    }

    [Fact]
    public void A_sequence_track_cache_has_the_nested_sequence_make_the_caches_of_the_outer_direction_and_clears_them()
    {
        var owner = new GameObject("owner");
        FSequence nested = FSequence.CreateSequence(owner);
        var avatar = new GameObject("avatar");
        FTimeline nestedTimeline = FTimeline.Create(avatar.Transform);
        // The nested timeline is added to the first container that CreateSequence provides. Its
        // animation track targets a separate avatar, so a preview found for that avatar must come
        // from the nested sequence.
        nested.Containers[0].Add(nestedTimeline);
        var animation = AddTrack<FAnimationTrack>(nestedTimeline);
        animation.CacheMode = CacheMode.RuntimeForward;
        FSequence sequence = NewSequence(60);
        var sub = AddTrack<FSequenceTrack>(AddTimeline(sequence, owner.Transform));
        sub.CacheMode = CacheMode.RuntimeForward;

        // Only the outer sequence is initialised here. Building the sequence track's cache is what
        // makes the nested sequence create its own animation preview.
        sequence.Init();

        Assert.IsType<FSequenceTrackCache>(sub.Cache);
        Assert.True(sub.Cache!.IsBuilt);
        Assert.NotNull(FAnimationTrack.GetAnimationPreview(nested, avatar.Transform));

        // Clearing goes the same way down: the outer call removes the sequence track's cache and
        // the nested preview too.
        sequence.DestroyTrackCaches();

        Assert.False(sub.HasCache);
        Assert.Null(FAnimationTrack.GetAnimationPreview(nested, avatar.Transform));
    }

    [Fact]
    public void Scene_helpers_name_paths_bound_renderers_and_visit_components()
    {
        var a = new GameObject("A");
        var b = new GameObject("B", typeof(MeshFilter));
        b.Transform.SetParent(a.Transform, false);
        var c = new GameObject("C", typeof(MeshFilter));
        c.Transform.SetParent(b.Transform, false);
        // The deepest object is inactive, yet it must still be visited and receive the layer. Both
        // helpers therefore cover inactive descendants.
        c.SetActive(false);
        Assert.Equal("A/B", b.Transform.GetHierarchyPath());

        var visited = new List<string>();
        b.Transform.TravelSelfAndChildren<MeshFilter>(f => visited.Add(f.Name));
        // The parent is visited before its child, and the starting object counts as the first.
        Assert.Equal(["B", "C"], visited);

        a.SetLayerRecursive(5);
        Assert.Equal(5, c.Layer);

        GameObject far = GameObject.CreatePrimitive(PrimitiveType.Cube);
        far.Transform.Position = new Vector3(100, 50, -20);
        Bounds bounds = far.Transform.CalcBounds();
        // The bounds hold the world origin as well as the cube. The unit cube reaches 0.5 from its
        // centre, so a point 0.4 away on each axis lies inside.
        Assert.True(bounds.Contains(Vector3.Zero));
        Assert.True(bounds.Contains(new Vector3(100.4f, 50.4f, -20.4f)));
        // An existing component is returned as it is; a second one is not added.
        Assert.Same(far.GetComponent<MeshFilter>(), far.GetOrAddComponent<MeshFilter>());
    }
}
