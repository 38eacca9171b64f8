/*
 * Defines three component types in slots 0 to 2 of the "Bench" context for the entity benchmarks.
 */
using Platform.Ecs;

[assembly: EcsGeneratedNamespace("Quarn.Bench.Ecs")]

namespace Quarn.Bench.Ecs;

public sealed class BenchAttribute(int slot) : ContextAttribute("Bench", slot);

[Bench(0)]
public sealed class HealthComponent : IComponent
{
    public int Value;
}

[Bench(1)]
public sealed class PositionComponent : IComponent
{
    public long X;
    public long Y;
}

/// <summary>
/// Has no fields, so entities switch it as a flag: isReady = true.
/// </summary>
[Bench(2)]
public sealed class ReadyComponent : IComponent
{
}
