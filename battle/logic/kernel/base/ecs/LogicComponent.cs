using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Base.ECS;

/// <summary>Base of every logic component.</summary>
[LogicInput(3)]
public class LogicComponent : IComponent
{
}

/// <summary>
/// A 64-bit value kept in memory multiplied by an odd constant, so that a memory scanner does not find it by its
/// plain value. Multiplication by an odd number is a bijection modulo 2^64 and maps 0 to 0: reading gives back
/// exactly what was written, and an untouched value reads 0.
/// </summary>
internal struct MaskedValue
{
    private const ulong Key = 0x9E37_79B9_7F4A_7C15UL;
    private const ulong InverseKey = 0xF1DE_83E1_9937_733DUL;

    private ulong _masked;

    public ulong Get() => unchecked(_masked * InverseKey);

    public void Set(ulong value) => _masked = unchecked(value * Key);
}

/// <summary>A masked 32-bit integer, for components with more than one masked member.</summary>
internal struct MaskedInt
{
    [PropertyStorage]
    private MaskedValue _value;

    public int Get() => unchecked((int)_value.Get());

    public void Set(int value) => _value.Set(unchecked((ulong)value));
}

/// <summary>A masked fixed-point number, for components with more than one masked member.</summary>
internal struct MaskedFixedPoint
{
    [PropertyStorage]
    private MaskedValue _value;

    public FixedPoint Get() => FixedPoint.FromRaw(unchecked((long)_value.Get()));

    public void Set(FixedPoint value) => _value.Set(unchecked((ulong)value.RawValue));
}

/// <summary>Base of the 32-bit integer value components.</summary>
[LogicInput(1)]
public class EncryptedIntValueLogicComponent : LogicComponent
{
    [PropertyStorage]
    private MaskedValue _value;

    public int Value
    {
        get => unchecked((int)_value.Get());
        set => _value.Set(unchecked((ulong)value));
    }
}

/// <summary>Base of the 64-bit unsigned value components.</summary>
[LogicInput(2)]
public class EncryptedUlongValueLogicComponent : LogicComponent
{
    [PropertyStorage]
    private MaskedValue _value;

    public ulong Value
    {
        get => _value.Get();
        set => _value.Set(value);
    }
}

/// <summary>Base of the components with a masked 32-bit integer pair <c>Current</c> of <c>Maximum</c>.</summary>
public abstract class EncryptedIntRangeLogicComponent : LogicComponent
{
    [PropertyStorage]
    private MaskedInt _current;
    [PropertyStorage]
    private MaskedInt _maximum;

    public int Current
    {
        get => _current.Get();
        set => _current.Set(value);
    }

    public int Maximum
    {
        get => _maximum.Get();
        set => _maximum.Set(value);
    }
}

/// <summary>Base of the components with a masked fixed-point pair <c>Current</c> of <c>Maximum</c>.</summary>
public abstract class EncryptedFixedPointRangeLogicComponent : LogicComponent
{
    [PropertyStorage]
    private MaskedFixedPoint _current;
    [PropertyStorage]
    private MaskedFixedPoint _maximum;

    public FixedPoint Current
    {
        get => _current.Get();
        set => _current.Set(value);
    }

    public FixedPoint Maximum
    {
        get => _maximum.Get();
        set => _maximum.Set(value);
    }
}

/// <summary>Base of the fixed-point value components.</summary>
[LogicInput(0)]
public class EncryptedFixedPointValueLogicComponent : LogicComponent
{
    [PropertyStorage]
    private MaskedValue _value;

    public FixedPoint Value
    {
        get => FixedPoint.FromRaw(unchecked((long)_value.Get()));
        set => _value.Set(unchecked((ulong)value.RawValue));
    }
}
