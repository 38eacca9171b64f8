using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.View;

namespace Battle.View.Base.ECS;

/// <summary>Base of every view component; as a component of its own it is the flag <c>View</c>, which no entity carries.</summary>
[ViewInput(3)]
public class ViewComponent : IComponent
{
}

/// <summary>
/// A 64-bit value kept in memory XOR-ed with a key drawn for each instance, so that a memory scanner finds neither
/// the plain value nor one pattern shared by every component. A new value reads 0.
/// </summary>
internal struct MaskedValue
{
    private readonly ulong _key;
    private ulong _masked;

    private MaskedValue(ulong key)
    {
        _key = key;
        _masked = key;
    }

    public static MaskedValue Create() => new(unchecked((ulong)Random.Shared.NextInt64(long.MinValue, long.MaxValue)));

    public readonly ulong Get() => _masked ^ _key;

    public void Set(ulong value) => _masked = value ^ _key;
}

/// <summary>Base of the components whose fixed-point <c>Value</c> is masked in memory.</summary>
[ViewInput(0)]
public class EncryptedFixedPointValueViewComponent : ViewComponent
{
    private MaskedValue _value = MaskedValue.Create();

    public FixedPoint Value
    {
        get => FixedPoint.FromRaw(unchecked((long)_value.Get()));
        set => _value.Set(unchecked((ulong)value.RawValue));
    }
}

/// <summary>Base of the components whose 32-bit integer <c>Value</c> is masked in memory.</summary>
[ViewInput(1)]
public class EncryptedIntValueViewComponent : ViewComponent
{
    private MaskedValue _value = MaskedValue.Create();

    public int Value
    {
        get => unchecked((int)_value.Get());
        set => _value.Set(unchecked((ulong)value));
    }
}

/// <summary>Base of the components whose unsigned 64-bit <c>Value</c> is masked in memory.</summary>
[ViewInput(2)]
public class EncryptedUlongValueViewComponent : ViewComponent
{
    private MaskedValue _value = MaskedValue.Create();

    public ulong Value
    {
        get => _value.Get();
        set => _value.Set(value);
    }
}
