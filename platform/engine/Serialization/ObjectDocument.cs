/*
 * Turns trees of scene objects into JSON text and builds them again from it. Write numbers every
 * object and component first, then writes them; a reference to something numbered becomes its id,
 * and any other live one goes to the caller's reference writer. Read parses the text and hands it
 * to Build, which works in two passes: the first makes the objects and components and fills a
 * table of ids, the second reads their fields, resolving references through that table. Build adds
 * each root to Read's list as soon as it exists, so that Read can tear the roots down when a later
 * step throws.
 */
using System.Buffers;
using System.Text.Json;

namespace RunaEngine;

/// <summary>Finds the assets that stored references name (in bundles or the built-in resources).</summary>
internal interface IAssetResolver
{
    /// <summary>The asset <paramref name="name"/> of kind <paramref name="type"/> (or its sub-asset <paramref name="sub"/>) of the bundle named <paramref name="bundle"/>.</summary>
    EngineObject? ResolveAsset(string bundle, string name, Type type, string? sub);
}

/// <summary>
/// The stored form of scene objects: a prefab document holds one tree, a scene document any number of root
/// trees. Objects are listed parents first (parent 0 is a root), each with its components in order; each
/// component names its type (resolved only through the <see cref="TypeRegistry"/>), its enabled switch and its
/// persistent fields. A reference is {"ref":id} inside the document, {"asset":{"bundle","name","type"[,"sub"]}}
/// into a bundle, {"builtin":path,"type":kind} into the built-in resources, {"engine":name,"type":kind} to one of
/// the engine's own default materials and primitive meshes, or null.
/// </summary>
internal static class ObjectDocument
{
    /// <summary>
    /// Stored in the document's "format" member and compared exactly on reading, so changing either
    /// text makes documents already stored under it unreadable.
    /// </summary>
    public const string PrefabFormat = "runa.prefab/1";
    public const string SceneFormat = "runa.scene/1";

    /// <summary>
    /// Nesting deeper than 128 levels makes the parse throw a JsonException, which Read reports as
    /// an InvalidDataException.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new() { MaxDepth = 128 };

    // ---- writing ----

    /// <summary>
    /// The document of the trees below <paramref name="roots"/>. References that leave the trees are written
    /// by <paramref name="outside"/>; every component type must be registered, so that the document loads.
    /// </summary>
    public static string Write(IReadOnlyList<GameObject> roots, string format, IReferenceWriter outside)
    {
        var nodes = new List<GameObject>();
        foreach (GameObject root in roots) GameObject.CollectTree(root, nodes);
        // Keys are compared by instance, so two objects that count themselves equal still get
        // separate ids.
        var ids = new Dictionary<EngineObject, int>(ReferenceEqualityComparer.Instance);
        foreach (GameObject go in nodes)
        {
            // Objects and components share one run of ids from 1, which leaves 0 free to mean "no
            // parent". An object with two components takes 1, 2 and 3, and the next object is 4.
            // All ids are given out before anything is written, so a field can refer to an object
            // that comes later.
            ids[go] = ids.Count + 1;
            foreach (Component c in go._components)
            {
                // Checked in this first loop, so an unregistered type stops the call before any
                // JSON is produced.
                if (!TypeRegistry.IsRegistered(c.GetType()))
                    throw new InvalidOperationException($"the component {c.GetType().FullName} on '{go.Name}' is not registered with the TypeRegistry, so content cannot name it");
                ids[c] = ids.Count + 1;
            }
        }
        var refs = new InsideReferences(ids, outside);
        var output = new ArrayBufferWriter<byte>();
        using Utf8JsonWriter json = EngineJsonWriter.Create(output);
        json.WriteStartObject();
        json.WriteString("format", format);
        json.WritePropertyName("objects");
        json.WriteStartArray();
        foreach (GameObject go in nodes)
        {
            json.WriteStartObject();
            json.WriteNumber("id", ids[go]);
            json.WriteString("name", go.Name);
            json.WriteBoolean("active", go._activeSelf);
            json.WriteNumber("layer", go.Layer);
            json.WriteString("tag", go.Tag);
            if (go.HideFlags != 0)
            {
                json.WriteNumber("hideFlags", (int)go.HideFlags);
            }
            json.WritePropertyName("parent");
            Transform? parent = go._transform._parent;
            // The parent of a root may lie outside the trees being written. It has no id then, so
            // 0 is written and the object loads as a root. The cast to object makes the null test
            // a plain reference comparison.
            json.WriteNumberValue((object?)parent != null && ids.ContainsKey(parent._gameObject) ? ids[parent._gameObject] : 0);
            json.WritePropertyName("components");
            json.WriteStartArray();
            foreach (Component c in go._components)
            {
                json.WriteStartObject();
                json.WriteNumber("id", ids[c]);
                json.WriteString("type", TypeRegistry.NameOf(c.GetType()));
                if (c is Behaviour b)
                {
                    json.WriteBoolean("enabled", b._enabled);
                }
                if (c.HideFlags != 0)
                {
                    json.WriteNumber("hideFlags", (int)c.HideFlags);
                }
                json.WritePropertyName("fields");
                // Field values that are engine objects come back to refs, which chooses between an
                // id and the outside writer.
                ValueCodec.WriteObject(json, c, TypePlan.For(c.GetType()), refs);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
        return json.ToText(output);
    }

    /// <summary>
    /// Handles references while a document is written: null and dead objects become null, numbered
    /// ones {"ref":id}, and the rest are passed to the outside writer with the same place text.
    /// </summary>
    private sealed class InsideReferences(Dictionary<EngineObject, int> ids, IReferenceWriter outside) : IReferenceWriter
    {
        public void Write(Utf8JsonWriter json, EngineObject? value, string where)
        {
            if (!EngineObject.IsAlive(value))
            {
                json.WriteNullValue();
                return;
            }
            if (ids.TryGetValue(value!, out int id))
            {
                json.WriteStartObject();
                json.WriteNumber("ref", id);
                json.WriteEndObject();
                return;
            }
            outside.Write(json, value, where);
        }
    }

    /// <summary>Writes {"asset":…} or {"builtin":…} for an asset or template that was loaded from content.</summary>
    public static bool TryWriteOrigin(Utf8JsonWriter json, EngineObject value)
    {
        // The engine's own defaults are tried before the origin, so an object that has an engine
        // name is written by that name whatever its origin says.
        if (EngineDefaults.TryName(value, out string engineName, out string engineKind))
        {
            json.WriteStartObject();
            json.WriteString("engine", engineName);
            json.WriteString("type", engineKind);
            json.WriteEndObject();
            return true;
        }
        AssetOrigin? origin = value._origin;
        // Nothing has been written at this point, so after a false answer the caller still owes
        // the writer a value.
        if (origin == null) return false;
        BundleEntry entry = origin.Bundle.Toc.Assets[origin.Entry];
        string kind = AssetKinds.NameOf(value.GetType());
        json.WriteStartObject();
        // Both conditions are needed for the short form: an entry of the built-in bundle without a
        // resource key is written as an ordinary asset reference. Sub is an index into the entry's
        // sub-assets, and a negative one means the asset itself.
        if (origin.Bundle.IsBuiltin && entry.ResourceKey != null)
        {
            json.WriteString("builtin", entry.ResourceKey);
            json.WriteString("type", kind);
            if (origin.Sub >= 0)
            {
                json.WriteString("sub", entry.Subs[origin.Sub].Name);
            }
        }
        else
        {
            json.WritePropertyName("asset");
            WriteAssetRef(json, origin.Bundle.Toc.Name, entry.Name, kind, origin.Sub >= 0 ? entry.Subs[origin.Sub].Name : null);
        }
        json.WriteEndObject();
        return true;
    }

    /// <summary>
    /// The "sub" member is left out when null, which the reader takes as the main asset.
    /// </summary>
    public static void WriteAssetRef(Utf8JsonWriter json, string bundle, string name, string kind, string? sub)
    {
        json.WriteStartObject();
        json.WriteString("bundle", bundle);
        json.WriteString("name", name);
        json.WriteString("type", kind);
        if (sub != null)
        {
            json.WriteString("sub", sub);
        }
        json.WriteEndObject();
    }

    // ---- reading ----

    /// <summary>
    /// Makes the objects of a document: templates when <paramref name="scene"/> is null, else objects of that
    /// scene that have not woken yet. Fields are read once every object exists, then the after-load steps run.
    /// A component type the registry does not know is skipped with a warning, and so is a reference that
    /// cannot be resolved (it loads as null); a malformed document is an <see cref="InvalidDataException"/> and
    /// leaves nothing behind. Answers the roots in document order.
    /// </summary>
    public static List<GameObject> Read(ReadOnlyMemory<byte> utf8, string format, SceneData? scene, IAssetResolver assets, string what)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8, s_options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{what} is not valid JSON: {e.Message}", e);
        }
        var roots = new List<GameObject>();
        // The JSON document must stay open until Build is done, because the elements Build keeps
        // for its second pass read from it.
        using (document)
        {
            try
            {
                Build(document.RootElement, format, scene, assets, what, roots);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or KeyNotFoundException or InvalidCastException)
            {
                // Runs before the rethrow, so the caller never receives half-built trees. These
                // exception types are what Build's own checks and the JSON accessors throw on
                // wrong content, such as a number where a string is needed; other exceptions get
                // the same clean-up but pass through unchanged.
                Discard(roots);
                throw new InvalidDataException($"{what} cannot be read: {e.Message}", e);
            }
            catch
            {
                Discard(roots);
                throw;
            }
        }
        return roots;
    }

    /// <summary>
    /// Tears down the roots built so far and empties the list. Only roots are held here, so their
    /// children depend on the root's TearDown. A root already dead is passed over.
    /// </summary>
    private static void Discard(List<GameObject> roots)
    {
        EngineRuntime rt = EngineRuntime.Current;
        foreach (GameObject root in roots)
        {
            if (root._state != ObjectState.Dead) root.TearDown(rt);
        }
        roots.Clear();
    }

    private static void Build(JsonElement root, string format, SceneData? scene, IAssetResolver assets, string what, List<GameObject> roots)
    {
        // The format must match exactly, so a prefab document is refused where a scene is
        // expected. The kind of the root is tested first because TryGetProperty throws on anything
        // but an object.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out JsonElement f) || f.ValueKind != JsonValueKind.String || f.GetString() != format)
            throw new FormatException($"it is not a document of the form {format}");
        JsonElement objects = Member(root, "objects", JsonValueKind.Array, "the document");
        var ids = new Dictionary<long, EngineObject>();
        // Fields wait here until every object exists, since a field of the first object may refer
        // to the last one.
        var pending = new List<(Component Component, JsonElement Entry, string Path)>();

        foreach (JsonElement o in objects.EnumerateArray())
        {
            long id = Member(o, "id", JsonValueKind.Number, "an object").GetInt64();
            string name = Member(o, "name", JsonValueKind.String, $"object {id}").GetString()!;
            // A parent that is missing or not a number counts as 0, which makes the object a root.
            long parentId = o.TryGetProperty("parent", out JsonElement p) && p.ValueKind == JsonValueKind.Number ? p.GetInt64() : 0;
            Transform? parent = null;
            if (parentId != 0)
            {
                // Only ids already read are in the table, so a parent must come before its
                // children and a cycle cannot be formed. The table holds components too, hence the
                // test that the id belongs to a GameObject.
                if (!ids.TryGetValue(parentId, out EngineObject? parentObject) || parentObject is not GameObject pg)
                    throw new FormatException($"the object '{name}' names the parent {parentId}, which is not an object listed before it");
                parent = pg._transform;
            }
            JsonElement components = Member(o, "components", JsonValueKind.Array, $"the object '{name}'");

            // The first component decides the transform's type when it is a transform.
            Type transformType = typeof(Transform);
            // Index of the first component still to be added: 1 when entry 0 supplied the
            // transform, else 0. For entries of a transform and a light, the loop below starts at
            // the light. A malformed entry 0 leaves it at 0, so that the loop reports the error.
            int first = 0;
            if (components.GetArrayLength() > 0 && components[0].ValueKind == JsonValueKind.Object &&
                components[0].TryGetProperty("type", out JsonElement firstType) && firstType.ValueKind == JsonValueKind.String &&
                TypeRegistry.Resolve(firstType.GetString()!) is Type t0 && typeof(Transform).IsAssignableFrom(t0))
            {
                transformType = t0;
                first = 1;
            }
            var go = new GameObject(name, transformType, scene, parent);
            // Listed before the duplicate id check, so that a root refused there is still torn
            // down.
            if (parent == null) roots.Add(go);
            if (ids.ContainsKey(id)) throw new FormatException($"the id {id} is used twice");
            ids[id] = go;
            go._activeSelf = !o.TryGetProperty("active", out JsonElement active) || active.ValueKind != JsonValueKind.False;
            // The cast to uint rejects negative layers along with those too large: -1 becomes
            // 4294967295. An out-of-range layer is ignored, but one that is not a number at all
            // throws and fails the document.
            if (o.TryGetProperty("layer", out JsonElement layer) && layer.TryGetInt32(out int l) && (uint)l < Layers.Count) go.Layer = l;
            if (o.TryGetProperty("tag", out JsonElement tag) && tag.ValueKind == JsonValueKind.String) go.Tag = tag.GetString()!;
            if (o.TryGetProperty("hideFlags", out JsonElement hf) && hf.TryGetInt32(out int flags)) go.HideFlags = (HideFlags)flags;
            if (first == 1)
            {
                AddId(ids, components[0], go._transform);
                pending.Add((go._transform, components[0], name));
            }

            for (int i = first; i < components.GetArrayLength(); i++)
            {
                JsonElement entry = components[i];
                Type? type = ResolveComponent(entry, name);
                // The id of a skipped component is never entered in the table, so references to it
                // load as null with a warning.
                if (type == null) continue;
                // The object already got its transform from the constructor. This also skips a
                // transform that is listed after another kind of component, in which case the
                // object keeps a plain Transform.
                if (typeof(Transform).IsAssignableFrom(type))
                {
                    EngineLog.Warning($"{what}: the object '{name}' lists a second transform ({type.FullName}); it is skipped");
                    continue;
                }
                Component c = go.AddUnwoken(type);
                AddId(ids, entry, c);
                pending.Add((c, entry, name + "/" + type.Name));
            }
        }

        var refs = new ReferenceReader(ids, assets, what);
        var afterLoad = new List<ISerializationHooks>();
        foreach ((Component c, JsonElement entry, string path) in pending)
        {
            if (c is Behaviour b && entry.TryGetProperty("enabled", out JsonElement en) && en.ValueKind is JsonValueKind.True or JsonValueKind.False)
                b._enabled = en.GetBoolean();
            if (entry.TryGetProperty("hideFlags", out JsonElement chf) && chf.TryGetInt32(out int cflags)) c.HideFlags = (HideFlags)cflags;
            if (entry.TryGetProperty("fields", out JsonElement fields))
                ValueCodec.ReadObject(fields, c, TypePlan.For(c.GetType()), refs, afterLoad, path);
        }
        // Runs after the whole second pass, so a hook can rely on the fields of other components
        // being filled in too.
        foreach (ISerializationHooks hooks in afterLoad) hooks.AfterLoad();

        // Separates two failures: an entry without a type name throws and fails the document,
        // while a name that is unknown, or that is not a component type, gives null and costs only
        // that component.
        Type? ResolveComponent(JsonElement entry, string objectName)
        {
            if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty("type", out JsonElement te) || te.ValueKind != JsonValueKind.String)
                throw new FormatException($"a component of '{objectName}' has no type");
            string typeName = te.GetString()!;
            Type? type = TypeRegistry.Resolve(typeName);
            if (type != null && typeof(Component).IsAssignableFrom(type)) return type;
            EngineLog.Warning($"{what}: the component type '{typeName}' of '{objectName}' is not registered; the component is skipped");
            return null;
        }
    }

    private static void AddId(Dictionary<long, EngineObject> ids, JsonElement entry, Component c)
    {
        // A component may lack an id; it loads normally, but no reference can reach it.
        if (!entry.TryGetProperty("id", out JsonElement idElement) || !idElement.TryGetInt64(out long id)) return;
        if (!ids.TryAdd(id, c)) throw new FormatException($"the id {id} is used twice");
    }

    /// <summary>
    /// Fetches a required member, or throws a FormatException that Read turns into an
    /// InvalidDataException.
    /// </summary>
    private static JsonElement Member(JsonElement o, string name, JsonValueKind kind, string owner)
    {
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(name, out JsonElement m) || m.ValueKind != kind)
            throw new FormatException($"{owner} has no '{name}' of the right kind");
        return m;
    }

    /// <summary>Resolves {"ref"}, {"asset"} and {"builtin"}; what cannot be resolved loads as null with a warning.</summary>
    internal sealed class ReferenceReader(Dictionary<long, EngineObject>? ids, IAssetResolver assets, string what) : IReferenceReader
    {
        /// <summary>
        /// Returns true even when the target is missing, with value left null. Only JSON that has
        /// none of the known forms throws.
        /// </summary>
        public bool TryRead(JsonElement e, Type fieldType, string path, out EngineObject? value)
        {
            value = null;
            if (e.ValueKind == JsonValueKind.Null) return true;
            if (e.ValueKind != JsonValueKind.Object) throw ValueCodec.Mismatch(path, "a reference", e);
            EngineObject? found = null;
            string described;
            if (e.TryGetProperty("ref", out JsonElement r) && r.TryGetInt64(out long id))
            {
                described = "object " + id + " of the document";
                // Without an id table, every "ref" ends as null with the warning below.
                if (ids != null) ids.TryGetValue(id, out found);
            }
            else if (e.TryGetProperty("asset", out JsonElement a) && a.ValueKind == JsonValueKind.Object)
            {
                string bundle = Text(a, "bundle"), name = Text(a, "name"), kind = Text(a, "type");
                string? sub = a.TryGetProperty("sub", out JsonElement s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
                described = $"the {kind} '{name}'{(sub != null ? "/" + sub : "")} of the bundle '{bundle}'";
                Type? type = AssetKinds.Resolve(kind);
                // An unknown kind skips the lookup, so it is reported like a missing asset.
                if (type != null) found = assets.ResolveAsset(bundle, name, type, sub);
            }
            else if (e.TryGetProperty("builtin", out JsonElement b) && b.ValueKind == JsonValueKind.String)
            {
                string kind = e.TryGetProperty("type", out JsonElement k) && k.ValueKind == JsonValueKind.String ? k.GetString()! : "";
                described = $"the built-in resource '{b.GetString()}'";
                Type? type = AssetKinds.Resolve(kind);
                string? sub = e.TryGetProperty("sub", out JsonElement s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
                if (type != null) found = BuiltinResources.Find(b.GetString()!, type, sub);
            }
            else if (e.TryGetProperty("engine", out JsonElement en) && en.ValueKind == JsonValueKind.String)
            {
                string kind = e.TryGetProperty("type", out JsonElement k) && k.ValueKind == JsonValueKind.String ? k.GetString()! : "";
                described = $"the engine's {kind} '{en.GetString()}'";
                found = EngineDefaults.Find(en.GetString()!, kind);
            }
            else
            {
                throw ValueCodec.Mismatch(path, "a reference", e);
            }
            // The target must also fit the field: a "ref" to a GameObject in a field of type
            // Transform is found, yet loads as null, and the warning names the type found.
            if ((object?)found == null || !fieldType.IsInstanceOfType(found))
            {
                EngineLog.Warning($"{what}: '{path}' refers to {described}, which {((object?)found == null ? "cannot be found" : "is a " + found.GetType().Name)}; it loads as null");
                return true;
            }
            value = found;
            return true;
        }

        /// <summary>
        /// Missing or non-string members become empty text, so an incomplete asset reference goes
        /// on to the lookup instead of throwing here.
        /// </summary>
        private static string Text(JsonElement o, string name) =>
            o.TryGetProperty(name, out JsonElement m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : "";
    }
}
