using nLoom.Lockstep.Core;
using ProtoBuf.Meta;

namespace Game;

/// <summary>
/// Describes the fixed-point types to the protobuf serialiser's default model. The per-level skill and buff
/// files store them with these field numbers, so the numbers never change.
/// </summary>
internal static class FixedPointProtobuf
{
    private static readonly object Gate = new();

    /// <summary>Adds the three types once per process; a later call changes nothing.</summary>
    public static void Register()
    {
        lock (Gate)
        {
            RuntimeTypeModel model = RuntimeTypeModel.Default;
            if (model.IsDefined(typeof(FixedPoint))) return;
            model.Add(typeof(FixedPoint), true).Add(1, "_serializedValue");
            model.Add(typeof(FixedVector), true).Add(1, "x").Add(2, "y").Add(3, "z");
            model.Add(typeof(FixedQuaternion), true).Add(1, "x").Add(2, "y").Add(3, "z").Add(4, "w");
        }
    }
}
