/*
 * Drives whole battles frame by frame and checks how forces become acceleration, velocity and
 * position. A typical test builds a controller with Create, places things with Walker, Monster or
 * General, attaches forces as field entities with AddForce, calls EnterFrame and reads the result
 * back from the thing or the field context. Several tests depend on delays between frames:
 * friction made in one frame is felt from the next, and an entity flagged destroyed stays listed
 * until a frame clears it. Most numbers are compared exactly, so expected values are built with
 * fixed-point operations instead of decimal literals.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Fields;
using Battle.Logic.Base.Clocks;
using Battle.Logic.Constants;
using Battle.Logic.Field.Component;
using Battle.Logic.Field.Systems;
using Battle.Logic.Field.Utils;
using Battle.Logic.Utils;
using nLoom.Core.Loggers;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using ForceLevelData = Quarn.SkillEditor.Runtime.Acceleration.ForceLevelData;
using MassLevelData = Quarn.SkillEditor.Runtime.Acceleration.MassLevelData;
using Quarn.Testing;
using static Battle.Logic.Field.Tests.FieldBattles;
using static Quarn.Testing.TestThings;

namespace Battle.Logic.Field.Tests;

/// <summary>The force world on the 6 × 10 grid, with frames of 100 ms (a step of 0.1f, raw 429496736).</summary>
public class ForceWorldTests
{
    /// <summary>
    /// The float 0.1f is 13421773 ÷ 2^27, and with 32 fraction bits that gives 13421773 × 32 =
    /// 429496736. Expected values must use this step, as a true tenth would miss by a few raw
    /// units.
    /// </summary>
    private static readonly FixedPoint Step = FixedPoint.FromRaw(429496736L);

    /// <summary>
    /// Makes new lists on each call, so a test may add entries without touching another test's
    /// settings. ImpulseDuration is left unset to keep its default, and level 1 is the one level
    /// listed, so lookups of other levels can be tested as missing.
    /// </summary>
    private static AccelerationData Settings(float gravity = 10f, float coefficient = 1f) => new()
    {
        Gravity = gravity,
        CoefficientOfFriction = coefficient,
        Forces = [new ForceLevelData { Level = 1, Value = 50f }],
        Masses = [new MassLevelData { Level = 1, Value = 2f }],
    };

    /// <summary>
    /// Adds the mass that Monster leaves out, without which a thing gets no kinetic friction. The
    /// default place is tile 14: column 2, row 2, centred at (2, −3).
    /// </summary>
    private static LogicThingEntity Walker(LogicContexts contexts, FixedPoint mass, FixedVector velocity, FixedVector? position = null,
        ThingMoveType moveType = ThingMoveType.Land, FixedPoint? radius = null)
    {
        LogicThingEntity walker = Monster(contexts, position ?? Centre(14), moveType, radius);
        walker.AddMass(mass);
        walker.ReplaceVelocity(velocity);
        return walker;
    }

    /// <summary>
    /// Keeps the errors logged under the field tag, so that the exact counts in the tests are not
    /// upset by messages from other systems.
    /// </summary>
    private static string[] FieldErrors(LogCapture capture) => capture.Errors(LogTagDef.FieldLogTag.ToString());

    [Fact]
    public void Settings_and_level_tables_are_loaded_from_single_precision_values()
    {
        LogicContexts contexts = Create(TileGrids.SixByTen(), acceleration: Settings()).Contexts;
        AccelerationBaseDataComponent settings = FieldPhysicsUtils.GetAccelerationBaseData(contexts);
        Assert.Equal(FixedPoint.FromInt(10), settings.Gravity);
        Assert.Equal(FixedPoint.One, settings.CoefficientOfFriction);
        // The default 0.1f truncated, not the fixed-point tenth (429496730).
        Assert.Equal(429496736L, settings.ImpulseDuration.RawValue);
        Assert.Equal(FixedPoint.FromInt(50), FieldPhysicsUtils.GetForceValue(contexts, 1));
        Assert.Equal(FixedPoint.FromInt(2), FieldPhysicsUtils.GetMassValue(contexts, 1));

        // Capturing starts after the battle is built, so the two errors counted below can come
        // from the two failed lookups alone.
        using var capture = new LogCapture(LogLevelDef.Debug);
        Assert.Equal(FixedPoint.Zero, FieldPhysicsUtils.GetMassValue(contexts, 3));
        Assert.Equal(FixedPoint.Zero, FieldPhysicsUtils.GetForceValue(contexts, 2));
        string[] errors = FieldErrors(capture);
        Assert.Equal(2, errors.Length);
        Assert.Contains("No mass data with level: 3", errors[0], StringComparison.Ordinal);
        Assert.Contains("No force data with level: 2", errors[1], StringComparison.Ordinal);

        // ((50 × 0.1) ÷ 2) ÷ (2 × 10) = 0.125, within the rounding of the inputs.
        FixedPoint duration = FieldPhysicsUtils.CalculateDecelerationDuration(contexts, FixedPoint.FromInt(50), settings.ImpulseDuration, FixedPoint.FromInt(2));
        Assert.True(FixedMath.Abs(duration - FixedPoint.FromFloat(0.125f)) < FixedPoint.EN6);
    }

    [Fact]
    public void Without_the_settings_file_there_are_no_constants_or_tables_and_a_level_listed_twice_keeps_its_first_value()
    {
        // Capturing must start before Create, because the load error is logged while the battle is
        // being built.
        using var capture = new LogCapture(LogLevelDef.Debug);
        LogicContexts missing = Create(TileGrids.SixByTen()).Contexts;
        string error = Assert.Single(FieldErrors(capture));
        Assert.Contains("Load acceleration data failed, path: Assets/Bundles/Data/Formulas/AccelerationConf.json", error, StringComparison.Ordinal);
        AccelerationBaseDataComponent zeros = FieldPhysicsUtils.GetAccelerationBaseData(missing);
        Assert.Equal([FixedPoint.Zero, FixedPoint.Zero, FixedPoint.Zero], [zeros.Gravity, zeros.CoefficientOfFriction, zeros.ImpulseDuration]);
        Assert.Equal(FixedPoint.Zero, FieldPhysicsUtils.GetForceValue(missing, 1));
        // With no table at all a mass reads as MaxValue, whereas a loaded table that lacks the
        // level gives 0. A force reads as 0 in both cases.
        Assert.Equal(FixedPoint.MaxValue, FieldPhysicsUtils.GetMassValue(missing, 1));
        // Still the one load error: lookups without a table log nothing of their own.
        Assert.Single(FieldErrors(capture));

        AccelerationData twice = Settings();
        twice.Forces.Add(new ForceLevelData { Level = 1, Value = 70f });
        LogicContexts duplicated = Create(TileGrids.SixByTen(), acceleration: twice).Contexts;
        Assert.Equal(FixedPoint.FromInt(50), FieldPhysicsUtils.GetForceValue(duplicated, 1));
        // The capture still holds the earlier load error, so the duplicate's message is taken from
        // the end of the list.
        Assert.Contains("Duplicate force level 1", FieldErrors(capture)[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void Forces_are_field_entities_aimed_at_a_thing_and_destroyed_ones_count_but_no_longer_push()
    {
        LogicController controller = Create(TileGrids.SixByTen(), acceleration: Settings());
        LogicContexts contexts = controller.Contexts;
        controller.EnterFrame();
        LogicThingEntity thing = General(contexts, Centre(14));
        // With no force at all the answer is false: the friction force has to exist, not merely be
        // free of company.
        Assert.False(thing.HasKineticFrictionForceOnly(contexts));

        ulong friction = thing.AddForce(contexts, FixedVector.FromFloat(-1f, 0f, 0f), ForceSource.KineticFriction);
        Assert.True(thing.HasKineticFrictionForceOnly(contexts));
        ulong push = thing.AddForce(contexts, FixedVector.FromFloat(5f, 0f, 2f), FixedPoint.One, ForceSource.External);
        LogicFieldEntity pushEntity = contexts.logicField.GetEntityWithId(push)!;
        Assert.Equal(thing.id.Value, pushEntity.forceTargetId.Value);
        Assert.Equal(contexts.GetClock().GetTime(), pushEntity.forceActivatedTime.Value);
        Assert.Equal(FixedPoint.One, pushEntity.forceDuration.Value);
        // The overload without a duration stores MaxValue, which is how a permanent force is
        // written.
        Assert.Equal(FixedPoint.MaxValue, contexts.logicField.GetEntityWithId(friction)!.forceDuration.Value);
        // Both forces add up: −1 + 5 = 4 on x and 0 + 2 = 2 on z.
        Assert.Equal(FixedVector.FromFloat(4f, 0f, 2f), thing.GetForce(contexts));
        Assert.Equal(FixedVector.FromFloat(-1f, 0f, 0f), thing.GetKineticFrictionForce(contexts));
        Assert.False(thing.HasKineticFrictionForceOnly(contexts));

        thing.RemoveForce(contexts, push);
        Assert.Equal(FixedVector.FromFloat(-1f, 0f, 0f), thing.GetForce(contexts));
        // RemoveForce only flags the entity. The sum skips it at once, but the count still
        // includes it until the next frame, which is also why friction does not yet pass as the
        // only force.
        Assert.Equal(2, thing.GetForceCount(contexts));
        Assert.False(thing.HasKineticFrictionForceOnly(contexts));
        thing.RemoveAllForce(contexts);
        Assert.Equal(FixedVector.zero, thing.GetForce(contexts));
        controller.EnterFrame();
        // The frame has cleared the flagged entities, so now the count falls as well.
        Assert.Equal(0, thing.GetForceCount(contexts));

        // A thing without an id gets no force.
        LogicThingEntity anonymous = contexts.logicThing.CreateEntity();
        int fieldEntities = contexts.logicField.count;
        // An id of 0 reports that no force was made, and the unchanged entity count below shows
        // that no half-built force was left behind.
        Assert.Equal(0UL, anonymous.AddForce(contexts, FixedVector.FromFloat(1f, 0f, 0f), ForceSource.External));
        Assert.Equal(fieldEntities, contexts.logicField.count);
        Assert.Equal(0, anonymous.GetForceCount(contexts));
        Assert.Equal(FixedVector.zero, anonymous.GetForce(contexts));
        Assert.Equal(FixedVector.zero, anonymous.GetKineticFrictionForce(contexts));
    }

    /// <summary>
    /// With μ = 1, a mass of 2 and g = 10 the force is 1 × 2 × 10 = 20 against the motion along +x,
    /// hence −20. Doubling the speed gives the same −20, since the velocity supplies the direction
    /// and not the size.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, ThingMoveType.Land, -20f)]
    [InlineData(2f, 2f, ThingMoveType.None, -20f)]
    [InlineData(2f, 1f, ThingMoveType.Air, 0f)] // flyers feel no friction
    [InlineData(2f, 0f, ThingMoveType.Land, 0f)] // at rest
    [InlineData(0f, 1f, ThingMoveType.Land, 0f)] // a mass of 0
    public void Kinetic_friction_opposes_the_motion_with_mu_times_mass_times_g(float mass, float speed, ThingMoveType moveType, float expected)
    {
        LogicContexts contexts = Create(TileGrids.SixByTen(), acceleration: Settings()).Contexts;
        LogicThingEntity walker = Walker(contexts, FixedPoint.FromFloat(mass), FixedVector.FromFloat(speed, 0f, 0f), moveType: moveType);
        Assert.Equal(FixedVector.FromFloat(expected, 0f, 0f), walker.CalculateKineticFrictionForce(contexts));

        // Monster is used directly here to get a thing with no mass component, which is a
        // different case from the mass of 0 above.
        LogicThingEntity massless = Monster(contexts, Centre(14));
        massless.ReplaceVelocity(FixedVector.FromFloat(1f, 0f, 0f));
        Assert.Equal(FixedVector.zero, massless.CalculateKineticFrictionForce(contexts));
    }

    /// <summary>
    /// A coefficient of 0 keeps friction out, so the push is the sole cause of the motion.
    /// </summary>
    [Fact]
    public void In_its_first_frame_under_a_force_a_thing_moves_by_the_velocity_just_computed()
    {
        LogicController controller = Create(TileGrids.SixByTen(), acceleration: Settings(coefficient: 0f));
        LogicContexts contexts = controller.Contexts;
        // A vertical velocity is dropped as soon as the thing accelerates.
        LogicThingEntity walker = Walker(contexts, FixedPoint.One, FixedVector.FromFloat(0f, 3f, 0f));
        FixedVector start = walker.position.Value;
        walker.AddForce(contexts, FixedVector.FromFloat(10f, 0f, 0f), ForceSource.External);
        controller.EnterFrame();

        // The acceleration is 10 ÷ 1 = 10, so one step gives a speed of about 1, and that new
        // speed moves the thing about 0.1 in the same frame. Were the position moved before the
        // velocity was updated, the thing would still be at its start on x.
        FixedVector velocity = new(FixedPoint.FromInt(10) * Step, FixedPoint.Zero, FixedPoint.Zero);
        Assert.Equal(FixedVector.FromFloat(10f, 0f, 0f), walker.acceleration.Value);
        Assert.Equal(velocity, walker.velocity.Value);
        Assert.Equal(start + velocity * Step, walker.position.Value);
        // The push has no duration and stays, and with a coefficient of 0 no friction force has
        // joined it.
        Assert.Equal(1, walker.GetForceCount(contexts));
    }

    [Fact]
    public void A_thing_without_a_position_is_still_accelerated_by_its_forces()
    {
        LogicController controller = Create(TileGrids.SixByTen(), acceleration: Settings(coefficient: 0f));
        LogicContexts contexts = controller.Contexts;
        LogicThingEntity placed = Walker(contexts, FixedPoint.One, FixedVector.zero);
        LogicThingEntity unplaced = Walker(contexts, FixedPoint.One, FixedVector.zero, Centre(20));
        // Walker gives every thing a position, so it is taken away again. The placed thing shares
        // the frame to show that each is driven by its own force: speeds of about 1 on x and 0.5
        // on z.
        unplaced.RemovePosition();
        placed.AddForce(contexts, FixedVector.FromFloat(10f, 0f, 0f), ForceSource.External);
        unplaced.AddForce(contexts, FixedVector.FromFloat(0f, 0f, 5f), ForceSource.External);
        controller.EnterFrame();

        Assert.Equal(FixedVector.FromFloat(10f, 0f, 0f), placed.acceleration.Value);
        Assert.Equal(new FixedVector(FixedPoint.FromInt(10) * Step, FixedPoint.Zero, FixedPoint.Zero), placed.velocity.Value);
        Assert.Equal(FixedVector.FromFloat(0f, 0f, 5f), unplaced.acceleration.Value);
        Assert.Equal(new FixedVector(FixedPoint.Zero, FixedPoint.Zero, FixedPoint.FromInt(5) * Step), unplaced.velocity.Value);
        Assert.False(unplaced.hasPosition);
    }

    /// <summary>
    /// With μ, mass and g all 1 the friction is 1, which takes 1 × 0.1 from the speed in each
    /// frame.
    /// </summary>
    [Fact]
    public void Friction_alone_slows_a_slide_to_a_stop_without_reversing_it_and_then_ends()
    {
        LogicController controller = Create(TileGrids.SixByTen(), acceleration: Settings(gravity: 1f));
        LogicContexts contexts = controller.Contexts;
        LogicThingEntity walker = Walker(contexts, FixedPoint.One, FixedVector.FromFloat(0.35f, 0f, 0f));
        var speeds = new List<FixedPoint>();
        for (int frame = 0; frame < 8; frame++)
        {
            controller.EnterFrame();
            speeds.Add(walker.velocity.Value.x);
        }

        // The friction force appears at the end of frame 1 and takes 0.1 per frame from then on.
        Assert.All(speeds, s => Assert.True(s >= FixedPoint.Zero));
        Assert.True(speeds[1] < speeds[0]);
        int stop = speeds.IndexOf(FixedPoint.Zero);
        // The speeds run 0.35, 0.25, 0.15, 0.05 and then 0, at index 4. The fifth frame would give
        // −0.05, so the step has to stop at 0 instead of turning the slide round.
        Assert.Equal(4, stop);
        Assert.All(speeds[stop..], s => Assert.Equal(FixedPoint.Zero, s));
        // Once the thing rests, both the acceleration and the friction force must go, or it would
        // go on being treated as pushed.
        Assert.False(walker.hasAcceleration);
        Assert.Equal(0, walker.GetForceCount(contexts));
    }

    [Fact]
    public void The_friction_step_finds_a_friction_force_made_elsewhere_one_that_ended_and_things_that_changed_places()
    {
        LogicController controller = Create(TileGrids.SixByTen(), acceleration: Settings(gravity: 1f));
        LogicContexts contexts = controller.Contexts;
        // The resting thing is created first so that it stands ahead of the sliding one in the
        // walk. The last part of the test relies on this when the places shift.
        LogicThingEntity resting = Walker(contexts, FixedPoint.One, FixedVector.zero, Centre(20));
        LogicThingEntity sliding = Walker(contexts, FixedPoint.One, FixedVector.FromFloat(3f, 0f, 0f));
        controller.EnterFrame();
        LogicFieldEntity first = FrictionOf(contexts, sliding);
        ulong firstId = first.id.Value;

        // A friction force made by hand on the resting thing is still found, and ended since it feels none.
        ulong byHand = resting.AddForce(contexts, FixedVector.zero, ForceSource.KineticFriction);
        controller.EnterFrame();
        Assert.Null(contexts.logicField.GetEntityWithId(byHand));
        Assert.Equal(0, resting.GetForceCount(contexts));
        // Ending the hand-made force must not disturb the neighbour: the sliding thing keeps the
        // very same entity, not an equal new one.
        Assert.Same(first, FrictionOf(contexts, sliding));

        // An ended friction force is written while it is still listed, and replaced by a new one once it is gone (its
        // entity object may come back as the new one).
        sliding.RemoveAllForce(contexts);
        // Two frames are needed: in the first the ended force is still listed, and the replacement
        // can be made once it is gone.
        controller.EnterFrame();
        controller.EnterFrame();
        LogicFieldEntity second = FrictionOf(contexts, sliding);
        Assert.False(second.isDestroyed);
        Assert.NotEqual(firstId, second.id.Value);

        // The sliding thing takes the resting one's place in the walk, once that one is gone, and keeps its friction.
        resting.isDestroyed = true;
        controller.EnterFrame();
        controller.EnterFrame();
        Assert.Same(second, FrictionOf(contexts, sliding));
        // Keeping the entity is not enough. Its value must also follow the sliding thing's own
        // mass and motion after the places have shifted.
        Assert.Equal(sliding.CalculateKineticFrictionForce(contexts), second.force.Value);
    }

    [Fact]
    public void Sliders_keep_their_own_friction_forces_while_things_ahead_of_them_in_the_walk_leave_and_arrive()
    {
        LogicController controller = Create(TileGrids.SixByTen(), acceleration: Settings(gravity: 1f));
        LogicContexts contexts = controller.Contexts;
        // At a speed of 30, friction takes about 0.1 per frame whatever the mass, so no slider
        // comes to rest during the test and loses its friction force that way.
        FixedVector slide = FixedVector.FromFloat(30f, 0f, 0f);
        LogicThingEntity leaving = Walker(contexts, FixedPoint.One, slide, Centre(20));
        // The masses 1, 0.5, 2 and later 3 all differ, so a friction force written to the wrong
        // slider shows up as a wrong value.
        LogicThingEntity light = Walker(contexts, FixedPoint.Half, slide, Centre(21));
        LogicThingEntity heavy = Walker(contexts, FixedPoint.FromInt(2), slide, Centre(22));
        controller.EnterFrame();
        LogicFieldEntity lightFriction = FrictionOf(contexts, light);
        LogicFieldEntity heavyFriction = FrictionOf(contexts, heavy);

        // The first slider leaves; a frame later a newcomer takes its place at the head of the walk.
        leaving.isDestroyed = true;
        controller.EnterFrame();
        controller.EnterFrame();
        LogicThingEntity arriving = Walker(contexts, FixedPoint.FromInt(3), slide, Centre(20));
        for (int frame = 0; frame < 3; frame++)
        {
            controller.EnterFrame();
            foreach (LogicThingEntity thing in new[] { light, heavy, arriving })
            {
                // Checked in each frame after the arrival, the first included: the newcomer must
                // have its own force by the end of the frame in which it is first walked.
                Assert.Equal(thing.CalculateKineticFrictionForce(contexts), FrictionOf(contexts, thing).force.Value);
            }
        }

        Assert.Same(lightFriction, FrictionOf(contexts, light));
        Assert.Same(heavyFriction, FrictionOf(contexts, heavy));
    }

    [Fact]
    public void A_crowd_too_large_to_walk_unreadied_keeps_each_sliders_own_friction_while_some_leave()
    {
        // More sliders than are walked without readying (a short run left over at the end), of four masses: every one
        // must feel its own friction in each frame, also behind sliders that left the walk; and the first walk must
        // make their friction forces in the order the sliders joined it.
        LogicController controller = Create(TileGrids.SixByTen(), acceleration: Settings(gravity: 1f));
        LogicContexts contexts = controller.Contexts;
        FixedVector slide = FixedVector.FromFloat(30f, 0f, 0f);
        var crowd = new List<LogicThingEntity>();
        // The count passes the crowd threshold and is chosen so that the last run is a short one.
        // The first 60 sliders fill the 60 tiles, and later ones share them as i % 60 starts
        // again.
        for (int i = 0; i < ThingWalks.ReadyCrowd + ThingWalks.ReadyRun + 3; i++)
        {
            // Masses go 1, 2, 3, 4, 1 and so on, so neighbours in the walk have different
            // frictions and a shift by one place is noticed.
            crowd.Add(Walker(contexts, FixedPoint.FromInt(1 + (i % 4)), slide, Centre(i % 60)));
        }

        for (int frame = 0; frame < 4; frame++)
        {
            if (frame == 2)
            {
                // Takes the sliders at list places 5, 42, 79 and so on, which spreads the gaps
                // over the walk. ToList is required because the loop removes from the list it has
                // selected from.
                foreach (LogicThingEntity leaving in crowd.Where((_, i) => i % 37 == 5).ToList())
                {
                    leaving.isDestroyed = true;
                    crowd.Remove(leaving);
                }
            }

            controller.EnterFrame();
            Assert.All(crowd, thing => Assert.Equal(thing.CalculateKineticFrictionForce(contexts), FrictionOf(contexts, thing).force.Value));
            if (frame == 0)
            {
                ulong[] made = crowd.Select(thing => FrictionOf(contexts, thing).id.Value).ToArray();
                Assert.Equal(made.Order(), made);
            }
        }
    }

    [Fact]
    public void A_crowd_walked_readied_moves_each_thing_as_a_small_crowd_of_the_same_things_does()
    {
        // The same sliders, each with its own forces (a push, a push flagged destroyed, none), moved in one crowd
        // large enough to be readied and in two crowds too small for it: every slider must end each frame with the
        // same velocity and position in both, while some leave and others get a push between frames. A wall tile
        // turns the sliders next to it aside.
        int count = ThingWalks.ReadyCrowd + ThingWalks.ReadyRun + 3;
        // The single crowd is over the threshold and each half is under it, so the two ways of
        // walking are compared. If the constants change so that half the count reaches ReadyCrowd,
        // this comparison loses its point.
        List<(FixedVector Velocity, FixedVector Position)[]> whole = Slide(Enumerable.Range(0, count));
        List<(FixedVector Velocity, FixedVector Position)[]> halves = Slide(Enumerable.Range(0, count / 2));
        // Taking count less the first half, and not count / 2 again, keeps the last slider when
        // the count is odd.
        halves.AddRange(Slide(Enumerable.Range(count / 2, count - (count / 2))));
        for (int i = 0; i < count; i++)
        {
            Assert.Equal(halves[i], whole[i]);
        }
    }

    // Each slider's velocity and position after each of four frames, by slider number; a slider that left has none.
    private static List<(FixedVector Velocity, FixedVector Position)[]> Slide(IEnumerable<int> sliders)
    {
        // Every value below depends on the slider's number alone, never on its place in the crowd.
        // That makes slider 100 start the same way whether it belongs to the whole crowd or to the
        // second half.
        LogicController controller = Create(TileGrids.SixByTen(i => i == 14 ? (int)FieldDef.TileType.Blocked : 1), acceleration: Settings(gravity: 1f));
        LogicContexts contexts = controller.Contexts;
        var crowd = new List<(int Number, LogicThingEntity Thing)>();
        foreach (int i in sliders)
        {
            LogicThingEntity slider = Walker(contexts, FixedPoint.FromInt(1 + (i % 4)), FixedVector.FromFloat(20f + (i % 7), 0f, 3f - (i % 5)), Centre(i % 60));
            if (i % 3 == 1)
            {
                slider.AddForce(contexts, FixedVector.FromFloat(5f + (i % 4), 0f, -2f), ForceSource.External);
            }
            else if (i % 3 == 2)
            {
                // The push is flagged destroyed before the first frame, so it is listed on the
                // thing but must not add to its motion.
                slider.RemoveForce(contexts, slider.AddForce(contexts, FixedVector.FromFloat(-9f, 0f, 9f), ForceSource.External));
            }

            crowd.Add((i, slider));
        }

        // Results are stored at number − first, as the second half does not begin at 0: with a
        // first number of 100, slider 103 goes to slot 3. The numbers passed in must therefore be
        // consecutive and ascending.
        int first = crowd[0].Number;
        // Each slider starts with four default entries. One that leaves before frame 2 keeps the
        // defaults at 2 and 3, which agree between the runs because the same numbers leave in
        // both.
        var seen = crowd.Select(_ => new (FixedVector, FixedVector)[4]).ToList();
        for (int frame = 0; frame < 4; frame++)
        {
            if (frame == 2)
            {
                // Chosen by number and not by list place, so that the same sliders leave in the
                // whole crowd and in the halves.
                foreach ((int number, LogicThingEntity thing) in crowd.Where(entry => entry.Number % 37 == 5).ToList())
                {
                    thing.isDestroyed = true;
                    crowd.RemoveAll(entry => entry.Number == number);
                }

                // This runs after the removal, so no force is given to a slider that has just
                // left. The list itself is not changed here, and no copy is needed.
                foreach ((int number, LogicThingEntity thing) in crowd.Where(entry => entry.Number % 11 == 3))
                {
                    thing.AddForce(contexts, FixedVector.FromFloat(0f, 0f, 7f), ForceSource.External);
                }
            }

            controller.EnterFrame();
            for (int k = 0; k < crowd.Count; k++)
            {
                // Uses the kept number, since places in the crowd move up when sliders leave.
                seen[crowd[k].Number - first][frame] = (crowd[k].Thing.velocity.Value, crowd[k].Thing.position.Value);
            }
        }

        return seen;
    }

    // The one force aimed at the thing, which must be its friction.
    private static LogicFieldEntity FrictionOf(LogicContexts contexts, LogicThingEntity thing)
    {
        // Fails when the thing has no force or more than one, so it suits things under friction
        // alone, not those given a push as well.
        LogicFieldEntity force = Assert.Single(contexts.logicField.FindEntitiesWithForceTargetId(thing.id.Value));
        Assert.Equal(ForceSource.KineticFriction, force.forceSource.Value);
        return force;
    }

    /// <summary>
    /// No settings are passed, so gravity and friction are 0 and any change of velocity comes from
    /// the wall or the box.
    /// </summary>
    [Theory]
    [InlineData(ThingMoveType.Land, false, true)]
    [InlineData(ThingMoveType.Land, true, true)]
    [InlineData(ThingMoveType.Air, false, false)]
    public void Walls_and_boxes_beside_a_walker_take_the_share_of_its_speed_that_points_at_them(ThingMoveType moveType, bool box, bool turned)
    {
        // Tile 14 lies on the walker's −x side; the walker's footprint reaches it.
        LogicController controller = Create(TileGrids.SixByTen(i => i == 14 && !box ? (int)FieldDef.TileType.Blocked : 1));
        LogicContexts contexts = controller.Contexts;
        if (box)
        {
            Device(contexts, Centre(14), DeviceType.Machine, DeviceMachineType.Box).ReplaceBlockCount(0);
        }

        LogicThingEntity walker = Monster(contexts, Centre(15), moveType, FixedPoint.FromFloat(2.5f));
        controller.EnterFrame();
        FixedVector velocity = FixedVector.FromFloat(-1f, 0f, 1f);
        walker.ReplaceVelocity(velocity);
        controller.EnterFrame();

        if (turned)
        {
            Assert.Equal(FixedPoint.Zero, walker.velocity.Value.x);
            // The −x share points at tile 14 and is lost, while the z share is kept. It is written
            // as direction times length because normalising and multiplying back need not give
            // exactly 1 in fixed point.
            Assert.Equal(velocity.normalized.z * velocity.magnitude, walker.velocity.Value.z);
        }
        else
        {
            Assert.Equal(velocity, walker.velocity.Value);
        }
    }

    [Fact]
    public void A_box_set_down_beside_a_walker_already_moving_turns_it_aside_from_the_next_frame()
    {
        // The walker moves freely first, so that what the correction knows of the tiles is worked out without the box.
        LogicController controller = Create(TileGrids.SixByTen());
        LogicContexts contexts = controller.Contexts;
        LogicThingEntity walker = Monster(contexts, Centre(15), ThingMoveType.Land, FixedPoint.FromFloat(2.5f));
        controller.EnterFrame();
        // The speed is so small that a frame moves the walker about 0.001 on each axis, which
        // keeps it beside tile 14 through all the frames of the test.
        FixedVector velocity = FixedVector.FromFloat(-0.01f, 0f, 0.01f);
        walker.ReplaceVelocity(velocity);
        controller.EnterFrame();
        Assert.Equal(velocity, walker.velocity.Value);

        LogicThingEntity first = Device(contexts, Centre(14), DeviceType.Machine, DeviceMachineType.Box);
        first.ReplaceBlockCount(0);
        controller.EnterFrame();
        Assert.Equal(FixedPoint.Zero, walker.velocity.Value.x);
        Assert.Equal(velocity.normalized.z * velocity.magnitude, walker.velocity.Value.z);

        // A second box on the tile still turns the walker aside once the first is gone.
        Device(contexts, Centre(14), DeviceType.Machine, DeviceMachineType.Box).ReplaceBlockCount(0);
        controller.EnterFrame();
        // The id is read before the entity is destroyed, because it is needed afterwards to show
        // that the first box's tile block is gone.
        ulong firstId = first.id.Value;
        first.isDestroyed = true;
        controller.EnterFrame();
        controller.EnterFrame();
        Assert.Null(contexts.logicField.GetEntityWithFieldTileBlockInfo(firstId));
        // The earlier correction left x at 0, so the velocity is set again. Without this the last
        // check would pass even if the second box did nothing.
        walker.ReplaceVelocity(velocity);
        controller.EnterFrame();
        Assert.Equal(FixedPoint.Zero, walker.velocity.Value.x);
    }

    [Fact]
    public void A_walker_beside_a_tile_whose_listed_index_is_negative_moves_on_uncorrected()
    {
        // Tile 15's entry names index 14 and tile 14's names −1: the walker on 15 reaches the cell of index 14,
        // whose tile entry (14) carries the negative index that the box test is then asked about.
        LevelTileInfo grid = TileGrids.SixByTen();
        grid.Tiles[14].Index = -1;
        grid.Tiles[15].Index = 14;
        LogicController controller = Create(grid);
        LogicThingEntity walker = Monster(controller.Contexts, Centre(15), ThingMoveType.Land, FixedPoint.FromInt(2));
        controller.EnterFrame();
        FixedVector velocity = FixedVector.FromFloat(0.01f, 0f, 0.01f);
        walker.ReplaceVelocity(velocity);
        controller.EnterFrame();
        // Passes if looking up the negative index throws nothing and leaves the velocity exactly
        // as it was written.
        Assert.Equal(velocity, walker.velocity.Value);
    }

    [Fact]
    public void The_steps_zero_test_is_the_squared_length_test_for_parts_small_large_and_wrapping()
    {
        // Around the bound (43 raw squared), the shortcuts' edges (2^16, 2^19 and 2^40) and squares that wrap (2^48).
        long[] parts = [0, 1, -1, (1L << 16) - 1, -(1L << 16) + 1, 1L << 16, -(1L << 16), 434_000, 435_000, (1L << 19) - 1, -(1L << 19), (1L << 40) - 1, -(1L << 40), 1L << 48, long.MinValue, long.MaxValue];
        foreach (long x in parts)
        {
            foreach (long y in parts)
            {
                foreach (long z in parts)
                {
                    var vector = new FixedVector(FixedPoint.FromRaw(x), FixedPoint.FromRaw(y), FixedPoint.FromRaw(z));
                    // All 16 × 16 × 16 = 4096 combinations are tried, as parts that are small
                    // alone can add up: three of 434000 give about 131 raw, well over 43. Where
                    // squares wrap, the shortcut must give the same answer as the wrapped sum.
                    Assert.Equal(FixedVector.DistanceSquare(vector, FixedVector.zero) <= FixedPoint.EN8, TransformUtils.IsZero(vector));
                }
            }
        }
    }

    [Fact]
    public void A_thing_pushed_past_the_edge_is_held_there_on_x_and_z_by_extents_taken_two_ways()
    {
        // Ten tiles of 1.2f: along x float(1.2f × 10) = 12 exactly, along z 10 × fixed(1.2f), a little more.
        LogicController controller = Create(TileGrids.Build(0f, 0f, 1.2f, 10, 10));
        LogicThingEntity general = General(controller.Contexts, FixedVector.FromFloat(6f, 2f, 6f));
        general.ReplaceVelocity(FixedVector.FromFloat(100f, 0f, 100f));
        controller.EnterFrame();
        // The move would reach 6 + 100 × 0.1 = 16, past both edges. On z the edge is 10 ×
        // 5153960960 = 51539609600 raw, 2048 more than the 51539607552 of x, so using one extent
        // for both axes would fail. The height of 2 is left alone.
        Assert.Equal(new FixedVector(FixedPoint.FromRaw(51539607552L), FixedPoint.FromInt(2), FixedPoint.FromRaw(51539609600L)), general.position.Value);

        general.ReplaceVelocity(FixedVector.FromFloat(-500f, 0f, -500f));
        controller.EnterFrame();
        // From 12 the move would end near −38, so both axes are held at the lower edge, which is 0
        // exactly on each.
        Assert.Equal(new FixedVector(FixedPoint.Zero, FixedPoint.FromInt(2), FixedPoint.Zero), general.position.Value);
    }

    [Fact]
    public void A_timed_force_ends_in_the_first_frame_whose_clock_has_reached_its_end()
    {
        LogicController controller = Create(TileGrids.SixByTen());
        LogicContexts contexts = controller.Contexts;
        LogicThingEntity thing = General(contexts, Centre(14));
        for (int frame = 0; frame < 20; frame++)
        {
            controller.EnterFrame();
        }

        // Added at 2 (after twenty steps) for 0.5 s.
        thing.AddForce(contexts, FixedVector.FromFloat(1f, 0f, 0f), FixedPoint.Half, ForceSource.External);
        // After four steps about 0.4 s have passed, which is short of 0.5, so the force must still
        // count in full.
        for (int frame = 21; frame <= 24; frame++)
        {
            controller.EnterFrame();
            Assert.Equal(FixedVector.FromFloat(1f, 0f, 0f), thing.GetForce(contexts));
        }

        Assert.True(contexts.GetClock().GetTime() < FixedPoint.FromFloat(2.5f));
        controller.EnterFrame();
        Assert.True(contexts.GetClock().GetTime() >= FixedPoint.FromFloat(2.5f));
        // Five steps make 5 × 429496736 = 2147483680 raw, just over the 2147483648 of half a
        // second. The force is ended and also cleared from the count within this one frame.
        Assert.Equal(0, thing.GetForceCount(contexts));
    }

    // A permanent force ends only when now − start, which wraps, reaches MaxValue: with a start of 0 when the clock
    // reads MaxValue, and with a start below 0 while it reads less. The frames before those are quiet ones, in which
    // nothing with an end is left to look at.
    [Theory]
    [InlineData(0L)]
    [InlineData(-429496736L)]
    public void A_permanent_force_ends_only_in_the_frame_whose_clock_is_its_start_plus_the_largest_time(long startRaw)
    {
        LogicController controller = Create(TileGrids.SixByTen());
        LogicContexts contexts = controller.Contexts;
        var clock = (Clock)controller.GetClock();
        LogicThingEntity thing = General(contexts, Centre(14));
        FixedPoint start = FixedPoint.FromRaw(startRaw);
        // EnterFrame moves the clock on by one step, so it is set one step early for the force to
        // be added at exactly the start wanted.
        clock.TimeInSeconds = start - clock.StepDelta;
        controller.EnterFrame();
        thing.AddForce(contexts, FixedVector.zero, ForceSource.External);
        Assert.Equal(start, contexts.logicField.FindEntitiesWithForceTargetId(thing.id.Value).Single().forceActivatedTime.Value);
        for (int frame = 0; frame < 3; frame++)
        {
            controller.EnterFrame();
        }

        // For a start of 0 this is MaxValue itself, and for −429496736 it is one step less. A
        // start above 0 would overflow here.
        FixedPoint end = start + FixedPoint.MaxValue;
        // Three steps before the end: two frames leave the clock one step short with the force
        // still there, and the third lands on the end exactly.
        clock.TimeInSeconds = end - clock.StepDelta - clock.StepDelta - clock.StepDelta;
        for (int frame = 0; frame < 2; frame++)
        {
            controller.EnterFrame();
            Assert.Equal(1, thing.GetForceCount(contexts));
        }

        controller.EnterFrame();
        // Confirms that the clock hit the end to the raw unit, so the force ended at the equality
        // now − start = MaxValue and not because of a wrap beyond it.
        Assert.Equal(end, contexts.GetClock().GetTime());
        Assert.Equal(0, thing.GetForceCount(contexts));
    }
}
