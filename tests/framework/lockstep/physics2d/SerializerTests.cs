/*
 * Tests saving worlds to XML, loading them back, and the fragment parser the loader relies on.
 * Sample builds a world with fixed contents, Save turns it into text and Load turns text into a
 * world, so a test can edit the text in between to reach input the writer does not produce. Reals
 * are mostly compared through Close, because they pass through single precision, while flags,
 * counts and user data must match exactly. Tests find bodies and joints by index, so the order of
 * creation in Sample matters.
 */
using System.Text;
using nLoom.Lockstep.Core;
using nLoom.Lockstep.Core.Physics2D;
using nLoom.Lockstep.Core.Physics2D.Common;
using static nLoom.Lockstep.Tests.Physics2D.PhysicsFixtures;

namespace nLoom.Lockstep.Tests.Physics2D;

public class SerializerTests
{
    /// <summary>Single precision keeps 24 bits: a value read back lies within 2^-23 of the saved one, relatively.</summary>
    private static void Close(FixedPoint expected, FixedPoint actual, string what)
    {
        // The tolerance grows with the value but never drops below 1024 raw units. For 9.81 it is
        // about 10045 units; for 0.1 the relative part would be only about 102, and for zero
        // nothing, so the floor applies.
        FixedPoint tolerance = FixedMath.Max(FixedPoint.Abs(expected) * FixedPoint.FromRaw(1L << 10), FixedPoint.FromRaw(1L << 10));
        Assert.True(FixedPoint.Abs(expected - actual) <= tolerance, $"{what}: saved {expected} (raw {expected.RawValue}), read {actual} (raw {actual.RawValue})");
    }

    private static void Close(FixedVector2 expected, FixedVector2 actual, string what)
    {
        Close(expected.x, actual.x, what + ".x");
        Close(expected.y, actual.y, what + ".y");
    }

    /// <summary>
    /// Gives most properties unusual values, so that one lost in saving shows up as a difference.
    /// The bodies are, by index, ground 0, box 1, ball 2 and second ball 3; the slider is joint 0
    /// and the distance joint is joint 1.
    /// </summary>
    private static World Sample()
    {
        var world = new World(V(0.1, -9.81));
        Body ground = BodyFactory.CreateEdge(world, V(-10, 0), V(10, 0));
        // The final 7 is the body's user data, which is why Save and Load register int unless
        // given other types.
        Body box = BodyFactory.CreateRectangle(world, F(1.3), F(0.7), F(2.5), V(1.1, 2.2), F(0.3), BodyType.Dynamic, 7);
        box.LinearVelocity = V(0.7, -0.2);
        box.AngularVelocity = F(0.45);
        box.LinearDamping = F(0.1);
        box.FixtureList[0].Friction = F(0.6);
        box.FixtureList[0].Restitution = F(0.25);
        box.FixtureList[0].CollisionCategories = Category.Cat3;
        box.FixtureList[0].CollisionGroup = -2;
        Body ball = BodyFactory.CreateCircle(world, F(0.35), F(1.5), V(-2, 3), BodyType.Dynamic);
        ball.IsBullet = true;
        // The sensor flag sets this fixture apart from the second ball's, although both use an
        // equal circle.
        ball.FixtureList[0].IsSensor = true;
        // A second ball equal to the first: its shape and fixture are written once.
        BodyFactory.CreateCircle(world, F(0.35), F(1.5), V(2, 3), BodyType.Dynamic);

        // The axis is deliberately not the plain x direction, so the round-trip test can tell a
        // restored axis from (1, 0).
        var slider = new PrismaticJoint(ground, box, V(1, 1), V(0.1, 0), MathUtils.Normalized(V(1, 0.5)))
        {
            LimitEnabled = true, LowerLimit = F(-0.5), UpperLimit = F(1.5), MotorEnabled = true, MaxMotorForce = 40, MotorSpeed = F(0.3),
        };
        world.AddJoint(slider);
        world.AddJoint(new DistanceJoint(box, ball, V(0, 0), V(0, 0)) { FrequencyHz = 4, DampingRatio = F(0.5) });
        // Zero time takes the queued bodies and joints into the world's lists, which the tests
        // index, while positions and velocities stay as set above.
        world.Step(FixedPoint.Zero);
        return world;
    }

    /// <summary>
    /// Passing types replaces the default registry altogether, so an empty one makes any user data
    /// unwritable.
    /// </summary>
    private static string Save(World world, WorldUserDataTypes? types = null)
    {
        using var stream = new MemoryStream();
        new WorldXmlSerializer(types ?? new WorldUserDataTypes().Register<int>()).Serialize(world, stream);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static World Load(string text, WorldUserDataTypes? types = null) =>
        new WorldXmlDeserializer(types ?? new WorldUserDataTypes().Register<int>()).Deserialize(new MemoryStream(Encoding.UTF8.GetBytes(text)));

    [Fact]
    public void SavedWorldReadsBackCloseToTheOriginal()
    {
        World original = Sample();
        string text = Save(original);
        World copy = Load(text);

        Close(original.Gravity, copy.Gravity, "gravity");
        Assert.Equal(original.BodyList.Count, copy.BodyList.Count);
        // Bodies are matched by index, so the file must keep their order as well as their
        // contents.
        for (int i = 0; i < original.BodyList.Count; i++)
        {
            Body a = original.BodyList[i], b = copy.BodyList[i];
            Assert.Equal((a.BodyType, a.IsBullet, a.Awake, a.Enabled, a.FixedRotation), (b.BodyType, b.IsBullet, b.Awake, b.Enabled, b.FixedRotation));
            Assert.Equal(a.UserData, b.UserData);
            Close(a.Position, b.Position, $"body {i} position");
            Close(a.Rotation, b.Rotation, $"body {i} angle");
            Close(a.LinearVelocity, b.LinearVelocity, $"body {i} velocity");
            Close(a.AngularVelocity, b.AngularVelocity, $"body {i} angular velocity");
            Close(a.LinearDamping, b.LinearDamping, $"body {i} damping");
            Close(a.Mass, b.Mass, $"body {i} mass");
            Assert.Equal(a.FixtureList.Count, b.FixtureList.Count);
            for (int j = 0; j < a.FixtureList.Count; j++)
            {
                Fixture fa = a.FixtureList[j], fb = b.FixtureList[j];
                Assert.Equal((fa.Shape.ShapeType, fa.CollisionCategories, fa.CollidesWith, fa.CollisionGroup, fa.IsSensor),
                    (fb.Shape.ShapeType, fb.CollisionCategories, fb.CollidesWith, fb.CollisionGroup, fb.IsSensor));
                Close(fa.Friction, fb.Friction, $"body {i} friction");
                Close(fa.Restitution, fb.Restitution, $"body {i} restitution");
                Close(fa.Shape.Density, fb.Shape.Density, $"body {i} density");
            }
        }

        // Reals pass through single precision: the fixed-point 0.1 comes back as the float 0.1, a few raw units off.
        Assert.Equal(FixedPoint.FromFloat(0.1f), copy.Gravity.x);
        // Shows that the loss is real, and so why the other reals are compared with a tolerance.
        Assert.NotEqual(original.Gravity.x, copy.Gravity.x);

        var slider = (PrismaticJoint)copy.JointList[0];
        var savedSlider = (PrismaticJoint)original.JointList[0];
        Close(savedSlider.LocalXAxis, slider.LocalXAxis, "prismatic axis");
        // The saved direction is (1, 0.5) normalized, about (0.894, 0.447).
        Assert.NotEqual(new FixedVector2(1, 0), slider.LocalXAxis);
        Assert.Equal((true, true), (slider.LimitEnabled, slider.MotorEnabled));
        Close(savedSlider.LocalAnchorA, slider.LocalAnchorA, "anchor A");
        Close(savedSlider.UpperLimit, slider.UpperLimit, "upper limit");
        Close(savedSlider.MaxMotorForce, slider.MaxMotorForce, "motor force");
        // Identity, not equality: a joint must hold the very bodies in the copy's list, or solving
        // it would move bodies outside the world.
        Assert.Same(copy.BodyList[0], slider.BodyA);
        Assert.Same(copy.BodyList[1], slider.BodyB);
        var spring = (DistanceJoint)copy.JointList[1];
        Close(F(4), spring.FrequencyHz, "frequency");
        // Sample never sets Length, so this checks a value the joint's constructor worked out.
        Close(((DistanceJoint)original.JointList[1]).Length, spring.Length, "length");

        // Both worlds go on to behave alike.
        for (int i = 0; i < 30; i++)
        {
            original.Step(Dt);
            copy.Step(Dt);
        }
        // Rounding in the file makes the two runs drift apart slightly, so the box, which both
        // joints hold, is compared within 0.01 and not bit for bit.
        Assert.True(MathUtils.Distance(original.BodyList[1].Position, copy.BodyList[1].Position) < F(0.01));
    }

    [Fact]
    public void DocumentLayout()
    {
        string text = Save(Sample());
        Assert.StartsWith("<World Version=\"2\">", text);
        // The prismatic axis is written and read under one name.
        Assert.Contains("<LocalXAxis1>", text);
        // The two balls' circles are equal: three shapes (edge, box, circle); their fixtures differ (one is a sensor)
        // and both name the one circle.
        Assert.Equal(3, CountOf(text, "<Shape Type="));
        Assert.Equal(4, CountOf(text, "<Fixture>"));
        // Shapes are referred to by position, counted from 0: edge 0, box 1, circle 2.
        Assert.Equal(2, CountOf(text, "<Shape>2</Shape>"));
        Assert.Contains("<UserData>", text);
        Assert.Contains("<Type>System.Int32</Type>", text);
        Assert.Contains("<Value>", text);
    }

    private static int CountOf(string text, string part)
    {
        int count = 0;
        // Each search resumes one character after the last match, so overlapping matches count:
        // "aa" occurs twice in "aaa". The part must not be empty, since an empty one matches
        // everywhere and the start index would finally run past the end and throw.
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) count++;
        return count;
    }

    [Fact]
    public void ReaderAcceptsEitherAxisNameAndAnyLetterCase()
    {
        // Opening and closing tags are changed together, because the parser rejects pairs whose
        // names differ. Replacing "Gravity>" covers both of that element's tags at once.
        string text = Save(Sample()).Replace("LocalXAxis1", "local1axis1").Replace("<World Version", "<WORLD Version")
            .Replace("</World>", "</WORLD>").Replace("Gravity>", "gravity>");
        World copy = Load(text);
        // Sample uses no random input, so a newly built one serves as the expected value.
        Close(((PrismaticJoint)Sample().JointList[0]).LocalXAxis, ((PrismaticJoint)copy.JointList[0]).LocalXAxis, "axis");
        Close(V(0.1, -9.81), copy.Gravity, "gravity");
    }

    [Fact]
    public void UserDataOnlyOfRegisteredTypes()
    {
        World world = Sample();
        // The box's int is enough to stop the save when the registry is empty.
        Assert.Contains("not registered", Assert.Throws<InvalidOperationException>(() => Save(world, new WorldUserDataTypes())).Message);

        // A file naming another type is refused before anything is made from it.
        string text = Save(world).Replace("<Type>System.Int32</Type>", "<Type>System.IO.FileInfo</Type>");
        Assert.Contains("System.IO.FileInfo", Assert.Throws<InvalidOperationException>(() => Load(text)).Message);
    }

    /// <summary>
    /// Feeds malformed text through the whole loader and compares complete messages, so rewording
    /// an error breaks a row here. Text of spaces alone is treated like empty text, and a document
    /// that stops inside an element is reported as ended early, not as mismatched.
    /// </summary>
    [Theory]
    [InlineData("", "Unable to load root node")]
    [InlineData("   ", "Unable to load root node")]
    [InlineData("<World><Gravity>0 0</Bodies></World>", "Mismatched element pairs: \"Gravity\" vs \"Bodies\"")]
    [InlineData("World", "Expected \"<\", got World")]
    [InlineData("<World Version 2></World>", "Expected \"=\", got 2")]
    [InlineData("<World><Gravity>0 0", "Unexpected end of document")]
    public void ParserErrors(string text, string message)
    {
        Assert.Equal(message, Assert.Throws<XMLFragmentException>(() => Load(text)).Message);
    }

    [Fact]
    public void ParserReadsElementsAttributesAndText()
    {
        // The XML declaration must be passed over, so that the root is the element a.
        XMLFragmentElement root = XMLFragmentParser.LoadFromStream(new MemoryStream(Encoding.UTF8.GetBytes(
            "<?xml version=\"1.0\"?>\n<a k=\"v\">\n  <b>1 2</b>\n  <c/>\n</a>")));
        Assert.Equal(("a", "k", "v"), (root.Name, root.Attributes[0].Name, root.Attributes[0].Value));
        Assert.Equal(new[] { "b", "c" }, root.Elements.Select(e => e.Name));
        Assert.Equal("1 2", root.Elements[0].Value);
        // Whitespace at both ends of the inner text is trimmed, while the line break and indent
        // between the children stay.
        Assert.Equal("<b>1 2</b>\n  <c/>", root.InnerXml);
    }

    /// <summary>User data of a registered type that the runtime's XML object serializer can write.</summary>
    public sealed class Marker
    {
        /// <summary>
        /// The XML object serializer needs a public type with a parameterless constructor and
        /// public settable properties, so keep these setters.
        /// </summary>
        public string Name { get; set; } = "";
        public int Level { get; set; }

        /// <summary>
        /// Loading creates a new object, so the test can match it to the saved one only by value.
        /// </summary>
        public override bool Equals(object? obj) => obj is Marker other && other.Name == Name && other.Level == Level;

        /// <summary>
        /// Equal markers have equal levels and therefore equal hashes, as Equals requires; markers
        /// differing only in name share one.
        /// </summary>
        public override int GetHashCode() => Level;
    }

    [Fact]
    public void ChainsRoundTripWithTheirEndsAndUserData()
    {
        var world = new World(Gravity);
        var types = new WorldUserDataTypes().Register<Marker>().Register<int>();
        Body open = BodyFactory.CreateChainShape(world, new Vertices(new[] { V(-4, 2), V(-4, 0), V(4, 0), V(4, 2) }), V(0, 1),
            new Marker { Name = "bin", Level = 3 });
        // User data on a fixture, of another type than the body's, so both places and both
        // registrations are tested.
        open.FixtureList[0].UserData = 9;
        var cut = (ChainShape)open.FixtureList[0].Shape;
        // Only the far end gets a neighbouring vertex, so the file has to keep the presence of
        // each end separately.
        cut.NextVertex = V(5, 3);
        Body loop = BodyFactory.CreateLoopShape(world, new Vertices(new[] { V(0, 5), V(1, 5), V(1, 6) }));
        Body box = BodyFactory.CreateRectangle(world, F(0.5), F(0.5), 1, V(0, 1.5), null, BodyType.Dynamic);
        world.Step(FixedPoint.Zero);

        string text = Save(world, types);
        // The open chain and the loop are both written as the Chain type.
        Assert.Equal(2, CountOf(text, "<Shape Type=\"Chain\">"));
        World copy = Load(text, types);

        Assert.Equal(new Marker { Name = "bin", Level = 3 }, copy.BodyList[0].UserData);
        Assert.Equal(9, copy.BodyList[0].FixtureList[0].UserData);
        for (int i = 0; i < 2; i++)
        {
            var saved = (ChainShape)world.BodyList[i].FixtureList[0].Shape;
            var read = (ChainShape)copy.BodyList[i].FixtureList[0].Shape;
            Assert.Equal(saved.Vertices.Count, read.Vertices.Count);
            for (int v = 0; v < saved.Vertices.Count; v++) Close(saved.Vertices[v], read.Vertices[v], $"chain {i} vertex {v}");
            Assert.Equal((saved.HasPrevVertex, saved.HasNextVertex), (read.HasPrevVertex, read.HasNextVertex));
            Close(saved.PrevVertex, read.PrevVertex, $"chain {i} before");
            Close(saved.NextVertex, read.NextVertex, $"chain {i} after");
        }
        Assert.Equal((false, true), (cut.HasPrevVertex, cut.HasNextVertex));
        Assert.Equal(loop.FixtureList[0].Shape.ChildCount, copy.BodyList[1].FixtureList[0].Shape.ChildCount);

        // The box dropped into the read bin comes to rest on its floor, as in the saved world.
        for (int i = 0; i < 120; i++)
        {
            world.Step(Dt);
            copy.Step(Dt);
        }
        // The box was created third, after the chain and the loop, hence index 2 in the copy.
        Assert.True(MathUtils.Distance(box.Position, copy.BodyList[2].Position) < F(0.01), copy.BodyList[2].Position.ToString());
        // The floor lies at y = 1, the chain's position, and the box is 0.5 high, so its centre
        // settles near 1.25 after starting at 1.5.
        Assert.True(box.Position.y > 1 && box.Position.y < F(1.3), box.Position.ToString());

        // A chain whose points repeat is refused with the parser's error, before any body is made from it.
        string broken = text.Replace("<Vertex>1 5</Vertex>", "<Vertex>0 5</Vertex>");
        Assert.StartsWith("A chain shape is not valid", Assert.Throws<XMLFragmentException>(() => Load(broken, types)).Message);
    }

    [Fact]
    public void JointsWithoutAWrittenFormStopWithAnError()
    {
        (Func<World, PhysicsJoint> make, string message)[] refused =
        [
            (w => new GearJoint(new RevoluteJoint(w.BodyList[0], w.BodyList[1], V(0, 0), V(0, 0)),
                new RevoluteJoint(w.BodyList[0], w.BodyList[2], V(0, 0), V(0, 0)), 1), "Gear joint not supported by serialization"),
            (w => new PulleyJoint(w.BodyList[1], w.BodyList[2], V(0, 0), V(0, 0), V(0, 5), V(1, 5), 1), "Joint not supported"),
            (w => new WheelJoint(w.BodyList[1], w.BodyList[2], V(0, 0), V(0, 0), V(0, 1)), "Joint not supported"),
            (w => new MotorJoint(w.BodyList[1], w.BodyList[2]), "Joint not supported"),
        ];
        // Each case gets its own Sample, because the joint is built from that world's bodies and
        // stays in it after the failed save.
        foreach ((Func<World, PhysicsJoint> make, string message) in refused)
        {
            World one = Sample();
            one.AddJoint(make(one));
            // The zero step brings the new joint into the joint list, where the writer meets it.
            one.Step(FixedPoint.Zero);
            Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => Save(one)).Message);
        }

        // The reader makes pulleys and wheels (with default values: a file has none of theirs), not gears or motors.
        string gear = Save(Sample()).Replace("Joint Type=\"Distance\"", "Joint Type=\"Gear\"");
        Assert.Equal("GearJoint is not supported.", Assert.Throws<XMLFragmentException>(() => Load(gear)).Message);
        string motor = Save(Sample()).Replace("Joint Type=\"Distance\"", "Joint Type=\"Motor\"");
        Assert.Equal("Invalid or unsupported joint.", Assert.Throws<XMLFragmentException>(() => Load(motor)).Message);
        World pulleys = Load(Save(Sample()).Replace("Joint Type=\"Distance\"", "Joint Type=\"Pulley\""));
        // The distance joint's elements contain no ratio, so the value of one is the reader's
        // default.
        Assert.Equal(FixedPoint.One, Assert.IsType<PulleyJoint>(pulleys.JointList[1]).Ratio);
        World wheels = Load(Save(Sample()).Replace("Joint Type=\"Distance\"", "Joint Type=\"Wheel\""));
        Assert.IsType<WheelJoint>(wheels.JointList[1]);
    }

    [Fact]
    public void FileEntryPointsCloseTheFile()
    {
        // A new GUID gives each run its own file, so parallel runs cannot collide.
        string path = Path.Combine(Path.GetTempPath(), "world-" + Guid.NewGuid().ToString("N") + ".xml");
        try
        {
            var types = new WorldUserDataTypes().Register<int>();
            WorldSerializer.Serialize(Sample(), path, types);
            World copy = WorldSerializer.Deserialize(path, types);
            Assert.Equal(4, copy.BodyList.Count);
            // On Windows a file still held open normally cannot be deleted, so a stream left open
            // by either call would fail here.
            File.Delete(path);
            Assert.False(File.Exists(path));
        }
        finally
        {
            // Cleans up when an assertion fails earlier. After success the file is already gone,
            // and File.Delete does not throw for a missing file.
            File.Delete(path);
        }
    }
}
