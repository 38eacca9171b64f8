using System.Runtime.CompilerServices;
using nLoom.Lockstep.Core;
using ProtoBuf.Meta;

namespace Game.Tests.App;

/// <summary>
/// The fixed-point types on the protobuf serialiser's default model, as the level files store them: a number is
/// a message whose field 1 is the raw Q31.32 value; a vector's x, y, z are fields 1 to 3, a quaternion's x, y,
/// z, w fields 1 to 4.
/// </summary>
public sealed class FixedPointProtobufTests
{
    public FixedPointProtobufTests() => RuntimeHelpers.RunClassConstructor(typeof(Game).TypeHandle);

    private static byte[] Write<T>(T value)
    {
        var bytes = new MemoryStream();
        RuntimeTypeModel.Default.Serialize(bytes, value);
        return bytes.ToArray();
    }

    // One nested FixedPoint holding n << 32: field 1, varint of the raw value (n in the fifth byte's upper bits).
    private static byte[] Number(byte tag, byte n) => [tag, 6, 0x08, 0x80, 0x80, 0x80, 0x80, (byte)(n << 4)];

    [Fact]
    public void The_types_are_written_with_their_fixed_field_numbers()
    {
        Assert.Equal(new byte[] { 0x08, 0x80, 0x80, 0x80, 0x80, 0x10 }, Write(new FixedPoint(1)));
        Assert.Equal([.. Number(0x0A, 1), .. Number(0x12, 2), .. Number(0x1A, 3)], Write(new FixedVector(new FixedPoint(1), new FixedPoint(2), new FixedPoint(3))));
        var rotation = new FixedQuaternion { x = new FixedPoint(1), y = new FixedPoint(2), z = new FixedPoint(3), w = new FixedPoint(4) };
        Assert.Equal([.. Number(0x0A, 1), .. Number(0x12, 2), .. Number(0x1A, 3), .. Number(0x22, 4)], Write(rotation));
    }

    [Fact]
    public void Values_read_back_bit_for_bit_and_a_second_registration_changes_nothing()
    {
        FixedPointProtobuf.Register();
        var value = new FixedVector(new FixedPoint(-123456789L), FixedPoint.MaxValue, FixedPoint.MinValue);
        FixedVector read = RuntimeTypeModel.Default.Deserialize<FixedVector>(new MemoryStream(Write(value)));
        Assert.Equal(value.x.RawValue, read.x.RawValue);
        Assert.Equal(value.y.RawValue, read.y.RawValue);
        Assert.Equal(value.z.RawValue, read.z.RawValue);
    }
}
