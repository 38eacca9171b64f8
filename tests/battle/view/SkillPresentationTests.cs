/*
 * Runs skill entities through whole view frames and checks which object each one shows, how fast
 * its sequence plays and when it goes. A test opens a world whose loader knows a few named
 * sequences, adds the caster, bullet or target as things, and then builds a skill entity with
 * Cast, Shot or Hit. The view systems pick that entity up in the next controller frame, and engine
 * steps of 0.125 s then move its sequence and delays on. Shown and ShownObjects read the outcome
 * back, one from the entity and the other from the scene root that holds the skill objects.
 */
using Battle.Com.Context.Combat;
using Battle.View.Base;
using Battle.View.Constants;
using nLoom.Dorvi.Runtime;
using nLoom.Lockstep.Core;
using Quarn.Battle.View;
using Quarn.SkillEditor.Runtime.Skills;
using Quarn.Testing;
using RunaEngine;
using static Battle.View.Tests.PresentationFixtures;

namespace Battle.View.Tests;

/// <summary>
/// xUnit runs tests of one collection one after another. These need that because the scene root
/// counted by ShownObjects is looked up by name through a static class, so two worlds at once could
/// count each other's objects.
/// </summary>
[Collection(SerialCollection.Name)]
public class SkillPresentationTests
{
    // Sequence lengths in frames at 60 per second; the engine steps 0.125 s.
    private const int Short = 15;
    /// <summary>
    /// 600 frames are 10 s, or about 6.7 s at speed 1.5, longer than the tests here run, so a long
    /// segment is left only through its duration or its owner. Short is 0.25 s, two engine steps at
    /// speed 1.
    /// </summary>
    private const int Long = 600;

    /// <summary>A view whose asset loader makes the sequences "cast", "loop" and "end" (authored speed 1.5), "track", "hit" and "plain" (no sequence).</summary>
    private static ViewWorld Open()
    {
        ViewWorld world = ViewWorld.Start();
        var bundler = new PrototypeBundler();
        var shelf = new GameObject("Prototypes");
        // Under an inactive parent the prototypes stay out of play while their own active flag
        // remains set, so a copy placed under an active parent comes alive by itself.
        shelf.SetActive(false);
        foreach ((string path, int frames) in new[] { ("cast", Short), ("loop", Long), ("end", Long), ("track", Short), ("hit", Short) })
        {
            var obj = new GameObject(path);
            obj.Transform.SetParent(shelf.Transform, false);
            FSequence sequence = FSequence.CreateSequence(obj);
            sequence.Length = frames;
            sequence.DefaultSpeed = 1.5f;
            bundler.Prototypes[path] = obj;
        }

        // Loads like the others but carries no FSequence, which separates a missing sequence from
        // a missing asset.
        var plain = new GameObject("plain");
        plain.Transform.SetParent(shelf.Transform, false);
        bundler.Prototypes["plain"] = plain;
        // The loader goes in between Start and Create, so whatever Create builds already finds it
        // in the context.
        world.Context.Bundler = bundler;
        world.Create();
        return world;
    }



    /// <summary>
    /// A null path leaves that segment's component off the entity, and duration counts only
    /// together with a continuous path. The caster is id 1, so a test must first add a thing with
    /// that id. The guid "g" comes back in the error text when no view can be made.
    /// </summary>
    private static ViewSkillEntity Cast(ViewContexts contexts, string? cast, string? continuous, float duration, string? ending, float speed = 1f)
    {
        ViewSkillEntity entity = contexts.viewSkill.CreateEntity();
        entity.AddSkillCastContext(1, 0, new SkillConfData { RawSkillData = new ActiveSkillData { Guid = "g" } });
        entity.AddSkillCastSpeedScale(FixedPoint.FromFloat(speed));
        entity.AddSkillCasterId(1);
        if (cast != null)
        {
            entity.AddSkillSequence(cast);
        }

        if (continuous != null)
        {
            entity.AddSkillContinuousSequence(continuous, duration, false);
        }

        if (ending != null)
        {
            entity.AddSkillEndingSequence(ending);
        }

        return entity;
    }

    // The prototype's name, without the mark the engine gives a copy.
    private static string? Shown(ViewSkillEntity entity) => entity.hasSkillView ? entity.skillView.Value.Name.Replace("(Copy)", "", StringComparison.Ordinal) : null;

    /// <summary>
    /// Counts the objects in the scene rather than the entities, which also catches an object left
    /// behind after its entity moved on to another segment.
    /// </summary>
    private static int ShownObjects() => GameObjectRoots.GetRoot(ViewConst.SkillsRootName).Transform.ChildCount;

    /// <summary>
    /// The authored speed is 1.5, so a cast speed of 2 gives 1.5 / 2 = 0.75. Zero and negative cast
    /// speeds do not divide at all and leave 1.5.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.75f)]
    [InlineData(0f, 1.5f)]
    [InlineData(-1f, 1.5f)]
    public void Every_segment_of_a_cast_plays_at_its_authored_speed_divided_by_a_positive_cast_speed(float castSpeed, float played)
    {
        using ViewWorld world = Open();
        ThingWithModel(world.Contexts, 1, Vector3.Zero);
        ViewSkillEntity cast = Cast(world.Contexts, "cast", "loop", 0.25f, "end", castSpeed);
        // Takes an entry only when the shown name changes, so the list holds the order of the
        // segments, each with the speed it had when first seen.
        var seen = new List<(string?, float)>();
        world.Controller.EnterFrame();
        // Twelve frames are 1.5 s. At speed 0.75 the cast segment needs 0.25 / 0.75 = 0.33 s and
        // the loop is held for 0.25 s, which leaves time to reach the ending but not to finish it.
        for (int i = 0; i < 12; i++)
        {
            if (cast.hasSkillView && (seen.Count == 0 || seen[^1].Item1 != Shown(cast)))
            {
                seen.Add((Shown(cast), cast.skillView.Value.GetComponent<FSequence>()!.Speed));
            }

            Frame(world);
        }

        Assert.Equal([("cast", played), ("loop", played), ("end", played)], seen);
        Assert.Equal(1, ShownObjects());
    }

    /// <summary>
    /// Three casts without a cast segment start in one frame: one holds its loop for 1 s, one has a
    /// loop of zero duration and is already at its ending, and one has an ending alone.
    /// </summary>
    [Fact]
    public void Without_a_cast_segment_the_continuous_one_starts_that_frame_and_with_no_duration_the_ending_starts_at_once()
    {
        using ViewWorld world = Open();
        ThingWithModel(world.Contexts, 1, Vector3.Zero);
        ViewSkillEntity held = Cast(world.Contexts, null, "loop", 1f, "end");
        ViewSkillEntity instant = Cast(world.Contexts, null, "loop", 0f, "end");
        // An ending is entered from the segment before it, so a cast with nothing but an ending
        // shows no object. That is why two objects are counted for three casts.
        ViewSkillEntity endingOnly = Cast(world.Contexts, null, null, 0f, "end");
        world.Controller.EnterFrame();
        world.Host.Step();

        Assert.Equal(("loop", "end", null), (Shown(held), Shown(instant), Shown(endingOnly)));
        Assert.Equal(2, ShownObjects());
    }

    /// <summary>
    /// Ten frames at scale zero are 1.25 s of engine time, well over the 0.5 s delay, so still
    /// seeing the loop proves that the delay counts scaled time.
    /// </summary>
    [Fact]
    public void A_paused_battle_holds_the_continuous_delay()
    {
        using ViewWorld world = Open();
        ThingWithModel(world.Contexts, 1, Vector3.Zero);
        world.Contexts.viewBattleState.ReplaceTimeScale(FixedPoint.Zero);
        ViewSkillEntity cast = Cast(world.Contexts, null, "loop", 0.5f, "end");
        for (int i = 0; i < 10; i++)
        {
            Frame(world);
        }

        Assert.Equal("loop", Shown(cast));
        // The new scale reaches the invoker in the next view frame; from the frame after, 0.5 s is four frames,
        // and the invoker sees its countdown run out in the step after the last one.
        world.Contexts.viewBattleState.ReplaceTimeScale(FixedPoint.One);
        // Five frames are one for the scale to arrive and four for the delay; the sixth, below, is
        // the one that switches to the ending.
        for (int i = 0; i < 5; i++)
        {
            Frame(world);
        }

        Assert.Equal("loop", Shown(cast));
        Frame(world);
        Assert.Equal("end", Shown(cast));
    }

    /// <summary>
    /// Both ways of losing the caster must end the cast, although its ending sequence would still
    /// have seconds to play.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_caster_destroyed_or_dying_in_its_ending_loses_the_object_at_the_next_cleanup(bool destroyed)
    {
        using ViewWorld world = Open();
        ViewThingEntity caster = ThingWithModel(world.Contexts, 1, Vector3.Zero);
        ViewSkillEntity cast = Cast(world.Contexts, null, "loop", 0f, "end");
        world.Controller.EnterFrame();
        // The object and its sequence are fetched now because the entity can no longer supply them
        // after the cleanup.
        GameObject ending = cast.skillView.Value;
        FSequence sequence = ending.GetComponent<FSequence>()!;
        Assert.Equal(1, sequence.OnFinishedCallback.ListenerCount);

        if (destroyed)
        {
            caster.isDestroyed = true;
        }
        else
        {
            caster.isAvatarDying = true;
        }

        // Holds before any frame has run: the cast is marked in the same call that changes the
        // caster, and only the cleanup waits for the next frame.
        Assert.True(cast.isDestroyed);
        world.Controller.EnterFrame();
        Assert.False(cast.isEnabled);
        Assert.Equal(0, sequence.OnFinishedCallback.ListenerCount);
        world.Host.Step();
        // The local still holds a reference, so this relies on the engine's own equality, by which
        // a destroyed object equals null. It becomes true only after the engine step.
        Assert.True(ending == null);
    }

    /// <summary>
    /// Two errors are expected under the skill tag, one naming the object without a sequence and
    /// one naming the caster and the skill guid. The object must be gone from the scene as well as
    /// from the entity.
    /// </summary>
    [Fact]
    public void An_object_without_a_sequence_is_logged_and_gone_in_its_frame()
    {
        using ViewWorld world = Open();
        ThingWithModel(world.Contexts, 1, Vector3.Zero);
        ViewSkillEntity cast = Cast(world.Contexts, "plain", null, 0f, null);
        using var log = new LogCapture();
        world.Controller.EnterFrame();
        world.Host.Step();

        Assert.Equal(2, log.Errors().Count(e => e.Tag.Equals(LogTagDef.SkillLogTag)));
        Assert.True(log.Contains("Skill view has no sequence: plain"));
        Assert.True(log.Contains("No valid skill view created, caster id: 1, skill guid: g"));
        Assert.False(cast.hasSkillView);
        Assert.Equal(0, ShownObjects());
    }

    /// <summary>
    /// Each row holds the reference type, whether thing 3 is alive, the locked position and the
    /// expected start. The offset is (1, 0, 0) throughout. With type 1 a living target wins over
    /// the locked position: (3, 0, 3) gives (4, 0, 3). Once it is gone, the locked (5, 0, 5) gives
    /// (6, 0, 5). Negative infinity stands for no locked position.
    /// </summary>
    public static TheoryData<int, bool, Vector3, Vector3> Launches => new()
    {
        // From the caster's model, turned 90° about y and scaled 2: (1, 0, 0) in its space lies 2 to its -z.
        { 0, false, new Vector3(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity), new Vector3(1, 0, -1) },
        { 1, true, new Vector3(5, 0, 5), new Vector3(4, 0, 3) },
        { 1, false, new Vector3(5, 0, 5), new Vector3(6, 0, 5) },
        // No target and no locked position: from the caster's model, in world axes.
        { 1, false, new Vector3(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity), new Vector3(2, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public void A_bullet_starts_at_its_reference_plus_the_offset(int reference, bool targetAlive, Vector3 locked, Vector3 start)
    {
        using ViewWorld world = Open();
        ViewContexts contexts = world.Contexts;
        Transform model = ThingWithModel(contexts, 1, new Vector3(1, 0, 1)).avatarView.ViewObject.Transform;
        // Turning and scaling the model tells the two kinds of offset apart: one applied in the
        // model's space comes out different from one applied in world axes.
        model.LocalRotation = Quaternion.Euler(0, 90, 0);
        model.LocalScale = new Vector3(2, 2, 2);
        ViewThingEntity bullet = ThingWithModel(contexts, 2, Vector3.Zero);
        if (targetAlive)
        {
            ThingWithModel(contexts, 3, new Vector3(3, 0, 3));
        }

        ViewSkillEntity shot = Shot(contexts, 2, reference, locked, "track");
        world.Controller.EnterFrame();

        Vector3 at = bullet.avatarView.Container.Transform.Position;
        Assert.True(Vector3.Distance(start, at) < 1e-4f, $"{at}");
        // The object's name gains the id 2, which the shot and its bullet share here.
        Assert.Equal("track-2", Shown(shot));
    }

    /// <summary>
    /// The shot flies from caster 1 to target 3 on the given bullet. Its own id defaults to the
    /// bullet's; pass another when two shots use the same bullet. The path goes both into the shoot
    /// data and into the sequence component.
    /// </summary>
    private static ViewSkillEntity Shot(ViewContexts contexts, ulong bullet, int reference, Vector3 locked, string path, ulong? id = null)
    {
        ViewSkillEntity shot = contexts.viewSkill.CreateEntity();
        shot.AddId(id ?? bullet);
        var data = new DorviSkillShootData { ReferenceType = reference, ShootId = "s1", BulletMoveTrackSequencePath = path, FixedOffset = FixedVector.FromFloat(1, 0, 0) };
        shot.AddSkillShootContext(bullet, 1, 3, locked, data);
        shot.AddSkillSequence(path);
        return shot;
    }

    [Fact]
    public void A_shot_goes_with_its_bullet_or_at_the_end_of_its_sequence_and_an_empty_track_is_logged()
    {
        using ViewWorld world = Open();
        ViewContexts contexts = world.Contexts;
        ThingWithModel(contexts, 1, Vector3.Zero);
        ViewThingEntity first = ThingWithModel(contexts, 2, Vector3.Zero);
        ThingWithModel(contexts, 4, Vector3.Zero);
        ViewSkillEntity cut = Shot(contexts, 2, 0, Vector3.Zero, "track");
        ViewSkillEntity flown = Shot(contexts, 4, 0, Vector3.Zero, "track");
        // Shares bullet 4 with the shot before it and so needs an id of its own. With an empty
        // path it is logged and gets no view.
        ViewSkillEntity untracked = Shot(contexts, 4, 0, Vector3.Zero, "", id: 5);
        using var log = new LogCapture();
        world.Controller.EnterFrame();
        Assert.True(log.Contains("MoveTrackSequencePath is emtpy, shootId: s1"));
        Assert.False(untracked.hasSkillView);

        // Destroying the bullet marks its shot at once, and the next frame removes it. The shot on
        // bullet 4 is untouched and has to end through its sequence.
        first.isDestroyed = true;
        Assert.True(cut.isDestroyed);
        world.Controller.EnterFrame();
        Assert.False(cut.isEnabled);
        Assert.True(flown.isEnabled);
        // The sequence lasts 0.25 s at speed 1 and less at 1.5, so three frames cover it. The
        // bound keeps a shot that never ends from hanging the test.
        for (int i = 0; i < 3 && flown.isEnabled; i++)
        {
            Frame(world);
        }

        Assert.False(flown.isEnabled);
    }

    /// <summary>
    /// Thing 9 does not exist, so the hit on it is removed in the very frame that shows the other
    /// one.
    /// </summary>
    [Fact]
    public void A_hit_plays_on_its_target_until_its_sequence_ends_and_one_without_a_target_goes_at_once()
    {
        using ViewWorld world = Open();
        ViewContexts contexts = world.Contexts;
        ThingWithModel(contexts, 2, Vector3.Zero);
        ViewSkillEntity shown = Hit(contexts, 2);
        ViewSkillEntity lost = Hit(contexts, 9);
        world.Controller.EnterFrame();

        Assert.False(lost.isEnabled);
        Assert.Equal("hit", Shown(shown));
        for (int i = 0; i < 3 && shown.isEnabled; i++)
        {
            Frame(world);
        }

        Assert.False(shown.isEnabled);
    }

    /// <summary>
    /// Needs no caster in the world; whether the hit is shown depends on the target id being found.
    /// </summary>
    private static ViewSkillEntity Hit(ViewContexts contexts, ulong target)
    {
        ViewSkillEntity hit = contexts.viewSkill.CreateEntity();
        hit.AddSkillHitContext(1, target, new SkillConfData());
        hit.AddSkillSequence("hit");
        hit.AddId(contexts.GetIndependentId());
        return hit;
    }
}
