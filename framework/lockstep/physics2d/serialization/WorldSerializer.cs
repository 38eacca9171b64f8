/*
 * Turns a physics world into indented XML and builds it again from that text. The writer goes
 * through shapes, fixtures, bodies and joints in that order, and a later section refers to an
 * earlier one by position, so both sides keep lists whose order is the file's order. The reader
 * makes one pass per section in the same order, then has the world process its pending changes.
 * Both share the number and vector text helpers and a registry of permitted user data types. A
 * writer or reader object serves one world, because its lists are never emptied.
 */
using System.Globalization;
using System.Xml;
using System.Xml.Serialization;
using nLoom.Lockstep.Core.Physics2D.Common;

namespace nLoom.Lockstep.Core.Physics2D;

/// <summary>
/// The types that world files may carry as user data, by full name. Only these are ever created from a file, so a
/// file cannot make the reader build an arbitrary type.
/// </summary>
public sealed class WorldUserDataTypes
{
    /// <summary>
    /// Keyed by full name with ordinal comparison, so a name in a file must match in case as well.
    /// </summary>
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);

    public WorldUserDataTypes Register<T>() => Register(typeof(T));

    /// <summary>
    /// Returns the registry itself so that calls can be chained. Registering a second type with the
    /// same full name replaces the first, which is then no longer accepted for writing.
    /// </summary>
    public WorldUserDataTypes Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        _types[type.FullName!] = type;
        return this;
    }

    /// <summary>
    /// The name alone is not enough: the stored type must be the very same one, so a type of equal
    /// full name from another assembly is refused. The writer asks this before saving, while the
    /// reader, which has only a name, goes through Resolve.
    /// </summary>
    public bool IsRegistered(Type type) => _types.TryGetValue(type.FullName!, out Type? known) && known == type;

    /// <summary>The registered type of that name; any other name is an error.</summary>
    public Type Resolve(string typeName) =>
        _types.TryGetValue(typeName, out Type? type) ? type : throw new InvalidOperationException("User data type \"" + typeName + "\" is not registered for world files.");
}

/// <summary>
/// Numbers of world files. The text is decimal: a fixed-point value is written as its single-precision text and
/// read back as a single-precision number converted to fixed point, so a world read back is close to the saved one,
/// not bit-identical.
/// </summary>
internal static class WorldText
{
    public static string Real(FixedPoint value) => value.ToString();

    /// <summary>
    /// Two numbers parted by one space, the form ParseVector splits again: x = 3 and y = 4 become
    /// the text of 3, a space and the text of 4.
    /// </summary>
    public static string Vector(FixedVector2 value) => Real(value.x) + " " + Real(value.y);

    public static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Bool(bool value) => value ? "True" : "False";

    /// <summary>
    /// The invariant culture keeps the point as decimal sign on any machine. An exponent is
    /// accepted, a thousands separator is not, so "1,5" throws a FormatException rather than being
    /// read as 15.
    /// </summary>
    public static FixedPoint ParseReal(string text) => FixedPoint.FromFloat(float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture));

    /// <summary>
    /// Splits on the space character alone and drops empty pieces, so repeated spaces do no harm
    /// but a tab does not part two numbers. Numbers after the second are ignored: "1 2 3" gives (1,
    /// 2).
    /// </summary>
    public static FixedVector2 ParseVector(string text)
    {
        string[] parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2) throw new FormatException("A vector needs two numbers: \"" + text + "\".");
        return new FixedVector2(ParseReal(parts[0]), ParseReal(parts[1]));
    }

    /// <summary>
    /// Accepts a leading sign and surrounding white space. Text beyond the range of int throws an
    /// OverflowException, and a decimal such as "1.0" throws a FormatException.
    /// </summary>
    public static int ParseInt(string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes true and false in any letter case, which covers the writer's "True" and "False"; "1"
    /// or "0" throws a FormatException.
    /// </summary>
    public static bool ParseBool(string text) => bool.Parse(text.Trim());
}

/// <summary>Saves a world to an XML file and builds one from it.</summary>
public static class WorldSerializer
{
    /// <summary>
    /// An existing file of that name is emptied before writing starts. Leaving out the type
    /// registry means an empty one, so a world that carries any user data is then refused.
    /// </summary>
    public static void Serialize(World world, string filename, WorldUserDataTypes? userDataTypes = null)
    {
        using FileStream stream = File.Create(filename);
        // A new writer object for each save, since the lists that supply the indices must start
        // empty.
        new WorldXmlSerializer(userDataTypes).Serialize(world, stream);
    }

    /// <summary>
    /// Replaces the content of the given world. The file is opened before the world is cleared, so
    /// a missing file throws while the world is still as it was.
    /// </summary>
    public static void Deserialize(World world, string filename, WorldUserDataTypes? userDataTypes = null)
    {
        using FileStream stream = File.OpenRead(filename);
        new WorldXmlDeserializer(userDataTypes).Deserialize(world, stream);
    }

    /// <summary>
    /// Builds a new world instead of filling a given one; its gravity stays zero if the file has no
    /// gravity element.
    /// </summary>
    public static World Deserialize(string filename, WorldUserDataTypes? userDataTypes = null)
    {
        using FileStream stream = File.OpenRead(filename);
        return new WorldXmlDeserializer(userDataTypes).Deserialize(stream);
    }
}

/// <summary>
/// Writes a world: gravity, then every distinct shape, fixture, body and joint, the later sections naming the earlier
/// by their index.
/// </summary>
public class WorldXmlSerializer
{
    /// <summary>
    /// Bodies in the order written; a body's position here is the number by which joints name it.
    /// </summary>
    private readonly List<Body> _bodies = new();
    /// <summary>
    /// Distinct fixtures in the order written. A body's fixture list holds positions in this list,
    /// so an entry may be added only together with its element in the file.
    /// </summary>
    private readonly List<Fixture> _serializedFixtures = new();
    /// <summary>
    /// Distinct shapes in the order written, with the same rule: position here equals position in
    /// the Shapes section.
    /// </summary>
    private readonly List<Shape> _serializedShapes = new();
    private readonly WorldUserDataTypes _userDataTypes;
    /// <summary>
    /// Set only by Serialize; the private writing methods depend on it and cannot run before that.
    /// </summary>
    private XmlWriter _writer = null!;

    public WorldXmlSerializer(WorldUserDataTypes? userDataTypes = null) => _userDataTypes = userDataTypes ?? new WorldUserDataTypes();

    /// <summary>
    /// Writes the whole world in one forward pass. Any refusal, such as an unregistered user data
    /// type or an unsupported joint, is thrown in the middle of the work, when earlier sections
    /// have already been handed to the writer.
    /// </summary>
    public void Serialize(World world, Stream stream)
    {
        // The output starts directly with the World element, with neither a byte order mark nor an
        // XML declaration. The settings do not ask for the output to be closed, so the caller's
        // stream stays open and remains the caller's to dispose.
        var settings = new XmlWriterSettings
        {
            Indent = true, NewLineOnAttributes = false, OmitXmlDeclaration = true, Encoding = new System.Text.UTF8Encoding(false),
        };
        using (_writer = XmlWriter.Create(stream, settings))
        {
            _writer.WriteStartElement("World");
            // The reader in this namespace takes no notice of this attribute, so changing the
            // value does not by itself change how a file is read.
            _writer.WriteAttributeString("Version", "2");
            WriteElement("Gravity", WorldText.Vector(world.Gravity));

            _writer.WriteStartElement("Shapes");
            // Walks the fixtures of all bodies and writes a shape only when no equal one has been
            // written. If three fixtures use shapes P, Q and P again, the section holds P as 0 and
            // Q as 1, and the third fixture will refer to 0.
            foreach (Body body in world.BodyList)
            {
                foreach (Fixture fixture in body.FixtureList)
                {
                    if (FindShape(fixture.Shape) >= 0) continue;
                    SerializeShape(fixture.Shape);
                    // Added right after its element is written, which keeps the list position and
                    // the place in the file the same.
                    _serializedShapes.Add(fixture.Shape);
                }
            }
            _writer.WriteEndElement();

            _writer.WriteStartElement("Fixtures");
            // This pass needs the finished shape list, because a fixture element names its shape
            // by index. Fixtures that compare as equal share one element, even when they belong to
            // different bodies.
            foreach (Body body in world.BodyList)
            {
                foreach (Fixture fixture in body.FixtureList)
                {
                    if (FindFixture(fixture) >= 0) continue;
                    SerializeFixture(fixture);
                    _serializedFixtures.Add(fixture);
                }
            }
            _writer.WriteEndElement();

            _writer.WriteStartElement("Bodies");
            foreach (Body body in world.BodyList)
            {
                // Bodies are not compared with one another: each gets its own element, so the
                // index is simply its place in the world's body list.
                _bodies.Add(body);
                SerializeBody(body);
            }
            _writer.WriteEndElement();

            _writer.WriteStartElement("Joints");
            // Joints come last because they name their bodies by index, and the body list is
            // complete only now.
            foreach (PhysicsJoint joint in world.JointList) SerializeJoint(joint);
            _writer.WriteEndElement();

            _writer.WriteEndElement();
        }
    }

    /// <summary>
    /// Linear search by content through CompareTo, not by reference, and the first match wins. It
    /// returns -1 when nothing matches, which the Shapes pass takes as the sign to write a new
    /// element.
    /// </summary>
    private int FindShape(Shape shape)
    {
        for (int i = 0; i < _serializedShapes.Count; i++)
        {
            if (_serializedShapes[i].CompareTo(shape)) return i;
        }
        return -1;
    }

    /// <summary>
    /// The same search for fixtures. It serves twice: to skip duplicates in the Fixtures pass and
    /// to find the index that a body writes for each of its fixtures.
    /// </summary>
    private int FindFixture(Fixture fixture)
    {
        for (int i = 0; i < _serializedFixtures.Count; i++)
        {
            if (_serializedFixtures[i].CompareTo(fixture)) return i;
        }
        return -1;
    }

    private void WriteElement(string name, string value) => _writer.WriteElementString(name, value);

    /// <summary>
    /// The shape type goes into the element's only attribute and picks both the cast here and the
    /// branch in ReadShapes. A new shape type needs a branch on both sides. Density is left out
    /// because it is stored with the fixture.
    /// </summary>
    private void SerializeShape(Shape shape)
    {
        _writer.WriteStartElement("Shape");
        _writer.WriteAttributeString("Type", shape.ShapeType.ToString());
        switch (shape.ShapeType)
        {
            case ShapeType.Circle:
                var circle = (CircleShape)shape;
                WriteElement("Radius", WorldText.Real(circle.Radius));
                WriteElement("Position", WorldText.Vector(circle.Position));
                break;
            case ShapeType.Polygon:
                var polygon = (PolygonShape)shape;
                _writer.WriteStartElement("Vertices");
                foreach (FixedVector2 v in polygon.Vertices) WriteElement("Vertex", WorldText.Vector(v));
                _writer.WriteEndElement();
                WriteElement("Centroid", WorldText.Vector(polygon.MassData.Centroid));
                break;
            case ShapeType.Edge:
                var edge = (EdgeShape)shape;
                WriteElement("Vertex1", WorldText.Vector(edge.Vertex1));
                WriteElement("Vertex2", WorldText.Vector(edge.Vertex2));
                // The neighbours that smooth sliding across connected edges, when the edge has them.
                if (edge.HasVertex0)
                {
                    // The flag is written only when it is true and stands before its point. A file
                    // without it leaves the new edge as its constructor made it.
                    WriteElement("HasVertex0", WorldText.Bool(true));
                    WriteElement("Vertex0", WorldText.Vector(edge.Vertex0));
                }
                if (edge.HasVertex3)
                {
                    WriteElement("HasVertex3", WorldText.Bool(true));
                    WriteElement("Vertex3", WorldText.Vector(edge.Vertex3));
                }
                break;
            case ShapeType.Chain:
                var chain = (ChainShape)shape;
                _writer.WriteStartElement("Vertices");
                foreach (FixedVector2 v in chain.Vertices) WriteElement("Vertex", WorldText.Vector(v));
                _writer.WriteEndElement();
                // The neighbours beyond the chain's ends, when it has them (a loop has both).
                if (chain.HasPrevVertex)
                {
                    WriteElement("HasPrevVertex", WorldText.Bool(true));
                    WriteElement("PrevVertex", WorldText.Vector(chain.PrevVertex));
                }
                if (chain.HasNextVertex)
                {
                    WriteElement("HasNextVertex", WorldText.Bool(true));
                    WriteElement("NextVertex", WorldText.Vector(chain.NextVertex));
                }
                break;
            default:
                // Stops the save, so an unknown shape is never left out silently; a missing
                // element would shift the indices of the shapes after it.
                throw new InvalidOperationException("Shape type " + shape.ShapeType + " is not supported by serialization.");
        }
        _writer.WriteEndElement();
    }

    private void SerializeFixture(Fixture fixture)
    {
        _writer.WriteStartElement("Fixture");
        // The index comes from the list filled in the Shapes pass and may point to an equal shape
        // rather than to this very object.
        WriteElement("Shape", WorldText.Int(FindShape(fixture.Shape)));
        // Taken from the shape but stored per fixture; on reading, it is set on the fixture's own
        // copy of the shape.
        WriteElement("Density", WorldText.Real(fixture.Shape.Density));
        _writer.WriteStartElement("FilterData");
        // Bit sets are written as signed integers, so a mask with all 32 bits set appears as -1.
        // The reader parses the same signed form and casts it back.
        WriteElement("CategoryBits", WorldText.Int((int)fixture.CollisionCategories));
        WriteElement("MaskBits", WorldText.Int((int)fixture.CollidesWith));
        WriteElement("GroupIndex", WorldText.Int(fixture.CollisionGroup));
        _writer.WriteEndElement();
        WriteElement("Friction", WorldText.Real(fixture.Friction));
        WriteElement("IsSensor", WorldText.Bool(fixture.IsSensor));
        WriteElement("Restitution", WorldText.Real(fixture.Restitution));
        if (fixture.UserData != null) WriteUserData(fixture.UserData);
        _writer.WriteEndElement();
    }

    /// <summary>
    /// The reader applies a body's elements in the order they stand in the file, so the order of
    /// these lines is also the order in which the setters run on the new body. Fixtures stand last
    /// and are therefore attached after the other values have been set.
    /// </summary>
    private void SerializeBody(Body body)
    {
        _writer.WriteStartElement("Body");
        _writer.WriteAttributeString("Type", body.BodyType.ToString());
        WriteElement("Active", WorldText.Bool(body.Enabled));
        WriteElement("AllowSleep", WorldText.Bool(body.SleepingAllowed));
        WriteElement("Angle", WorldText.Real(body.Rotation));
        WriteElement("AngularDamping", WorldText.Real(body.AngularDamping));
        WriteElement("AngularVelocity", WorldText.Real(body.AngularVelocity));
        WriteElement("Awake", WorldText.Bool(body.Awake));
        WriteElement("Bullet", WorldText.Bool(body.IsBullet));
        WriteElement("FixedRotation", WorldText.Bool(body.FixedRotation));
        WriteElement("LinearDamping", WorldText.Real(body.LinearDamping));
        WriteElement("LinearVelocity", WorldText.Vector(body.LinearVelocity));
        WriteElement("Position", WorldText.Vector(body.Position));
        if (body.UserData != null) WriteUserData(body.UserData);
        _writer.WriteStartElement("Fixtures");
        // One index per fixture, repeats included: a body with two fixtures that compare as equal
        // lists the same number twice, and the reader then creates two fixtures from one template.
        foreach (Fixture fixture in body.FixtureList) WriteElement("ID", WorldText.Int(FindFixture(fixture)));
        _writer.WriteEndElement();
        _writer.WriteEndElement();
    }

    /// <summary>
    /// Gives the position in the Bodies section. A body that was not written has no number to refer
    /// to, so the save fails instead of storing -1.
    /// </summary>
    private int FindBody(Body body)
    {
        int index = _bodies.IndexOf(body);
        return index >= 0 ? index : throw new InvalidOperationException("A joint refers to a body that is not in the world.");
    }

    /// <summary>
    /// Writes the values common to all joints first, then those of the concrete type.
    /// </summary>
    private void SerializeJoint(PhysicsJoint joint)
    {
        _writer.WriteStartElement("Joint");
        _writer.WriteAttributeString("Type", joint.JointType.ToString());
        WriteElement("BodyA", WorldText.Int(FindBody(joint.BodyA)));
        WriteElement("BodyB", WorldText.Int(FindBody(joint.BodyB)));
        WriteElement("CollideConnected", WorldText.Bool(joint.CollideConnected));
        WriteElement("Breakpoint", WorldText.Real(joint.Breakpoint));
        if (joint.UserData != null) WriteUserData(joint.UserData);

        // The element names are a contract with ApplyJointValue, which looks for them in lower
        // case. A name changed on one side only raises no error on reading, because unknown names
        // are passed over and the joint keeps its constructor's value.
        switch (joint)
        {
            case RevoluteJoint revolute:
                WriteElement("EnableLimit", WorldText.Bool(revolute.LimitEnabled));
                WriteElement("EnableMotor", WorldText.Bool(revolute.MotorEnabled));
                WriteElement("LocalAnchorA", WorldText.Vector(revolute.LocalAnchorA));
                WriteElement("LocalAnchorB", WorldText.Vector(revolute.LocalAnchorB));
                // The element names speak of angles while the properties are called limits; the
                // prismatic joint below stores properties of the same names as translations.
                WriteElement("LowerAngle", WorldText.Real(revolute.LowerLimit));
                WriteElement("MaxMotorTorque", WorldText.Real(revolute.MaxMotorTorque));
                WriteElement("MotorSpeed", WorldText.Real(revolute.MotorSpeed));
                WriteElement("ReferenceAngle", WorldText.Real(revolute.ReferenceAngle));
                WriteElement("UpperAngle", WorldText.Real(revolute.UpperLimit));
                break;
            case PrismaticJoint prismatic:
                WriteElement("EnableLimit", WorldText.Bool(prismatic.LimitEnabled));
                WriteElement("EnableMotor", WorldText.Bool(prismatic.MotorEnabled));
                WriteElement("LocalAnchorA", WorldText.Vector(prismatic.LocalAnchorA));
                WriteElement("LocalAnchorB", WorldText.Vector(prismatic.LocalAnchorB));
                WriteElement("LocalXAxis1", WorldText.Vector(prismatic.LocalXAxis));
                WriteElement("LowerTranslation", WorldText.Real(prismatic.LowerLimit));
                WriteElement("UpperTranslation", WorldText.Real(prismatic.UpperLimit));
                WriteElement("MaxMotorForce", WorldText.Real(prismatic.MaxMotorForce));
                WriteElement("MotorSpeed", WorldText.Real(prismatic.MotorSpeed));
                break;
            case DistanceJoint distance:
                WriteElement("DampingRatio", WorldText.Real(distance.DampingRatio));
                WriteElement("FrequencyHz", WorldText.Real(distance.FrequencyHz));
                // Length is stored as a value of its own, so the reader sets it directly and does
                // not have to derive it from the anchors.
                WriteElement("Length", WorldText.Real(distance.Length));
                WriteElement("LocalAnchorA", WorldText.Vector(distance.LocalAnchorA));
                WriteElement("LocalAnchorB", WorldText.Vector(distance.LocalAnchorB));
                break;
            case WeldJoint weld:
                WriteElement("LocalAnchorA", WorldText.Vector(weld.LocalAnchorA));
                WriteElement("LocalAnchorB", WorldText.Vector(weld.LocalAnchorB));
                break;
            case FrictionJoint friction:
                WriteElement("LocalAnchorA", WorldText.Vector(friction.LocalAnchorA));
                WriteElement("LocalAnchorB", WorldText.Vector(friction.LocalAnchorB));
                WriteElement("MaxForce", WorldText.Real(friction.MaxForce));
                WriteElement("MaxTorque", WorldText.Real(friction.MaxTorque));
                break;
            case SliderJoint slider:
                WriteElement("DampingRatio", WorldText.Real(slider.DampingRatio));
                WriteElement("FrequencyHz", WorldText.Real(slider.FrequencyHz));
                WriteElement("MaxLength", WorldText.Real(slider.MaxLength));
                WriteElement("MinLength", WorldText.Real(slider.MinLength));
                WriteElement("LocalAnchorA", WorldText.Vector(slider.LocalAnchorA));
                WriteElement("LocalAnchorB", WorldText.Vector(slider.LocalAnchorB));
                break;
            case AngleJoint angle:
                WriteElement("BiasFactor", WorldText.Real(angle.BiasFactor));
                WriteElement("MaxImpulse", WorldText.Real(angle.MaxImpulse));
                WriteElement("Softness", WorldText.Real(angle.Softness));
                WriteElement("TargetAngle", WorldText.Real(angle.TargetAngle));
                break;
            case RopeJoint rope:
                WriteElement("LocalAnchorA", WorldText.Vector(rope.LocalAnchorA));
                WriteElement("LocalAnchorB", WorldText.Vector(rope.LocalAnchorB));
                WriteElement("MaxLength", WorldText.Real(rope.MaxLength));
                break;
            default:
                // Reached by each joint class without a case above, the pulley and wheel joints
                // included; only the gear joint gets its own message.
                throw new InvalidOperationException(joint.JointType == JointType.Gear ? "Gear joint not supported by serialization" : "Joint not supported");
        }
        _writer.WriteEndElement();
    }

    /// <summary>The type's full name, then the value as the runtime's XML object serializer writes it, without namespaces.</summary>
    private void WriteUserData(object userData)
    {
        // The run-time type counts, so registering a base class does not admit objects of a
        // derived class.
        Type type = userData.GetType();
        // Checked before the UserData element is opened, and with the registry's strict test, so a
        // type the reader could not resolve is refused at saving time.
        if (!_userDataTypes.IsRegistered(type))
            throw new InvalidOperationException("User data type \"" + type.FullName + "\" is not registered for world files.");

        _writer.WriteStartElement("UserData");
        WriteElement("Type", type.FullName!);
        _writer.WriteStartElement("Value");
        var namespaces = new XmlSerializerNamespaces();
        namespaces.Add(string.Empty, string.Empty);
        // The serializer writes an element of its own inside Value: the int 5 becomes an int
        // element holding 5. This is why the reader hands on the inner XML of Value and not its
        // plain text.
        new XmlSerializer(type).Serialize(_writer, userData, namespaces);
        _writer.WriteEndElement();
        _writer.WriteEndElement();
    }
}

/// <summary>
/// Builds a world from a file: element names are compared in lower case and may come in any order within an
/// element; elements it does not know are passed over; reals are read as single-precision numbers.
/// </summary>
public class WorldXmlDeserializer
{
    /// <summary>
    /// Bodies in file order, which is what the BodyA and BodyB numbers of a joint index.
    /// </summary>
    private readonly List<Body> _bodies = new();
    /// <summary>
    /// Fixture descriptions in file order. They are not live fixtures: a body that lists one
    /// creates its own fixture from it.
    /// </summary>
    private readonly List<FixtureTemplate> _fixtures = new();
    /// <summary>
    /// Joints in file order, kept so that the second pass over the section can match each element
    /// with the joint built from it.
    /// </summary>
    private readonly List<PhysicsJoint> _joints = new();
    /// <summary>
    /// Shapes in file order. They serve as patterns only, since fixtures work on clones.
    /// </summary>
    private readonly List<Shape> _shapes = new();
    private readonly WorldUserDataTypes _userDataTypes;

    /// <summary>
    /// Without a registry the reader uses an empty one, and any user data in the file ends in an
    /// error from Resolve.
    /// </summary>
    public WorldXmlDeserializer(WorldUserDataTypes? userDataTypes = null) => _userDataTypes = userDataTypes ?? new WorldUserDataTypes();

    /// <summary>A new world with zero gravity, filled from the stream.</summary>
    public World Deserialize(Stream stream)
    {
        var world = new World(FixedVector2.zero);
        Deserialize(world, stream);
        return world;
    }

    /// <summary>Clears the world and fills it from the stream; the bodies and joints read are in the world's lists afterwards.</summary>
    public void Deserialize(World world, Stream stream)
    {
        // The old content goes before the file is parsed. If parsing or a later step throws, the
        // world is left empty or partly filled, not restored.
        world.Clear();
        XMLFragmentElement root = XMLFragmentParser.LoadFromStream(stream);
        if (Name(root) != "world") throw new XMLFragmentException("The root element is not a world.");

        // The root's children are walked once per section name. That lets the sections stand in
        // any order in the file while they are still handled in dependency order: fixtures index
        // shapes, bodies index fixtures and joints index bodies.
        foreach (XMLFragmentElement main in root.Elements)
        {
            if (Name(main) == "gravity") world.Gravity = WorldText.ParseVector(main.Value);
        }
        foreach (XMLFragmentElement main in root.Elements)
        {
            if (Name(main) == "shapes") ReadShapes(main);
        }
        foreach (XMLFragmentElement main in root.Elements)
        {
            if (Name(main) == "fixtures") ReadFixtures(main);
        }
        foreach (XMLFragmentElement main in root.Elements)
        {
            if (Name(main) == "bodies") ReadBodies(world, main);
        }
        foreach (XMLFragmentElement main in root.Elements)
        {
            if (Name(main) == "joints") ReadJoints(world, main);
        }
        // Must come last: it makes the world take in the bodies and joints that were added above.
        world.ProcessChanges();
    }

    /// <summary>
    /// Lower-casing by invariant rules gives the same result under any system language. The names
    /// compared with it must themselves be written in lower case, or they never match.
    /// </summary>
    private static string Name(XMLFragmentElement element) => element.Name.ToLowerInvariant();

    /// <summary>
    /// Used for the items of a section. Items are numbered by position, so a foreign element is an
    /// error here instead of being skipped like an unknown element inside an item.
    /// </summary>
    private static void Expect(XMLFragmentElement element, string name)
    {
        if (Name(element) != name) throw new XMLFragmentException("Expected a \"" + name + "\" element, got \"" + element.Name + "\".");
    }

    /// <summary>
    /// Takes the first attribute whatever its name is, so the type has to stand before any other
    /// attribute a file might carry.
    /// </summary>
    private static string FirstAttribute(XMLFragmentElement element) =>
        element.Attributes.Count > 0 && element.Attributes[0].Value != null
            ? element.Attributes[0].Value!
            : throw new XMLFragmentException("The \"" + element.Name + "\" element names no type.");

    private void ReadShapes(XMLFragmentElement section)
    {
        foreach (XMLFragmentElement element in section.Elements)
        {
            Expect(element, "shape");
            // Letter case does not matter. An unknown name throws an ArgumentException; Enum.Parse
            // also accepts a number, and one without a case below ends in the default branch.
            var type = (ShapeType)Enum.Parse(typeof(ShapeType), FirstAttribute(element), true);
            switch (type)
            {
                case ShapeType.Circle:
                {
                    var circle = new CircleShape();
                    foreach (XMLFragmentElement sn in element.Elements)
                    {
                        switch (Name(sn))
                        {
                            case "radius": circle.Radius = WorldText.ParseReal(sn.Value); break;
                            case "position": circle.Position = WorldText.ParseVector(sn.Value); break;
                        }
                    }
                    _shapes.Add(circle);
                    break;
                }
                case ShapeType.Polygon:
                {
                    // The density is not known yet; Attach sets it later on each fixture's copy.
                    var polygon = new PolygonShape(FixedPoint.Zero);
                    foreach (XMLFragmentElement sn in element.Elements)
                    {
                        switch (Name(sn))
                        {
                            case "vertices":
                                var vertices = new Vertices();
                                // The names of the children are not checked, so each child element
                                // counts as one vertex, in file order.
                                foreach (XMLFragmentElement v in sn.Elements) vertices.Add(WorldText.ParseVector(v.Value));
                                polygon.Set(vertices);
                                break;
                            case "centroid":
                                // Recomputed from the vertices; read only to check the text.
                                WorldText.ParseVector(sn.Value);
                                break;
                        }
                    }
                    _shapes.Add(polygon);
                    break;
                }
                case ShapeType.Edge:
                {
                    var edge = new EdgeShape();
                    foreach (XMLFragmentElement sn in element.Elements)
                    {
                        switch (Name(sn))
                        {
                            case "hasvertex0": edge.HasVertex0 = WorldText.ParseBool(sn.Value); break;
                            case "hasvertex3": edge.HasVertex3 = WorldText.ParseBool(sn.Value); break;
                            case "vertex0": edge.Vertex0 = WorldText.ParseVector(sn.Value); break;
                            case "vertex1": edge.Vertex1 = WorldText.ParseVector(sn.Value); break;
                            case "vertex2": edge.Vertex2 = WorldText.ParseVector(sn.Value); break;
                            case "vertex3": edge.Vertex3 = WorldText.ParseVector(sn.Value); break;
                        }
                    }
                    _shapes.Add(edge);
                    break;
                }
                case ShapeType.Chain:
                    _shapes.Add(ReadChain(element));
                    break;
                default:
                    throw new XMLFragmentException("Shape type " + type + " is not supported by serialization.");
            }
        }
    }

    /// <summary>A chain from its vertices and the neighbours beyond its ends, which may come in any order.</summary>
    private static ChainShape ReadChain(XMLFragmentElement element)
    {
        // Everything is gathered in locals first, because the chain's constructor needs the full
        // vertex list while the neighbours can only be set on a finished chain.
        var vertices = new Vertices();
        bool hasPrev = false, hasNext = false;
        FixedVector2 prev = FixedVector2.zero, next = FixedVector2.zero;
        foreach (XMLFragmentElement sn in element.Elements)
        {
            switch (Name(sn))
            {
                case "vertices":
                    foreach (XMLFragmentElement v in sn.Elements) vertices.Add(WorldText.ParseVector(v.Value));
                    break;
                case "hasprevvertex": hasPrev = WorldText.ParseBool(sn.Value); break;
                case "hasnextvertex": hasNext = WorldText.ParseBool(sn.Value); break;
                case "prevvertex": prev = WorldText.ParseVector(sn.Value); break;
                case "nextvertex": next = WorldText.ParseVector(sn.Value); break;
            }
        }

        ChainShape chain;
        try
        {
            // Without a vertices element the constructor receives an empty list. Whatever
            // ArgumentException it throws is turned into the file error type, with the first
            // exception kept as the inner one.
            chain = new ChainShape(vertices);
        }
        catch (ArgumentException e)
        {
            throw new XMLFragmentException("A chain shape is not valid: " + e.Message, e);
        }
        // The flag decides: a PrevVertex element without a true HasPrevVertex is parsed but not
        // applied.
        if (hasPrev) chain.PrevVertex = prev;
        if (hasNext) chain.NextVertex = next;
        return chain;
    }

    private void ReadFixtures(XMLFragmentElement section)
    {
        foreach (XMLFragmentElement element in section.Elements)
        {
            Expect(element, "fixture");
            // Starts from the template's defaults, so an element missing from the file leaves that
            // default in place.
            var template = new FixtureTemplate();
            foreach (XMLFragmentElement sn in element.Elements)
            {
                switch (Name(sn))
                {
                    // The shapes section has been read by now. An index below zero or past the
                    // last shape throws an ArgumentOutOfRangeException.
                    case "shape": template.Shape = _shapes[WorldText.ParseInt(sn.Value)]; break;
                    case "density": template.Density = WorldText.ParseReal(sn.Value); break;
                    case "filterdata":
                        foreach (XMLFragmentElement ffn in sn.Elements)
                        {
                            switch (Name(ffn))
                            {
                                case "categorybits": template.Categories = (Category)WorldText.ParseInt(ffn.Value); break;
                                case "maskbits": template.CollidesWith = (Category)WorldText.ParseInt(ffn.Value); break;
                                // Parsed as a short, so a group outside -32768 to 32767 throws an
                                // OverflowException instead of being cut down.
                                case "groupindex": template.Group = short.Parse(ffn.Value, NumberStyles.Integer, CultureInfo.InvariantCulture); break;
                            }
                        }
                        break;
                    case "friction": template.Friction = WorldText.ParseReal(sn.Value); break;
                    case "issensor": template.IsSensor = WorldText.ParseBool(sn.Value); break;
                    case "restitution": template.Restitution = WorldText.ParseReal(sn.Value); break;
                    case "userdata": template.UserData = ReadUserData(sn); break;
                }
            }
            // Added even when no body lists it; its position is the ID that bodies use.
            _fixtures.Add(template);
        }
    }

    private void ReadBodies(World world, XMLFragmentElement section)
    {
        foreach (XMLFragmentElement element in section.Elements)
        {
            Expect(element, "body");
            // The body is created in the world at once, and the elements below are then applied
            // one by one in file order.
            var body = new Body(world, bodyType: (BodyType)Enum.Parse(typeof(BodyType), FirstAttribute(element), true));
            foreach (XMLFragmentElement sn in element.Elements)
            {
                switch (Name(sn))
                {
                    case "active": body.Enabled = WorldText.ParseBool(sn.Value); break;
                    case "allowsleep": body.SleepingAllowed = WorldText.ParseBool(sn.Value); break;
                    case "angle":
                    {
                        // The call takes position and angle together, so the current position is
                        // passed along to change the angle alone. The position case does the
                        // reverse with the rotation. With Angle 1 followed by Position "2 3", the
                        // second call passes (2, 3) with the rotation already set, and the
                        // opposite order ends the same.
                        FixedVector2 position = body.Position;
                        body.SetTransformIgnoreContacts(ref position, WorldText.ParseReal(sn.Value));
                        break;
                    }
                    case "angulardamping": body.AngularDamping = WorldText.ParseReal(sn.Value); break;
                    case "angularvelocity": body.AngularVelocity = WorldText.ParseReal(sn.Value); break;
                    case "awake": body.Awake = WorldText.ParseBool(sn.Value); break;
                    case "bullet": body.IsBullet = WorldText.ParseBool(sn.Value); break;
                    case "fixedrotation": body.FixedRotation = WorldText.ParseBool(sn.Value); break;
                    case "lineardamping": body.LinearDamping = WorldText.ParseReal(sn.Value); break;
                    case "linearvelocity": body.LinearVelocity = WorldText.ParseVector(sn.Value); break;
                    case "position":
                    {
                        FixedVector2 position = WorldText.ParseVector(sn.Value);
                        body.SetTransformIgnoreContacts(ref position, body.Rotation);
                        break;
                    }
                    case "userdata": body.UserData = ReadUserData(sn); break;
                    case "fixtures":
                        // Each listed number creates one fixture on this body, so a number given
                        // twice creates two. The fixtures section must have been read before.
                        foreach (XMLFragmentElement v in sn.Elements) _fixtures[WorldText.ParseInt(v.Value)].Attach(body);
                        break;
                }
            }
            _bodies.Add(body);
        }
    }

    /// <summary>
    /// Two passes are needed because a joint cannot be constructed until both bodies are known, and
    /// the elements may come in any order, with type values ahead of the bodies.
    /// </summary>
    private void ReadJoints(World world, XMLFragmentElement section)
    {
        // First every joint with its bodies, then the type's own values.
        foreach (XMLFragmentElement element in section.Elements)
        {
            Expect(element, "joint");
            string type = FirstAttribute(element).ToLowerInvariant();
            Body? bodyA = null, bodyB = null;
            bool collideConnected = false;
            // Used when the file gives no breakpoint.
            FixedPoint breakpoint = Settings.MaxFloat;
            object? userData = null;
            foreach (XMLFragmentElement sn in element.Elements)
            {
                switch (Name(sn))
                {
                    // An index without a body throws an ArgumentOutOfRangeException; a missing
                    // element leaves null and is caught after the loop.
                    case "bodya": bodyA = _bodies[WorldText.ParseInt(sn.Value)]; break;
                    case "bodyb": bodyB = _bodies[WorldText.ParseInt(sn.Value)]; break;
                    case "collideconnected": collideConnected = WorldText.ParseBool(sn.Value); break;
                    case "breakpoint": breakpoint = WorldText.ParseReal(sn.Value); break;
                    case "userdata": userData = ReadUserData(sn); break;
                }
            }
            if (bodyA == null || bodyB == null) throw new XMLFragmentException("A joint needs its two bodies.");

            FixedVector2 zero = FixedVector2.zero;
            // The zero anchors, zero lengths and x axis only satisfy the constructors; the second
            // pass overwrites those that the file names, and the others keep what the constructor
            // made of them.
            PhysicsJoint joint = type switch
            {
                "revolute" => new RevoluteJoint(bodyA, bodyB, zero, zero),
                "prismatic" => new PrismaticJoint(bodyA, bodyB, zero, zero, new FixedVector2(1, 0)),
                "distance" => new DistanceJoint(bodyA, bodyB, zero, zero),
                "weld" => new WeldJoint(bodyA, bodyB, zero, zero),
                "friction" => new FrictionJoint(bodyA, bodyB, zero, zero),
                "slider" => new SliderJoint(bodyA, bodyB, zero, zero, FixedPoint.Zero, FixedPoint.Zero),
                "angle" => new AngleJoint(bodyA, bodyB),
                "rope" => new RopeJoint(bodyA, bodyB, zero, zero),
                // The file holds no values of their own for these two (the writer refuses them): defaults.
                "pulley" => new PulleyJoint(bodyA, bodyB, zero, zero, zero, zero, FixedPoint.One),
                "wheel" => new WheelJoint(bodyA, bodyB, zero, zero, new FixedVector2(1, 0)),
                "gear" => throw new XMLFragmentException("GearJoint is not supported."),
                _ => throw new XMLFragmentException("Invalid or unsupported joint."),
            };
            // The common values are set before the joint joins the world; the values of its own
            // type follow in the second pass, when it has already been added.
            joint.CollideConnected = collideConnected;
            joint.Breakpoint = breakpoint;
            joint.UserData = userData;
            world.AddJoint(joint);
            _joints.Add(joint);
        }

        // Counts along with the elements, so element i meets the joint made from it. This holds
        // because the first pass adds exactly one joint per element or throws, and it relies on
        // the list having been empty when the section began.
        int index = 0;
        foreach (XMLFragmentElement element in section.Elements)
        {
            PhysicsJoint joint = _joints[index++];
            // Passes on all children, including the common ones such as BodyA; those match no case
            // in ApplyJointValue and have no effect there.
            foreach (XMLFragmentElement sn in element.Elements) ApplyJointValue(joint, Name(sn), sn.Value);
        }
    }

    /// <summary>
    /// Sets one value, chosen by the joint's class and the lower-cased element name. A joint class
    /// without a case, such as the pulley or wheel joint, is left unchanged.
    /// </summary>
    private static void ApplyJointValue(PhysicsJoint joint, string name, string value)
    {
        switch (joint)
        {
            case RevoluteJoint revolute:
                switch (name)
                {
                    case "enablelimit": revolute.LimitEnabled = WorldText.ParseBool(value); break;
                    case "enablemotor": revolute.MotorEnabled = WorldText.ParseBool(value); break;
                    case "localanchora": revolute.LocalAnchorA = WorldText.ParseVector(value); break;
                    case "localanchorb": revolute.LocalAnchorB = WorldText.ParseVector(value); break;
                    // The two limits are set by separate calls in file order, so between them the
                    // joint holds one new and one old limit.
                    case "lowerangle": revolute.LowerLimit = WorldText.ParseReal(value); break;
                    case "maxmotortorque": revolute.MaxMotorTorque = WorldText.ParseReal(value); break;
                    case "motorspeed": revolute.MotorSpeed = WorldText.ParseReal(value); break;
                    case "referenceangle": revolute.ReferenceAngle = WorldText.ParseReal(value); break;
                    case "upperangle": revolute.UpperLimit = WorldText.ParseReal(value); break;
                }
                break;
            case PrismaticJoint prismatic:
                switch (name)
                {
                    case "enablelimit": prismatic.LimitEnabled = WorldText.ParseBool(value); break;
                    case "enablemotor": prismatic.MotorEnabled = WorldText.ParseBool(value); break;
                    case "localanchora": prismatic.LocalAnchorA = WorldText.ParseVector(value); break;
                    case "localanchorb": prismatic.LocalAnchorB = WorldText.ParseVector(value); break;
                    // The writer's name, and the name older readers looked for.
                    case "localxaxis1":
                    case "local1axis1": prismatic.LocalXAxis = WorldText.ParseVector(value); break;
                    case "lowertranslation": prismatic.LowerLimit = WorldText.ParseReal(value); break;
                    case "uppertranslation": prismatic.UpperLimit = WorldText.ParseReal(value); break;
                    case "maxmotorforce": prismatic.MaxMotorForce = WorldText.ParseReal(value); break;
                    case "motorspeed": prismatic.MotorSpeed = WorldText.ParseReal(value); break;
                }
                break;
            case DistanceJoint distance:
                switch (name)
                {
                    case "dampingratio": distance.DampingRatio = WorldText.ParseReal(value); break;
                    case "frequencyhz": distance.FrequencyHz = WorldText.ParseReal(value); break;
                    case "length": distance.Length = WorldText.ParseReal(value); break;
                    case "localanchora": distance.LocalAnchorA = WorldText.ParseVector(value); break;
                    case "localanchorb": distance.LocalAnchorB = WorldText.ParseVector(value); break;
                }
                break;
            case WeldJoint weld:
                switch (name)
                {
                    case "localanchora": weld.LocalAnchorA = WorldText.ParseVector(value); break;
                    case "localanchorb": weld.LocalAnchorB = WorldText.ParseVector(value); break;
                }
                break;
            case FrictionJoint friction:
                switch (name)
                {
                    case "localanchora": friction.LocalAnchorA = WorldText.ParseVector(value); break;
                    case "localanchorb": friction.LocalAnchorB = WorldText.ParseVector(value); break;
                    case "maxforce": friction.MaxForce = WorldText.ParseReal(value); break;
                    case "maxtorque": friction.MaxTorque = WorldText.ParseReal(value); break;
                }
                break;
            case SliderJoint slider:
                switch (name)
                {
                    case "dampingratio": slider.DampingRatio = WorldText.ParseReal(value); break;
                    case "frequencyhz": slider.FrequencyHz = WorldText.ParseReal(value); break;
                    // The writer puts MaxLength before MinLength, so in a file it wrote the upper
                    // length is set first.
                    case "maxlength": slider.MaxLength = WorldText.ParseReal(value); break;
                    case "minlength": slider.MinLength = WorldText.ParseReal(value); break;
                    case "localanchora": slider.LocalAnchorA = WorldText.ParseVector(value); break;
                    case "localanchorb": slider.LocalAnchorB = WorldText.ParseVector(value); break;
                }
                break;
            case AngleJoint angle:
                switch (name)
                {
                    case "biasfactor": angle.BiasFactor = WorldText.ParseReal(value); break;
                    case "maximpulse": angle.MaxImpulse = WorldText.ParseReal(value); break;
                    case "softness": angle.Softness = WorldText.ParseReal(value); break;
                    case "targetangle": angle.TargetAngle = WorldText.ParseReal(value); break;
                }
                break;
            case RopeJoint rope:
                switch (name)
                {
                    case "localanchora": rope.LocalAnchorA = WorldText.ParseVector(value); break;
                    case "localanchorb": rope.LocalAnchorB = WorldText.ParseVector(value); break;
                    case "maxlength": rope.MaxLength = WorldText.ParseReal(value); break;
                }
                break;
        }
    }

    /// <summary>A value of a registered type, read by the runtime's XML object serializer.</summary>
    private object? ReadUserData(XMLFragmentElement element)
    {
        // Type and value are collected first because either may come first; if one is repeated,
        // the last one counts.
        string? typeName = null;
        XMLFragmentElement? value = null;
        foreach (XMLFragmentElement sn in element.Elements)
        {
            switch (Name(sn))
            {
                case "type": typeName = sn.Value; break;
                case "value": value = sn; break;
            }
        }
        if (typeName == null || value == null) throw new XMLFragmentException("User data needs a type and a value.");

        // The name is resolved before any serializer is made, so an unregistered name stops here
        // and its value is not read.
        Type type = _userDataTypes.Resolve(typeName);
        // The content of Value is parsed again as a small document of its own. A document type
        // declaration in it throws, and no external resource is fetched.
        using var reader = XmlReader.Create(new StringReader(value.InnerXml),
            new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
        // The element inside Value must be the one the serializer expects for this type; otherwise
        // it throws an InvalidOperationException.
        return new XmlSerializer(type).Deserialize(reader);
    }

    /// <summary>A fixture as read from the file; it is attached to each body that lists it.</summary>
    private sealed class FixtureTemplate
    {
        /// <summary>
        /// Stays null when the fixture element has no shape. That is reported only when a body
        /// attaches the template, so an unused one raises no error.
        /// </summary>
        public Shape? Shape;
        public FixedPoint Density;
        public Category Categories = Settings.DefaultFixtureCollisionCategories;
        public Category CollidesWith = Settings.DefaultFixtureCollidesWith;
        public short Group;
        /// <summary>
        /// Applies when the file has no friction element. It is given as raw bits, so it does not
        /// pass through the float conversion that parsed values go through.
        /// </summary>
        public FixedPoint Friction = FixedPoint.FromRaw(0x33333340);
        public bool IsSensor;
        public FixedPoint Restitution;
        public object? UserData;

        /// <summary>
        /// Creates one live fixture on the body and leaves the template unchanged, so it can be
        /// called for several bodies.
        /// </summary>
        public void Attach(Body body)
        {
            // The clone keeps fixtures apart: two templates may point to shape 0 with densities 1
            // and 2, and setting the density on the shared shape would change it for both.
            Shape shape = (Shape ?? throw new XMLFragmentException("A fixture names no shape.")).Clone();
            // Set before the fixture is created, so that the body receives a shape that already
            // has its density.
            shape.Density = Density;
            // The user data object itself is handed over, so fixtures made from one template are
            // all given the same instance.
            Fixture fixture = body.CreateFixture(shape, UserData);
            fixture.Restitution = Restitution;
            fixture.Friction = Friction;
            fixture.CollidesWith = CollidesWith;
            fixture.CollisionCategories = Categories;
            fixture.CollisionGroup = Group;
            fixture.IsSensor = IsSensor;
        }
    }
}
