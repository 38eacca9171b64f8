using Newtonsoft.Json;
using nLoom.Core.MultiThreading;
using ProtoBuf.Meta;
using Quarn.SkillEditor.Runtime.Serialization;

namespace Game.Utils;

/// <summary>Parses a JSON text as an object of a type given at run time, on a thread-pool worker.</summary>
public sealed class JsonDeserializationRequest : ThreadedAsyncRequest<object?, (string JsonText, Type Type, JsonSerializerSettings? Settings)>
{
    protected override object? OnThreadedHandle((string JsonText, Type Type, JsonSerializerSettings? Settings) arg) =>
        JsonConvert.DeserializeObject(Parsed(arg.JsonText), arg.Type, arg.Settings);

    internal static string Parsed(string? text) => text ?? throw new ArgumentNullException(nameof(text), "The JSON text to deserialize is null.");
}

/// <summary>Parses a JSON text as a <typeparamref name="T"/>, on a thread-pool worker.</summary>
public sealed class JsonDeserializationRequest<T> : ThreadedAsyncRequest<T?, (string JsonText, JsonSerializerSettings? Settings)>
{
    protected override T? OnThreadedHandle((string JsonText, JsonSerializerSettings? Settings) arg) =>
        JsonConvert.DeserializeObject<T>(JsonDeserializationRequest.Parsed(arg.JsonText), arg.Settings);
}

/// <summary>Reads one Protocol Buffers message of a type given at run time from a whole byte array, on a thread-pool worker.</summary>
public sealed class ProtoDeserializationRequest : ThreadedAsyncRequest<object?, (byte[] Bytes, Type Type, TypeModel Model)>
{
    protected override object? OnThreadedHandle((byte[] Bytes, Type Type, TypeModel Model) arg) => Read(arg.Bytes, arg.Type, arg.Model);

    internal static object? Read(byte[]? bytes, Type type, TypeModel model)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(model);
        using var stream = new MemoryStream(bytes, writable: false);
        return model.Deserialize(stream, null, type);
    }
}

/// <summary>Reads one Protocol Buffers message as a <typeparamref name="T"/> from a whole byte array, on a thread-pool worker.</summary>
public sealed class ProtoDeserializationRequest<T> : ThreadedAsyncRequest<T?, (byte[] Bytes, TypeModel Model)>
{
    protected override T? OnThreadedHandle((byte[] Bytes, TypeModel Model) arg) =>
        (T?)ProtoDeserializationRequest.Read(arg.Bytes, typeof(T), arg.Model);
}

/// <summary>
/// Starts JSON deserialisations on the thread pool. A routine waits for the request by yielding it; the wait
/// also ends when the parse fails, so the waiter checks <see cref="IAsyncRequest.Error"/> before it reads the value,
/// and destroys the request when done.
/// </summary>
public static class JsonUtils
{
    public static JsonDeserializationRequest DeserializeObjectAsync(Type type, string jsonText, JsonSerializerSettings? settings)
    {
        var request = new JsonDeserializationRequest();
        request.Create((jsonText, type, settings));
        return request;
    }

    public static JsonDeserializationRequest<T> DeserializeObjectAsync<T>(string jsonText, JsonSerializerSettings? settings)
    {
        var request = new JsonDeserializationRequest<T>();
        request.Create((jsonText, settings));
        return request;
    }
}

/// <summary>Starts Protocol Buffers deserialisations on the thread pool; waited for like <see cref="JsonUtils"/>' requests.</summary>
public static class ProtoUtils
{
    public static ProtoDeserializationRequest DeserializeObjectAsync(Type type, byte[] bytes, TypeModel typeModel)
    {
        var request = new ProtoDeserializationRequest();
        request.Create((bytes, type, typeModel));
        return request;
    }

    public static ProtoDeserializationRequest<T> DeserializeObjectAsync<T>(byte[] bytes, TypeModel typeModel)
    {
        var request = new ProtoDeserializationRequest<T>();
        request.Create((bytes, typeModel));
        return request;
    }

    /// <summary>The same for the battle's level files, which are read with their own model.</summary>
    public static LevelFileDeserializationRequest DeserializeObjectAsync(Type type, byte[] bytes, SkillProtoRuntimeModel model)
    {
        var request = new LevelFileDeserializationRequest();
        request.Create((bytes, type, model));
        return request;
    }
}

/// <summary>Reads one skill or buff level file of a type given at run time from a whole byte array with the level-file model, on a thread-pool worker.</summary>
public sealed class LevelFileDeserializationRequest : ThreadedAsyncRequest<object?, (byte[] Bytes, Type Type, SkillProtoRuntimeModel Model)>
{
    protected override object? OnThreadedHandle((byte[] Bytes, Type Type, SkillProtoRuntimeModel Model) arg)
    {
        ArgumentNullException.ThrowIfNull(arg.Bytes);
        ArgumentNullException.ThrowIfNull(arg.Model);
        return arg.Model.Deserialize(arg.Type, arg.Bytes);
    }
}
