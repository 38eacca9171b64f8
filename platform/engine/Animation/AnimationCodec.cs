/*
 * Turns animation clips, animator controllers and meshes into bytes and back, with one encoder and
 * one decoder for each kind. The two halves of a pair agree only through field names, enum
 * numbers, list order and, for a mesh, the order of its arrays, so a change to one half needs the
 * same change in the other. References to other objects leave through the caller's reference
 * writer and come back through a reader built on the bundle. Bad input is met in two ways: a curve
 * that can no longer be bound is skipped with a warning, while a transition to a missing state or
 * a mesh of the wrong size stops the load with an exception.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace RunaEngine;

/// <summary>
/// The stored forms of animation clips, animator controllers and meshes. Clips and controllers are UTF-8 JSON:
/// a clip lists its curves (object path, component type by its registered name, property, the curve's stored
/// fields) and its events; a controller its parameters and its layers of states with their transitions (states
/// named by index). A mesh is a JSON description followed by its arrays as little-endian numbers.
/// </summary>
internal static partial class AssetCodec
{
    // ---- animation clips ----

    private static byte[] EncodeAnimationClip(AnimationClip clip, IReferenceWriter refs, string what)
    {
        var output = new ArrayBufferWriter<byte>();
        using Utf8JsonWriter json = EngineJsonWriter.Create(output);
        json.WriteStartObject();
        json.WriteFloat("frameRate", clip.FrameRate);
        // Stored as the enum's number (PingPong is 4), so renumbering WrapMode would change the
        // meaning of clips already stored.
        json.WriteNumber("wrapMode", (int)clip.WrapMode);
        json.WriteBoolean("legacy", clip.Legacy);
        json.WritePropertyName("curves");
        json.WriteStartArray();
        foreach (CurveBinding c in clip.Curves)
        {
            json.WriteStartObject();
            json.WriteString("path", c.Path);
            // The name must be one that ResolveBindingType can turn back into the same type, or
            // the curve is dropped on load.
            json.WriteString("type", BindingTypeName(c.Property.Type));
            json.WriteString("property", c.Property.Name);
            json.WritePropertyName("curve");
            // Written by the type plan of AnimationCurve, the same plan DecodeAnimationClip reads
            // with, so keys and both wrap modes need no code here.
            ValueCodec.WriteObject(json, c.Curve, TypePlan.For(typeof(AnimationCurve)), refs);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WritePropertyName("events");
        json.WriteStartArray();
        foreach (AnimationEvent e in clip.EventList)
        {
            json.WriteStartObject();
            json.WriteFloat("time", e.Time);
            json.WriteString("function", e.FunctionName);
            json.WriteNumber("int", e.IntParameter);
            json.WriteFloat("float", e.FloatParameter);
            json.WriteString("string", e.StringParameter);
            json.WritePropertyName("object");
            refs.Write(json, e.ObjectReferenceParameter, $"{what}: the event '{e.FunctionName}'");
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
        return json.ToBytes(output);
    }

    /// <summary>
    /// Reads what EncodeAnimationClip wrote. GetProperty throws when a name is absent, so each
    /// field is required, even an empty curve or event list; a field added to the format later
    /// would make older data fail unless it is read with TryGetProperty.
    /// </summary>
    private static AnimationClip DecodeAnimationClip(IAssetResolver bundle, byte[] data, string what)
    {
        using JsonDocument doc = JsonDocument.Parse(data);
        JsonElement m = doc.RootElement;
        var clip = new AnimationClip
        {
            FrameRate = Float(m.GetProperty("frameRate"), "frameRate"),
            WrapMode = (WrapMode)m.GetProperty("wrapMode").GetInt32(),
            Legacy = m.GetProperty("legacy").GetBoolean(),
        };
        var refs = new ObjectDocument.ReferenceReader(null, bundle, what);
        var afterLoad = new List<ISerializationHooks>();
        foreach (JsonElement c in m.GetProperty("curves").EnumerateArray())
        {
            string typeName = c.GetProperty("type").GetString()!, property = c.GetProperty("property").GetString()!;
            Type? type = ResolveBindingType(typeName);
            // Both tests come before the curve is read, so a renamed type or property costs the
            // clip that one curve and not the whole load. The type is tested first because the
            // property can only be looked up on a known type.
            if (type == null || AnimatedProperty.Resolve(type, property) == null)
            {
                EngineLog.Warning($"{what}: the curve on {typeName}.{property} names {(type == null ? "a type content cannot name" : "a property that cannot be animated")}; it is skipped");
                continue;
            }
            var curve = new AnimationCurve();
            ValueCodec.ReadObject(c.GetProperty("curve"), curve, TypePlan.For(typeof(AnimationCurve)), refs, afterLoad, "curve");
            clip.SetCurve(c.GetProperty("path").GetString()!, type, property, curve);
        }
        var events = new List<AnimationEvent>();
        foreach (JsonElement e in m.GetProperty("events").EnumerateArray())
        {
            // The result is not checked: a reference that cannot be read does not drop the event,
            // which still keeps its time, function and other parameters.
            refs.TryRead(e.GetProperty("object"), typeof(EngineObject), "event object", out EngineObject? obj);
            events.Add(new AnimationEvent
            {
                Time = Float(e.GetProperty("time"), "time"),
                FunctionName = e.GetProperty("function").GetString()!,
                IntParameter = e.GetProperty("int").GetInt32(),
                FloatParameter = Float(e.GetProperty("float"), "float"),
                StringParameter = e.GetProperty("string").GetString()!,
                ObjectReferenceParameter = obj,
            });
        }
        // The events are gathered in a list first because the clip takes them as one whole array.
        clip.Events = events.ToArray();
        return clip;
    }

    /// <summary>The abstract engine types a curve may name besides the registered component types.</summary>
    private static readonly Type[] s_bindingBases = [typeof(GameObject), typeof(Renderer), typeof(Behaviour), typeof(UI.Graphic)];

    /// <summary>
    /// GameObject gets a fixed name instead of one from the registry; ResolveBindingType tests for
    /// the same literal first, so the two must change together.
    /// </summary>
    private static string BindingTypeName(Type type) =>
        type == typeof(GameObject) ? "GameObject" : TypeRegistry.NameOf(type);

    /// <summary>
    /// The inverse of BindingTypeName: first the fixed GameObject name, then the base types listed
    /// above, then the registry. Null means that a curve may not name this type, and
    /// DecodeAnimationClip then skips the curve.
    /// </summary>
    private static Type? ResolveBindingType(string name)
    {
        if (name == "GameObject") return typeof(GameObject);
        foreach (Type t in s_bindingBases)
        {
            // Compared through NameOf, the call that produced the stored name, so a curve bound to
            // Renderer finds Renderer again without the registry having to resolve it.
            if (TypeRegistry.NameOf(t) == name) return t;
        }
        Type? registered = TypeRegistry.Resolve(name);
        // A name can be registered and still not be a component; such a type gives null here, just
        // like an unknown name.
        return registered != null && typeof(Component).IsAssignableFrom(registered) ? registered : null;
    }

    // ---- animator controllers ----

    private static byte[] EncodeController(AnimatorController controller, IReferenceWriter refs, string what)
    {
        var output = new ArrayBufferWriter<byte>();
        using Utf8JsonWriter json = EngineJsonWriter.Create(output);
        json.WriteStartObject();
        json.WritePropertyName("parameters");
        json.WriteStartArray();
        foreach (AnimatorControllerParameter p in controller.Parameters)
        {
            json.WriteStartObject();
            json.WriteString("name", p.Name);
            json.WriteNumber("type", (int)p.Type);
            // All three defaults are written whatever the parameter's type, so the decoder can
            // read the same fields for each parameter without a case per type.
            json.WriteFloat("float", p.DefaultFloat);
            json.WriteNumber("int", p.DefaultInt);
            json.WriteBoolean("bool", p.DefaultBool);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WritePropertyName("layers");
        json.WriteStartArray();
        foreach (AnimatorControllerLayer layer in controller.Layers)
        {
            // The order of this list defines the indices used by the default state and by all
            // transitions of the layer, so the states must be written in exactly this order.
            List<AnimatorState> states = layer.States;
            json.WriteStartObject();
            json.WriteString("name", layer.Name);
            json.WriteFloat("weight", layer.DefaultWeight);
            // −1 stands for no default state. IndexOf also gives −1 for a state that is not in
            // this layer, and DecodeController turns either case into null.
            json.WriteNumber("default", layer.DefaultState == null ? -1 : states.IndexOf(layer.DefaultState));
            json.WritePropertyName("states");
            json.WriteStartArray();
            foreach (AnimatorState s in states)
            {
                json.WriteStartObject();
                json.WriteString("name", s.Name);
                json.WriteFloat("speed", s.Speed);
                json.WritePropertyName("motion");
                refs.Write(json, s.Motion, $"{what}: the state '{s.Name}'");
                json.WritePropertyName("transitions");
                WriteTransitions(json, s.Transitions, states, what);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WritePropertyName("any");
            WriteTransitions(json, layer.AnyStateTransitions, states, what);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
        return json.ToBytes(output);
    }

    /// <summary>
    /// Writes one list of transitions, either a state's own or the layer's any-state list, with
    /// destinations as indices into that layer's states. List order is kept, and it matters:
    /// Animator takes the first transition that can be taken.
    /// </summary>
    private static void WriteTransitions(Utf8JsonWriter json, List<AnimatorStateTransition> transitions, List<AnimatorState> states, string what)
    {
        json.WriteStartArray();
        foreach (AnimatorStateTransition t in transitions)
        {
            int to = states.IndexOf(t.Destination);
            // An index has a meaning only within one layer. Throwing here fails the whole
            // encoding, where a written −1 would only be refused later by ReadTransitions.
            if (to < 0) throw new InvalidOperationException($"{what}: a transition leads to the state '{t.Destination.Name}' of another layer");
            json.WriteStartObject();
            json.WriteNumber("to", to);
            json.WriteBoolean("hasExitTime", t.HasExitTime);
            json.WriteFloat("exitTime", t.ExitTime);
            json.WriteFloat("duration", t.Duration);
            json.WritePropertyName("conditions");
            json.WriteStartArray();
            foreach (AnimatorCondition c in t.Conditions)
            {
                json.WriteStartObject();
                json.WriteNumber("mode", (int)c.Mode);
                json.WriteString("parameter", c.Parameter);
                json.WriteFloat("threshold", c.Threshold);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }

    /// <summary>
    /// Rebuilds each layer in a fixed order: all states, then the default state, then the
    /// transitions, because the last two look states up by index.
    /// </summary>
    private static AnimatorController DecodeController(IAssetResolver bundle, byte[] data, string what)
    {
        using JsonDocument doc = JsonDocument.Parse(data);
        JsonElement m = doc.RootElement;
        var controller = new AnimatorController();
        foreach (JsonElement p in m.GetProperty("parameters").EnumerateArray())
        {
            AnimatorControllerParameter parameter = controller.AddParameter(p.GetProperty("name").GetString()!, (AnimatorControllerParameterType)p.GetProperty("type").GetInt32());
            parameter.DefaultFloat = Float(p.GetProperty("float"), "float");
            parameter.DefaultInt = p.GetProperty("int").GetInt32();
            parameter.DefaultBool = p.GetProperty("bool").GetBoolean();
        }
        var refs = new ObjectDocument.ReferenceReader(null, bundle, what);
        foreach (JsonElement l in m.GetProperty("layers").EnumerateArray())
        {
            AnimatorControllerLayer layer = controller.AddLayer(l.GetProperty("name").GetString()!);
            layer.DefaultWeight = Float(l.GetProperty("weight"), "weight");
            // Kept as an array because the states are walked twice. State 0 may lead to state 2,
            // which does not exist until the first pass has added every state.
            var stored = l.GetProperty("states").EnumerateArray().ToArray();
            foreach (JsonElement s in stored)
            {
                refs.TryRead(s.GetProperty("motion"), typeof(AnimationClip), "motion", out EngineObject? motion);
                // The cast relies on the reader handing out only clips or null when asked for an
                // AnimationClip; a null motion leaves a state without a clip.
                layer.AddState(s.GetProperty("name").GetString()!, (AnimationClip?)motion).Speed = Float(s.GetProperty("speed"), "speed");
            }
            int defaultState = l.GetProperty("default").GetInt32();
            // An index out of range means no default state, not an error: with 3 states, both −1
            // and 3 give null. Animator.Update passes over a layer that has neither a current nor
            // a default state.
            layer.DefaultState = defaultState >= 0 && defaultState < layer.States.Count ? layer.States[defaultState] : null;
            // Pairs each stored state with the built one at the same index, which holds as long as
            // AddState appends exactly one state per call.
            for (int i = 0; i < stored.Length; i++) ReadTransitions(stored[i].GetProperty("transitions"), layer, layer.States[i].AddTransition);
            ReadTransitions(l.GetProperty("any"), layer, layer.AddAnyStateTransition);
        }
        return controller;
    }

    /// <summary>
    /// Reads one list written by WriteTransitions. The add delegate creates the transition and
    /// decides where it belongs, on a state or on the layer's any-state list; the layer must
    /// already have all its states.
    /// </summary>
    private static void ReadTransitions(JsonElement list, AnimatorControllerLayer layer, Func<AnimatorState, AnimatorStateTransition> add)
    {
        foreach (JsonElement t in list.EnumerateArray())
        {
            int to = t.GetProperty("to").GetInt32();
            // The unsigned comparison covers both ends in one test: −1 becomes 4294967295, which
            // is above any count.
            if ((uint)to >= (uint)layer.States.Count) throw new InvalidDataException($"a transition of the layer '{layer.Name}' leads to state {to}, but it has {layer.States.Count}");
            AnimatorStateTransition transition = add(layer.States[to]);
            transition.HasExitTime = t.GetProperty("hasExitTime").GetBoolean();
            transition.ExitTime = Float(t.GetProperty("exitTime"), "exitTime");
            transition.Duration = Float(t.GetProperty("duration"), "duration");
            foreach (JsonElement c in t.GetProperty("conditions").EnumerateArray())
                transition.AddCondition((AnimatorConditionMode)c.GetProperty("mode").GetInt32(), Float(c.GetProperty("threshold"), "threshold"), c.GetProperty("parameter").GetString()!);
        }
    }

    // ---- meshes ----

    private static byte[] EncodeMesh(Mesh mesh)
    {
        Vector3[] vertices = mesh.Vertices, normals = mesh.Normals;
        Vector2[] uv = mesh.Uv;
        int[] triangles = mesh.Triangles;
        var output = new ArrayBufferWriter<byte>();
        using Utf8JsonWriter json = EngineJsonWriter.Create(output);
        json.WriteStartObject();
        json.WriteNumber("vertices", vertices.Length);
        // Only the presence of normals and uvs is stored, not their counts; DecodeMesh expects one
        // per vertex when the flag is set.
        json.WriteBoolean("normals", normals.Length > 0);
        json.WriteBoolean("uv", uv.Length > 0);
        // Counts indices, not triangles: a quad made of two triangles stores 6.
        json.WriteNumber("triangles", triangles.Length);
        json.WritePropertyName("bounds");
        ValueCodec.WriteStruct(json, mesh.Bounds);
        json.WriteEndObject();
        // Four bytes per number. A quad of 4 vertices with normals and uvs and 6 indices takes 4 *
        // (12 + 12 + 8 + 6) = 152 bytes, the same sum DecodeMesh checks against.
        var raw = new byte[4 * (vertices.Length * 3 + normals.Length * 3 + uv.Length * 2 + triangles.Length)];
        int at = 0;
        // The cast views each vector as its floats in memory order, so the field order of Vector3
        // and Vector2 is part of the format; DecodeMesh passes them back to the constructors in
        // that order.
        foreach (float f in MemoryMarshal.Cast<Vector3, float>(vertices)) BinaryPrimitives.WriteSingleLittleEndian(raw.AsSpan(Advance(ref at)), f);
        foreach (float f in MemoryMarshal.Cast<Vector3, float>(normals)) BinaryPrimitives.WriteSingleLittleEndian(raw.AsSpan(Advance(ref at)), f);
        foreach (float f in MemoryMarshal.Cast<Vector2, float>(uv)) BinaryPrimitives.WriteSingleLittleEndian(raw.AsSpan(Advance(ref at)), f);
        foreach (int i in triangles) BinaryPrimitives.WriteInt32LittleEndian(raw.AsSpan(Advance(ref at)), i);
        return WithMeta(json.Written(output), raw);
    }

    /// <summary>
    /// Returns the offset to write at and moves the position on by one 4-byte number, so successive
    /// calls give 0, 4, 8 and the four loops above run on without gaps.
    /// </summary>
    private static int Advance(ref int at)
    {
        int here = at;
        at += 4;
        return here;
    }

    private static Mesh DecodeMesh(byte[] data)
    {
        (JsonDocument meta, ReadOnlyMemory<byte> raw) = Split(data);
        using (meta)
        {
            JsonElement m = meta.RootElement;
            int n = m.GetProperty("vertices").GetInt32(), t = m.GetProperty("triangles").GetInt32();
            bool normals = m.GetProperty("normals").GetBoolean(), uv = m.GetProperty("uv").GetBoolean();
            // In 64 bits: the counts of a damaged mesh could make a 32-bit byte count wrap round to the data's length.
            long expected = 4L * ((long)n * 3 + (normals ? (long)n * 3 : 0) + (uv ? (long)n * 2 : 0) + t);
            // Checked before any array is allocated, so a false count cannot ask for a huge one.
            // The sign tests are needed besides the length: −2 vertices and 6 indices without
            // normals or uvs add up to 0 bytes, which would match empty data.
            if (n < 0 || t < 0 || raw.Length != expected) throw new InvalidDataException("the mesh data does not match its description");
            ReadOnlySpan<byte> bytes = raw.Span;
            int at = 0;
            // Reads the next float and moves the shared position on. It goes through raw.Span
            // because a local function cannot capture the span held in bytes.
            float Next()
            {
                float f = BinaryPrimitives.ReadSingleLittleEndian(raw.Span[at..]);
                at += 4;
                return f;
            }
            var v = new Vector3[n];
            // C# evaluates arguments from left to right, so the three calls read x, y and z in
            // stored order.
            for (int i = 0; i < n; i++) v[i] = new Vector3(Next(), Next(), Next());
            // Without normals the array is empty and its loop reads nothing, which leaves the
            // position at the uvs, or at the indices when there are none of those either.
            var nn = new Vector3[normals ? n : 0];
            for (int i = 0; i < nn.Length; i++) nn[i] = new Vector3(Next(), Next(), Next());
            var u = new Vector2[uv ? n : 0];
            for (int i = 0; i < u.Length; i++) u[i] = new Vector2(Next(), Next());
            var tris = new int[t];
            // Goes on from where the floats ended: in the quad of 152 bytes the indices start at
            // byte 128. The values themselves are not compared with the vertex count here.
            for (int i = 0; i < t; i++, at += 4) tris[i] = BinaryPrimitives.ReadInt32LittleEndian(bytes[at..]);
            var mesh = new Mesh { Vertices = v };
            mesh.Normals = nn;
            mesh.Uv = u;
            mesh.Triangles = tris;
            // Set after the arrays, so the stored bounds are what the mesh ends up with. The
            // description must still be open at this point, which is why the whole method body
            // sits inside the using block.
            mesh.Bounds = ValueCodec.ReadStruct<Bounds>(m.GetProperty("bounds"), "bounds");
            return mesh;
        }
    }
}
