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
    private static bool _registered;

    /// <summary>Adds the three types once per process; a later call changes nothing.</summary>
    public static void Register()
    {
        lock (Gate)
        {
            if (_registered) return;
            RuntimeTypeModel model = RuntimeTypeModel.Default;
            // Without the serialiser's member discovery: it takes FixedPoint, whose only constructor takes its
            // raw value, for a tuple and then refuses numbered fields. The fields are exactly the ones below.
            model.Add(typeof(FixedPoint), false).Add(1, "_serializedValue");
            model.Add(typeof(FixedVector), false).Add(1, "x").Add(2, "y").Add(3, "z");
            model.Add(typeof(FixedQuaternion), false).Add(1, "x").Add(2, "y").Add(3, "z").Add(4, "w");
            _registered = true;
        }
    }
}
