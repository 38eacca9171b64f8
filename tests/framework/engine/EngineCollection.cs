namespace nLoom.Engine.Tests;

/// <summary>The engine and the framework logger are process-wide, so every test here runs in this one collection, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "engine";
}
