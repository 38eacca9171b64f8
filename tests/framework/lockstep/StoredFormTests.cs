/*
 * Pins the stored bytes and text of the fixed-point types. The protobuf tests build a fresh model
 * through RegisteredModel, write a value to a memory stream, rewind it and compare what comes
 * back. The JSON test carries the raw integer in a plain long field instead of serialising
 * FixedPoint itself.
 */
using Newtonsoft.Json;
using nLoom.Lockstep.Core;
using ProtoBuf.Meta;

namespace nLoom.Lockstep.Tests;

/// <summary>The stored forms other layers build on: the raw integer in protobuf and JSON.</summary>
public class StoredFormTests
{
    /// <summary>
    /// In units of 2^32, 4294967296 is 1 and -6442450944 is -1.5. The last entry has eight
    /// different bytes, so a swapped or lost byte shows.
    /// </summary>
    private static readonly long[] Raws = { 0L, 1L, -1L, 4294967296L, -6442450944L, long.MaxValue, long.MinValue, 0x0123456789ABCDEFL };

    private static RuntimeTypeModel RegisteredModel()
    {
        // The registration the client shell makes: FixedPoint as a message with _serializedValue as field 1,
        // the vectors and the quaternion with their components as fields 1 to 3 / 1 to 4.
        var model = RuntimeTypeModel.Create();
        // Passing false turns off the default member discovery, so just the fields added here are
        // written. Their numbers are part of the stored format.
        model.Add(typeof(FixedPoint), false).Add(1, "_serializedValue");
        model.Add(typeof(FixedVector), false).Add(1, "x").Add(2, "y").Add(3, "z");
        model.Add(typeof(FixedQuaternion), false).Add(1, "x").Add(2, "y").Add(3, "z").Add(4, "w");
        return model;
    }

    [Fact]
    public void ProtobufRegistrationKeepsTheRawValue()
    {
        RuntimeTypeModel model = RegisteredModel();
        foreach (long raw in Raws)
        {
            var stream = new MemoryStream();
            model.Serialize(stream, FixedPoint.FromRaw(raw));
            stream.Position = 0;
            Assert.Equal(raw, ((FixedPoint)model.Deserialize(stream, null, typeof(FixedPoint))!).RawValue);
        }

        var one = new MemoryStream();
        model.Serialize(one, FixedPoint.One);
        // 0x08 is field 1 with wire type 0. One is raw 2^32: four groups of seven zero bits, then
        // 2^32 >> 28 = 16 = 0x10. A zigzag encoding would end in 0x20.
        Assert.Equal(new byte[] { 0x08, 0x80, 0x80, 0x80, 0x80, 0x10 }, one.ToArray()); // int64 varint
    }

    [Fact]
    public void ProtobufRegistrationKeepsVectorsAndQuaternions()
    {
        RuntimeTypeModel model = RegisteredModel();
        var vector = new FixedVector(FixedPoint.FromRaw(-1), FixedPoint.MaxValue, FixedPoint.One / 3);
        var stream = new MemoryStream();
        model.Serialize(stream, vector);
        stream.Position = 0;
        Assert.Equal(vector, (FixedVector)model.Deserialize(stream, null, typeof(FixedVector))!);

        FixedQuaternion rotation = FixedQuaternion.Euler(10, 20, 30);
        stream = new MemoryStream();
        model.Serialize(stream, rotation);
        stream.Position = 0;
        Assert.Equal(rotation, (FixedQuaternion)model.Deserialize(stream, null, typeof(FixedQuaternion))!);
    }

    private sealed class JsonShadow
    {
        [JsonProperty("_hp")] public long HpRaw;
    }

    [Fact]
    public void JsonRawIntegerShadowIsExact()
    {
        foreach (long raw in Raws)
        {
            string json = JsonConvert.SerializeObject(new JsonShadow { HpRaw = FixedPoint.FromRaw(raw).RawValue });
            var back = JsonConvert.DeserializeObject<JsonShadow>(json)!;
            Assert.Equal(raw, FixedPoint.FromRaw(back.HpRaw).RawValue);
        }
        // Half is 0.5 × 2^32 = 2147483648, written as a bare integer without quotes or a fraction.
        Assert.Equal("{\"_hp\":2147483648}", JsonConvert.SerializeObject(new JsonShadow { HpRaw = FixedPoint.Half.RawValue }));
    }
}
