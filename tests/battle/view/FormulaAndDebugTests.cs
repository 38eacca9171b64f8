/*
 * Tests the formula entities made when a view is created, and the debug drawing of attack ranges,
 * velocities and radii. Each test starts a world and puts its formula list or its Recorder in
 * place before world.Create. The drawing tests then build units by hand and run DebugSystems
 * themselves, without a frame, so the recorded shapes come from that call. Skill ranges are given
 * in hundredths of a world unit, while recorded shapes are in whole units.
 */
using Battle.Com.Context.Combat;
using Battle.View.Effect.System;
using Game.Battle.Toolset.Interafce;
using nLoom.Lockstep.Core;
using Quarn.Battle.View;
using Quarn.SkillEditor.Runtime.Formulas;
using Quarn.SkillEditor.Runtime.Skills;
using RunaEngine;

namespace Battle.View.Tests;

[Collection(SerialCollection.Name)]
public class FormulaAndDebugTests
{
    [Fact]
    public void The_formula_table_gives_one_entity_per_formula_found_by_its_guid()
    {
        using ViewWorld world = ViewWorld.Start();
        // The list must be stored before Create, because the table is read during creation.
        world.Files.Json[InitFormulaDataSystem.FormulaConfPath] = new FormulaDataList
        {
            new() { Guid = "f1", DamageType = DamageTypes.MagicDamage },
            new() { Guid = "f2" },
            new() { Guid = "f3", DamageType = DamageTypes.TheRealDamage },
        };
        world.Create();
        ViewThingContext things = world.Contexts.viewThing;

        // Only entities with a formula id are kept, so others in the same context do not disturb
        // the count or the order.
        ViewThingEntity[] formulas = things.GetEntities().Where(e => e.hasFormulaId).ToArray();
        Assert.Equal(["f1", "f2", "f3"], formulas.Select(e => e.formulaId.Value));
        // The guid is the key from the table, while the id is given by the view and must differ
        // for each formula.
        Assert.Equal(3, formulas.Select(e => e.id.Value).Distinct().Count());
        Assert.Equal(DamageTypes.TheRealDamage, things.GetEntityWithFormulaId("f3")!.formulaData.Value.DamageType);
    }

    /// <summary>
    /// Stands in for the drawing service and keeps each call as one tuple, with zero or default for
    /// values a shape lacks. The shapes these tests do not expect throw, so a wrong choice of shape
    /// fails at once.
    /// </summary>
    private sealed class Recorder : IDebugGizmos
    {
        public readonly List<(string Shape, Vector3 At, float Size, float Angle, Quaternion Rotation, Rect Rect)> Shapes = new();

        /// <summary>
        /// Keeps the start and the length only. The end point and direction are not recorded.
        /// </summary>
        public void Line(Vector3 a, Vector3 b, Color? color = null, bool dashed = false) => Shapes.Add(("line", a, Vector3.Distance(a, b), 0, Quaternion.Identity, default));

        public void Circle(Vector3 position, float radius, Quaternion rotation, Color? color = null, bool dashed = false) =>
            Shapes.Add(("circle", position, radius, 0, rotation, default));

        public void Sector(Vector3 position, float radius, float angle, Quaternion rotation, Color? color = null, bool dashed = false) =>
            Shapes.Add(("sector", position, radius, angle, rotation, default));

        /// <summary>
        /// The rectangle lies in the plane before rotation, so its world position needs the origin,
        /// the rotation and the rect together.
        /// </summary>
        public void Rect(Vector3 origin, Quaternion rotation, Rect rect, Color? color = null, bool dashed = false) =>
            Shapes.Add(("rect", origin, 0, 0, rotation, rect));

        public void Square(Vector3 position, Quaternion rotation, Vector2 size, Color? color = null, bool dashed = false) => throw new NotSupportedException();

        public void Cube(Vector3 position, Quaternion rotation, Vector3 size, Color? color = null, bool dashed = false) => throw new NotSupportedException();

        public void Rect(Rect rect, Color? color = null, bool dashed = false) => throw new NotSupportedException();

        public void Bounds(Bounds bounds, Color? color = null, bool dashed = false) => throw new NotSupportedException();

        public void Cone(Vector3 position, Quaternion rotation, float length, float angle, Color? color = null, bool dashed = false) => throw new NotSupportedException();

        public void Sphere(Vector3 position, float radius, Color? color = null, bool dashed = false) => throw new NotSupportedException();
    }

    /// <summary>
    /// Places a unit at (2, 0, 3) facing +z with the skill as its default attack. A stand rotation
    /// is added only when one is given, and 0 counts as given.
    /// </summary>
    private static ViewThingEntity Unit(ViewContexts contexts, AbstractSkillData skill, int? standRotation = null)
    {
        ViewThingEntity thing = contexts.viewThing.CreateEntity();
        thing.AddPosition(FixedVector.FromFloat(2, 0, 3));
        thing.AddRotation(FixedQuaternion.identity);
        thing.AddDefaultCastAbility(new SkillConfData { RawSkillData = skill });
        if (standRotation is { } degrees)
        {
            thing.AddAvatarStandRotation(degrees);
        }

        return thing;
    }

    /// <summary>
    /// Lengths are in hundredths, so a radius of 300 is drawn as 3. The angle is in degrees and is
    /// not scaled.
    /// </summary>
    private static ActiveSkillData Range(SkillCastRangeType type, int yOffset, int radius = 0, int angle = 0, int width = 0, int height = 0) => new()
    {
        RangeData = new SkillRangeData { RangeType = type, RangeYOffset = yOffset, RangeRadius = radius, RangeAngle = angle, RangeWidth = width, RangeHeight = height },
    };

    /// <summary>
    /// Rotations leave small rounding errors, so points are compared by distance and not for
    /// equality.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{actual} is not {expected}");

    [Fact]
    public void Attack_ranges_are_drawn_ahead_of_the_facing_and_passive_skills_or_no_shape_draw_nothing()
    {
        using ViewWorld world = ViewWorld.Start();
        var gizmos = new Recorder();
        world.Context.DebugGizmos = gizmos;
        world.Create();
        ViewContexts contexts = world.Contexts;
        Unit(contexts, Range(SkillCastRangeType.Sector, 100, radius: 300, angle: 90));
        Unit(contexts, Range(SkillCastRangeType.Rectangle, 50, width: 200, height: 400), standRotation: 90);
        Unit(contexts, new PassiveSkillData());
        // This range has an offset and a radius like the first unit, so only its type None can be
        // what keeps it from being drawn.
        Unit(contexts, Range(SkillCastRangeType.None, 100, radius: 300));
        new DebugSystems(contexts).Execute();

        Assert.Equal(["sector", "rect"], gizmos.Shapes.Select(s => s.Shape));
        var sector = gizmos.Shapes[0];
        // The offset of 100 moves the centre one unit ahead of (2, 0, 3) along the facing, which
        // gives z = 4.
        Near(new Vector3(2, 0, 4), sector.At);
        Assert.Equal((3f, 90f), (sector.Size, sector.Angle));
        // The sector starts at the plane's +y and opens towards +x: 45° to each side of straight ahead.
        Near(new Vector3(-MathF.Sqrt(0.5f), 0, MathF.Sqrt(0.5f)), sector.Rotation * Vector3.Up);
        Near(new Vector3(MathF.Sqrt(0.5f), 0, MathF.Sqrt(0.5f)), sector.Rotation * Vector3.Right);

        // The corner checked last is (1, 4.5) in the rectangle's plane. After the quarter turn it
        // lies 4.5 along +x and 1 along -z from the unit, at (6.5, 0, 2).
        var rect = gizmos.Shapes[1];
        // The width of 200 becomes 2, centred on the unit, so x starts at -1. The offset of 50
        // becomes the near edge at 0.5, and the height of 400 puts the far edge at 4.5.
        Assert.Equal(new Rect(-1, 0.5f, 2, 4), rect.Rect);
        // Turned to its stand rotation of 90°: its depth runs along +x, and its right edge (+x before the turn) along -z.
        Near(new Vector3(2, 0, 3) + new Vector3(4.5f, 0, -1), rect.At + (rect.Rotation * new Vector3(rect.Rect.XMax, rect.Rect.YMax, 0)));
    }

    [Fact]
    public void Velocities_and_radii_are_drawn_on_the_ground_and_nothing_without_a_drawing_service()
    {
        using ViewWorld world = ViewWorld.Start();
        var gizmos = new Recorder();
        world.Context.DebugGizmos = gizmos;
        world.Create();
        ViewContexts contexts = world.Contexts;
        ViewThingEntity thing = contexts.viewThing.CreateEntity();
        thing.AddPosition(FixedVector.FromFloat(1, 0, 1));
        thing.AddVelocity(FixedVector.FromFloat(0, 0, 2));
        // The radius is already in world units, unlike the skill ranges, and is recorded as 0.5
        // unchanged.
        thing.AddAvatarRadius(0.5f);
        var debug = new DebugSystems(contexts);
        debug.Execute();

        // The line is as long as the velocity, 2 here, and is drawn before the circle.
        Assert.Equal([("line", 2f), ("circle", 0.5f)], gizmos.Shapes.Select(s => (s.Shape, s.Size)));
        // The circle's own +y ends up along +z, so it lies flat on the ground and does not stand
        // upright.
        Near(new Vector3(0, 0, 1), gizmos.Shapes[1].Rotation * Vector3.Up);
        // The same DebugSystems object runs again, so the service must be looked up on each run.
        // With none set it draws nothing and does not throw.
        world.Context.DebugGizmos = null;
        debug.Execute();
        Assert.Equal(2, gizmos.Shapes.Count);
    }
}
