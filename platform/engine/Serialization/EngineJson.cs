using System.Buffers;
using System.Text.Json;

namespace RunaEngine;

/// <summary>
/// The engine's JSON serialiser. It writes an object's persistent fields (see <see cref="PersistAttribute"/>)
/// in declaration order as compact JSON: no spaces, a null string as "", floats in their shortest round-trip
/// invariant form (NaN and the infinities as the strings "NaN", "Infinity", "-Infinity"), enums as numbers,
/// null lists and objects as null. Maps are not written (keep them in two lists with
/// <see cref="ISerializationHooks"/>). A reference to an engine object is written as {"instanceId":n} and is not
/// read back. Reading leaves absent members at their defaults and ignores unknown members. The bytes are
/// fixed, so signatures may be computed over them. Safe on any thread for plain objects.
/// </summary>
public static class EngineJson
{
    private static readonly JsonDocumentOptions s_options = new() { MaxDepth = 64 };

    /// <summary>The JSON text of <paramref name="value"/>'s persistent fields (a plain object, a component or a data asset).</summary>
    public static string ToJson(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        TypePlan plan = PlanOf(value.GetType());
        var output = new ArrayBufferWriter<byte>();
        using Utf8JsonWriter json = EngineJsonWriter.Create(output);
        ValueCodec.WriteObject(json, value, plan, InstanceIds.Instance);
        return json.ToText(output);
    }

    /// <summary>A new <typeparamref name="T"/> whose persistent fields are read from <paramref name="json"/>.</summary>
    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T));

    public static object FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        if (typeof(EngineObject).IsAssignableFrom(type))
            throw new ArgumentException($"engine objects are not made from JSON; read into an existing {type.Name} with FromJsonOverwrite", nameof(type));
        TypePlan plan = PlanOf(type);
        object target = type.IsValueType ? Activator.CreateInstance(type)! : plan.Create();
        Read(json, target, plan);
        return target;
    }

    /// <summary>Reads the members of <paramref name="json"/> into the persistent fields of an existing object.</summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(target);
        if (target.GetType().IsValueType) throw new ArgumentException("a struct cannot be overwritten in place; use FromJson", nameof(target));
        Read(json, target, PlanOf(target.GetType()));
    }

    private static void Read(string json, object target, TypePlan plan)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, s_options);
        }
        catch (JsonException e)
        {
            throw new FormatException("the text is not valid JSON: " + e.Message, e);
        }
        using (document)
        {
            var afterLoad = new List<ISerializationHooks>();
            ValueCodec.ReadObject(document.RootElement, target, plan, InstanceIds.Instance, afterLoad, "");
            foreach (ISerializationHooks hooks in afterLoad) hooks.AfterLoad();
        }
    }

    private static TypePlan PlanOf(Type type)
    {
        if (type.IsPrimitive || type == typeof(string) || type.IsEnum || type.IsArray || typeof(System.Collections.IEnumerable).IsAssignableFrom(type) && PersistType.For(type) is not { Kind: PersistKind.Class })
            throw new ArgumentException($"engine JSON writes and reads objects with fields, not a {type.Name}", nameof(type));
        return TypePlan.For(type);
    }

    /// <summary>References in engine JSON: the instance id of a live object, null otherwise; never read back.</summary>
    private sealed class InstanceIds : IReferenceWriter, IReferenceReader
    {
        public static readonly InstanceIds Instance = new();

        public void Write(Utf8JsonWriter json, EngineObject? value, string where)
        {
            if (!EngineObject.IsAlive(value))
            {
                json.WriteNullValue();
                return;
            }
            json.WriteStartObject();
            json.WriteNumber("instanceId", value!.InstanceId);
            json.WriteEndObject();
        }

        public bool TryRead(JsonElement element, Type fieldType, string path, out EngineObject? value)
        {
            value = null;
            return false;
        }
    }
}
