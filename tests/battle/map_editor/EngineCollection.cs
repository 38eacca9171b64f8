namespace MapInfoEditor.Tests;

/// <summary>The engine is process-wide, so every test that starts it runs in this one collection, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "engine";
}
